/*
 * Exercises the helpers built on top of SkeletonGraphic (sprite attachments, an attacher
 * component, a clip under a mask) and a helper that turns wheels with a scroll. Each test opens
 * its own BootTestHost before creating objects, and the host is disposed when the test ends.
 * Mascot hands back an inactive object, so a test can add components and set fields before
 * SetActive(true) starts them. Effects that depend on the frame loop are read only after RunFrame
 * or RunFor.
 */
using System.Numerics;
using System.Text;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.Boot;
using DiceHost.Media;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Host.Tests.Media;

public sealed class SkeletonHelpersTests
{
    /// <summary>
    /// The order of the slots fixes the slotImages indices used below: body is 0, hat is 1, hand is
    /// 2. Hat and hand start without an attachment, so whatever appears there was put there by a
    /// test. The hand bone's x of 30 is the position expected of that slot's image, and the gold
    /// skin differs from the default only by its sprite name, which is how a skin change is
    /// detected.
    /// </summary>
    private const string Rig = """
        { "bones": [ { "name": "root" }, { "name": "hand", "parent": "root", "x": 30 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "hat", "bone": "root" }, { "name": "hand", "bone": "hand" } ],
          "skins": { "default": { "body": { "body": { "width": 40, "height": 60 } } },
                     "gold": { "body": { "body": { "sprite": "gold", "width": 40, "height": 60 } } } } }
        """;

