/*
 * Builds a SkeletonGraphic from a small JSON rig held in memory and checks the images it makes for
 * its slots. The first test is one long scenario: each step starts from the clock, animation and
 * queue left by the step before, so its steps can't be reordered. Time moves only through the
 * scene's RunFor, scaled by the graphic's timeScale. The second test feeds a rig without bones and
 * expects initialization to throw.
 */
using System.Numerics;
using System.Text;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Engine.Tests.UI;

public sealed class SkeletonGraphicTests
{
    /// <summary>
    /// The arm bone sits 30 from the root and its image 10 further along the bone, so the image
    /// rests at x = 40. "swing" turns the bone from 0 to 90 degrees in one second and takes the
    /// arm's attachment away at 0.9.
    /// </summary>
    private const string Rig = """
        { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 30 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "skins": { "default": { "body": { "body": { "width": 40, "height": 60 } }, "arm": { "arm": { "sprite": "stick", "width": 20, "height": 6, "x": 10 } } } },
          "animations": { "swing": {
            "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
            "slots": { "arm": { "attachment": [ { "time": 0, "name": "arm" }, { "time": 0.9, "name": null } ] } } } } }
        """;

    private static Sprite Sprite(string name)
    {
        var s = Engine.Assets.Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    [Fact]
    public void Slots_draw_as_images_in_slot_order_placed_by_their_bones_as_the_animation_plays()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var go = new GameObject("Mascot", typeof(RectTransform));
        // The object stays inactive until its fields are set, because activation alone must build
        // the slot images: they are checked before any frame has run.
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = new DataAsset(Encoding.UTF8.GetBytes(Rig), "Rig.skeleton.json");
        // Both ways of finding a sprite are covered: the body attachment names none and falls back
        // to its own name, while "stick" has to match "stick.png" despite the extension.
        graphic.sprites = [Sprite("body"), Sprite("stick.png")];
        graphic.startingAnimation = "swing";
        graphic.timeScale = 0.5f;
        go.SetActive(true);

        Assert.Equal(["slot:body", "slot:arm"], graphic.slotImages.Select(i => i.gameObject.name));
        Image body = graphic.slotImages[0], arm = graphic.slotImages[1];
        Assert.Equal("body", body.sprite!.name);
        Assert.Equal("stick.png", arm.sprite!.name);
        var rt = (RectTransform)arm.transform;
        Assert.Equal(new Vector2(40, 0), rt.anchoredPosition);
        Assert.Equal(new Vector2(20, 6), rt.sizeDelta);

        // One second of frames at half speed: half the swing: the arm turned 45 degrees.
        scene.Host.RunFor(1);
        Assert.Equal(0.5f, graphic.time, 1);
        // The angle comes from the actual clock, since the line above checks the time to one
        // decimal only. At exactly 0.5 it is 45 degrees, which puts the image near (37.07, 7.07).
        float a = graphic.time * 90f * MathF.PI / 180f;
        Assert.True(Vector2.Distance(new Vector2(30 + 10 * MathF.Cos(a), 10 * MathF.Sin(a)), rt.anchoredPosition) < 0.01f, rt.anchoredPosition.ToString());
        Assert.True(arm.enabled);

        // The clock gets close to 1.0, past the key at 0.9 that clears the arm's attachment. The
        // body has no such key and stays visible.
        scene.Host.RunFor(1);
        Assert.False(arm.enabled);
        Assert.True(body.enabled);
        Assert.False(graphic.SetAnimation("missing", true));
        Assert.True(graphic.SetAnimation("swing", false));
        // Pose applies the restarted animation without running a frame, so the arm shows again at
        // once.
        graphic.Pose();
        Assert.True(arm.enabled);

        // A queued animation follows the one-shot one when it ends, not before.
        graphic.timeScale = 1f;
        Assert.True(graphic.AddAnimation("swing", true));
        // Both animations are "swing", so only the loop flag tells them apart. After 0.5 s the
        // one-shot is still playing; after 1.1 s the queued one has run for about 0.1 s.
        scene.Host.RunFor(0.5);
        Assert.False(graphic.loop);
        scene.Host.RunFor(0.6);
        Assert.True(graphic.loop);
        Assert.InRange(graphic.time, 0f, 0.2f);
    }

    [Fact]
    public void A_broken_skeleton_asset_fails_when_the_graphic_starts()
    {
        using var scene = new UiScene();
        var go = new GameObject("Broken", typeof(RectTransform));
        go.SetActive(false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = new DataAsset(Encoding.UTF8.GetBytes("""{ "bones": [] }"""), "Broken.skeleton.json");
        Assert.Throws<InvalidDataException>(() => graphic.Initialize(true));
        Assert.False(graphic.IsValid);
    }
}