    /// <summary>
    /// The name is set after creation because it is what the tests compare; for body and gold it
    /// also has to match the names used in Rig.
    /// </summary>
    private static Sprite Picture(string name, int w, int h)
    {
        var s = Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    /// <summary>An inactive skeletal graphic under a canvas (with a mask in between): set fields, then activate it.</summary>
    private static (GameObject go, SkeletonGraphic graphic, Mask mask) Mascot()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var clip = new GameObject("Window", typeof(RectTransform));
        clip.transform.SetParent(root.transform, false);
        var clipRect = (RectTransform)clip.transform;
        // The 200 here is the width the clip test expects between _MinX and _MaxX; the offset
        // below keeps the window from being centred on its parent.
        clipRect.sizeDelta = new Vector2(200, 100);
        clipRect.anchoredPosition = new Vector2(50, 20);
        clip.AddComponent<Image>();
        Mask mask = clip.AddComponent<Mask>();
        var go = new GameObject("Mascot", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(clip.transform, false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = new DataAsset(Encoding.UTF8.GetBytes(Rig), "Rig.skeleton.json");
        graphic.sprites = [Picture("body", 4, 4), Picture("gold", 4, 4)];
        return (go, graphic, mask);
    }

    [Fact]
    public void Sprites_attach_to_slots_at_their_size_and_scale_cached_per_sprite_until_cleared()
    {
        using var t = new BootTestHost();
        var (go, graphic, _) = Mascot();
        go.SetActive(true);
        Sprite cap = Picture("cap", 16, 8);

        Assert.True(SpineUtils.AttachSpriteToSpine(graphic, cap, "hat", 1f));
        var hat = graphic.skeleton!.FindSlot("hat")!;
        Assert.Equal((16f, 8f), (hat.attachment!.width, hat.attachment.height));
        Image hatImage = graphic.slotImages[1];
        Assert.True(hatImage.enabled);
        Assert.Same(cap, hatImage.sprite);

        // The same sprite goes into a second slot at half scale, and the attachment's size is the
        // sprite's size times the scale: 16 x 0.5 = 8 and 8 x 0.5 = 4.
        Assert.True(SpineUtils.AttachSpriteToSpine(graphic, cap, "hand", 0.5f));
        var hand = graphic.skeleton.FindSlot("hand")!;
        Assert.Equal((8f, 4f), (hand.attachment!.width, hand.attachment.height));
        Assert.Equal(new Vector2(30, 0), ((RectTransform)graphic.slotImages[2].transform).anchoredPosition);
        SkeletonRegionAttachmentSame(hat.attachment, graphic, cap);
        // Three attaches have run by now, but the repeat on hat reused its entry, so only the hat
        // and hand attachments are counted.
        Assert.Equal(2, SpineUtils.CachedCount);
        Assert.Contains(t.LogTexts, l => l.Contains("animation Mascot slot hand attachment cap"));

        // Rig has no slot called tail, and an unknown slot is answered with false instead of an
        // exception.
        Assert.False(SpineUtils.AttachSpriteToSpine(graphic, cap, "tail", 1f));
        Assert.True(SpineUtils.DettachSpriteFromSpine(graphic, "hat"));
        Assert.Null(hat.attachment);
        Assert.False(hatImage.enabled);
        SpineUtils.ClearAttachmentCache();
        Assert.Equal(0, SpineUtils.CachedCount);

        // Attaches once more instead of only comparing: getting the identical object back is what
        // proves that the cache was used.
        static void SkeletonRegionAttachmentSame(Engine.Animation.SkeletonRegionAttachment first, SkeletonGraphic g, Sprite s)
        {
            SpineUtils.AttachSpriteToSpine(g, s, "hat", 1f);
            Assert.Same(first, g.skeleton!.FindSlot("hat")!.attachment);
        }
    }

    [Fact]
    public void An_attacher_attaches_on_awake_and_sets_the_skin_first_as_the_initial_one()
    {
        using var t = new BootTestHost();
        var (go, graphic, _) = Mascot();
        // Added while the object is still inactive, so the slot, sprite and flag are in place when
        // activation wakes it. _spine is left unset here and is expected to be filled with the
        // graphic on the same object.
        var attacher = go.AddComponent<SkeletonAttacher>();
        attacher._slot = "hat";
        attacher._sprite = Picture("cap", 10, 10);
        attacher._attachOnAwake = true;
        go.SetActive(true);
        Assert.Same(graphic, attacher._spine);
        Assert.Equal("cap", graphic.skeleton!.FindSlot("hat")!.attachment!.name);
        attacher.Dettach();
        Assert.Null(graphic.skeleton.FindSlot("hat")!.attachment);

        attacher.SetSkin("gold");
        Assert.Equal("gold", graphic.slotImages[0].sprite!.name);
        // ArgumentException appends the parameter name in brackets to its message, so the text is
        // cut at the first bracket before it is compared.
        Assert.Equal("skinName is empty!!!", Assert.Throws<ArgumentException>(() => attacher.SetSkin("")).Message.Split(" (")[0]);

        // Before the animation has data, the name becomes its first skin.
        var bare = new GameObject("Bare", typeof(RectTransform));
        var late = bare.AddComponent<SkeletonGraphic>();
        var lateAttacher = bare.AddComponent<SkeletonAttacher>();
        late.skeletonDataAsset = graphic.skeletonDataAsset;
        late.sprites = graphic.sprites;
        // The name has to be stored as initialSkinName, and the skeleton read afterwards has to
        // wear that skin already, with no second SetSkin.
        lateAttacher.SetSkin("gold");
        Assert.Equal("gold", late.initialSkinName);
        Assert.Equal("gold", late.skeleton!.skin!.name);
    }

    [Fact]
    public void A_clip_under_a_mask_gives_its_material_the_mask_keyword_and_corners()
    {
        using var t = new BootTestHost();
        var (go, graphic, mask) = Mascot();
        go.AddComponent<SkeketonGraphicClip>();
        go.SetActive(true);
        t.Host.RunFrame();
        Material m = graphic.material!;
        Assert.True(m.IsKeywordEnabled(SkeketonGraphicClip.Keyword));
        // The clip needs a material of its own: a keyword and corner values written to the shared
        // default would reach other graphics that use it.
        Assert.NotSame(Graphic.defaultGraphicMaterial, m);
        var corners = new Vector3[4];
        mask.rectTransform.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, so these two alone give the
        // minimum and maximum on both axes.
        Assert.Equal((corners[0].X, corners[0].Y, corners[2].X, corners[2].Y), (m.GetFloat("_MinX"), m.GetFloat("_MinY"), m.GetFloat("_MaxX"), m.GetFloat("_MaxY")));
        Assert.Equal(200f, m.GetFloat("_MaxX") - m.GetFloat("_MinX"), 3);
        Assert.All(graphic.slotImages, i => Assert.Same(m, i.material));

        // Without a mask above, nothing changes.
        var free = new GameObject("Free", typeof(RectTransform));
        var g2 = free.AddComponent<SkeletonGraphic>();
        free.AddComponent<SkeketonGraphicClip>();
        t.Host.RunFrame();
        Assert.Null(g2.material);
    }

    [Fact]
    public void Wheels_turn_with_the_scroll_and_then_on_their_own_slowing_in_the_last_second()
    {
        using var t = new BootTestHost();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        Transform cw = new GameObject("Cw").transform, acw = new GameObject("Acw").transform;
        var go = new GameObject("Helper");
        go.SetActive(false);
        var h = go.AddComponent<CollectionHelper>();
        h._content = content;
        h._clockwiseWheels = [cw];
        h._anticlockwisWheels = [acw];
        h._rotateSpeed = 2f;
        go.SetActive(true);
        // This frame lets the helper see the content at rest, so that the move below counts as a
        // scroll of exactly 10.
        t.Host.RunFrame();

        content.anchoredPosition = new Vector2(0, 10);
        t.Host.RunFrame();
        // The turn is the distance scrolled times _rotateSpeed, 10 x 2 = 20 degrees, negative for
        // the clockwise wheel.
        Assert.Equal(-20f, Angle(cw), 2);
        Assert.Equal(20f, Angle(acw), 2);

        // Still content: 5 degrees a frame until the time set, scaled down over its last second.
        h.KeeyRotateWheel(3f);
        t.Host.RunFrame();
        Assert.Equal(25f, Angle(acw), 2);
        // About half a second of the 3 is left after this, so the next step must be smaller than
        // the full 5 degrees but not yet zero.
        t.Host.RunFor(2.5);
        float before = Angle(acw);
        t.Host.RunFrame();
        float step = Angle(acw) - before;
        Assert.InRange(step, 0.5f, 4.9f);
        // Runs past the end of the 3 seconds, after which a frame must leave the wheel where it
        // is.
        t.Host.RunFor(1);
        before = Angle(acw);
        t.Host.RunFrame();
        Assert.Equal(before, Angle(acw), 3);

        // Valid only for a rotation about z, where the angle is twice atan2(z, w). That can lie
        // beyond half a turn, so it is folded back: 270 becomes -90.
        static float Angle(Transform tr)
        {
            Quaternion q = tr.localRotation;
            float a = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
            return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
        }
    }
}
