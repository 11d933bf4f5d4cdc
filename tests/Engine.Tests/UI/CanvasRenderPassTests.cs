/*
 * Checks the draw list that the UI pass makes from canvases: commands holding a texture, material,
 * clip rectangle, stencil state and range of indices. The tests build a small hierarchy, mostly
 * with Img, run a frame and compare the commands in order. Neighbouring graphics share a command
 * when these states agree, so command counts and index ranges show batching as well as drawing
 * order. A plain image is a quad of 4 vertices and 6 indices. Positions are screen pixels from the
 * bottom left, so a centred image on a 640 by 1140 screen lies around (320, 570).
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI;

public class CanvasRenderPassTests
{
    /// <summary>
    /// Covers the whole texture, so a command's texture tells which image it came from.
    /// </summary>
    private static Sprite SpriteOf(Texture2D tex) => Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Without a sprite the image has no texture, so plain images can share a command; the mask
    /// tests count on that.
    /// </summary>
    private static Image Img(Transform parent, string name, Vector2 size, Vector2 pos, Sprite? sprite = null)
    {
        var img = UiScene.Add<Image>(parent, name, size, pos);
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Follows the command's index range into the shared vertex list. A quad yields six points with
    /// two corners repeated, which does not affect the Min and Max taken from them.
    /// </summary>
    private static List<Vector2> Positions(DrawList list, DrawCommand cmd) =>
        Enumerable.Range(cmd.FirstIndex, cmd.IndexCount).Select(i => list.Vertices[list.Indices[i]].position).Select(p => new Vector2(p.X, p.Y)).ToList();

    [Fact]
    public void Graphics_become_screen_pixels_from_the_bottom_left()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        // The factor scales size and offset alike: 10 by 20 units at x 5 become 20 by 40 pixels
        // centred on (330, 570).
        scaler.scaleFactor = 2f;
        Image img = Img(canvas.transform, "a", new Vector2(10, 20), new Vector2(5, 0));
        DrawList list = scene.Frame();

        DrawCommand cmd = Assert.Single(list.Commands);
        Assert.Equal(6, cmd.IndexCount);
        List<Vector2> p = Positions(list, cmd);
        Assert.Equal(320f + 2 * (5 - 5), p.Min(v => v.X));
        Assert.Equal(320f + 2 * (5 + 5), p.Max(v => v.X));
        Assert.Equal(570f - 20f, p.Min(v => v.Y));
        Assert.Equal(570f + 20f, p.Max(v => v.Y));
        Assert.Null(cmd.Texture);
        Assert.Same(Graphic.defaultGraphicMaterial, cmd.Material);
        Assert.Equal(0, img.depth);
    }

    [Fact]
    public void Same_texture_batches_a_different_one_breaks_the_batch_and_order_is_kept()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        Texture2D t1 = UiScene.Texture(4, 4, Color.white, "t1"), t2 = UiScene.Texture(4, 4, Color.white, "t2");
        Sprite s1 = SpriteOf(t1), s2 = SpriteOf(t2);
        Img(canvas.transform, "a", new Vector2(10, 10), new Vector2(-100, 0), s1);
        Img(canvas.transform, "b", new Vector2(10, 10), new Vector2(-50, 0), s1);
        Img(canvas.transform, "c", new Vector2(10, 10), new Vector2(0, 0), s2);
        // Has the same texture as a and b but must not join their batch: c is drawn in between,
        // and merging would change the order.
        Img(canvas.transform, "d", new Vector2(10, 10), new Vector2(50, 0), s1);
        DrawList list = scene.Frame();

        Assert.Equal(3, list.Commands.Count);
        Assert.Equal(new[] { t1, t2, t1 }, list.Commands.Select(c => c.Texture));
        Assert.Equal(new[] { 12, 6, 6 }, list.Commands.Select(c => c.IndexCount));
        // A command starts where the one before it stopped: 0, then 0 + 12 = 12, then 12 + 6 = 18.
        Assert.Equal(new[] { 0, 12, 18 }, list.Commands.Select(c => c.FirstIndex));
        // hierarchy order: a and b in the first batch, d last
        Assert.Equal(320f - 105f, Positions(list, list.Commands[0]).Min(v => v.X));
        Assert.Equal(320f + 45f, Positions(list, list.Commands[2]).Min(v => v.X));
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_nested_override_canvases_sort_on_their_own()
    {
        using var scene = new UiScene();
        Texture2D front = UiScene.Texture(2, 2, Color.white, "front"), back = UiScene.Texture(2, 2, Color.white, "back"),
            nestedTex = UiScene.Texture(2, 2, Color.white, "nested"), inline = UiScene.Texture(2, 2, Color.white, "inline");
        Canvas c1 = scene.NewCanvas("front");
        // Created first but sorted after c2, so creation order alone cannot give the expected
        // result.
        c1.sortingOrder = 5;
        Img(c1.transform, "f", new Vector2(10, 10), default, SpriteOf(front));
        Canvas c2 = scene.NewCanvas("back");
        c2.sortingOrder = -1;
        Img(c2.transform, "b", new Vector2(10, 10), default, SpriteOf(back));
        Canvas overriding = scene.NewCanvas("override", c2.transform);
        // Overriding takes the canvas out of its parent's place: with 10 it draws after c1,
        // although its parent draws before c1.
        overriding.overrideSorting = true;
        overriding.sortingOrder = 10;
        Img(overriding.transform, "n", new Vector2(10, 10), default, SpriteOf(nestedTex));
        // Without an override it draws together with its parent c2, and so ahead of c1.
        Canvas plain = scene.NewCanvas("inline", c2.transform);
        Img(plain.transform, "i", new Vector2(10, 10), default, SpriteOf(inline));

        DrawList list = scene.Frame();
        Assert.Equal(new[] { back, inline, front, nestedTex }, list.Commands.Select(c => c.Texture));
        Assert.Equal(0, c2.renderOrder);
        // The canvases that sort on their own take the places 0, 1 and 2. The plain nested one
        // uses up no place, or this would be 3.
        Assert.Equal(2, overriding.renderOrder);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_ignored()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        RectTransform outer = UiScene.Node(canvas.transform, "outer");
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        RectTransform inner = UiScene.Node(outer, "inner");
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        Image img = Img(inner, "img", new Vector2(10, 10), default);

        DrawList list = scene.Frame();
        // 0.5 * 0.5 = 0.25, and 255 * 0.25 = 63.75 rounds to 64.
        Assert.All(list.Vertices, v => Assert.Equal(64, v.color.a));
        Assert.Equal(0.25f, img.canvasRenderer.GetInheritedAlpha(), 4);

        // From here only the group's own 0.5 counts: 127.5 rounds to 128.
        innerGroup.ignoreParentGroups = true;
        list = scene.Frame();
        Assert.All(list.Vertices, v => Assert.Equal(128, v.color.a));

        // A fully transparent group draws nothing, and the mesh was not rebuilt for any of this.
        int version = img.canvasRenderer.meshVersion;
        innerGroup.alpha = 0f;
        list = scene.Frame();
        Assert.Empty(list.Commands);
        Assert.Equal(version, img.canvasRenderer.meshVersion);
    }

    [Fact]
    public void Mask_raises_the_stencil_around_its_children_and_masks_nest()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        Image outer = Img(canvas.transform, "outer", new Vector2(200, 200), default);
        outer.gameObject.AddComponent<Mask>();
        Image child = Img(outer.transform, "child", new Vector2(50, 50), default);
        Image inner = Img(outer.transform, "inner", new Vector2(100, 100), default);
        var innerMask = inner.gameObject.AddComponent<Mask>();
        // The shape still has to go into the stencil to limit its children; only its colour is
        // held back, seen below as ColorWrite false.
        innerMask.showMaskGraphic = false;
        Img(inner.transform, "deep", new Vector2(10, 10), default);
        Img(canvas.transform, "after", new Vector2(10, 10), default);

        DrawList list = scene.Frame();
        // A mask's shape is drawn twice, once to raise the stencil before its children and once to
        // lower it after them. The reference is the nesting level. Levels come down innermost
        // first, so that the sibling after the masks is tested against 0 again.
        var shape = list.Commands.Select(c => (c.Stencil, c.StencilRef, c.ColorWrite, c.IndexCount)).ToArray();
        Assert.Equal(new[]
        {
            (StencilOp.Increment, 1, true, 6),   // outer shape, visible
            (StencilOp.Test, 1, true, 6),        // child inside the outer mask
            (StencilOp.Increment, 2, false, 6),  // inner shape, hidden
            (StencilOp.Test, 2, true, 6),        // deep inside both
            (StencilOp.Decrement, 2, false, 6),
            (StencilOp.Decrement, 1, false, 6),
            (StencilOp.Test, 0, true, 6),        // sibling after the mask: unmasked
        }, shape);

        // Disabling the mask draws everything plainly and batches it together.
        outer.GetComponent<Mask>()!.enabled = false;
        innerMask.enabled = false;
        list = scene.Frame();
        DrawCommand all = Assert.Single(list.Commands);
        // With its mask off the hidden inner image shows as well, so outer, child, inner, deep and
        // after make 30 indices.
        Assert.Equal(5 * 6, all.IndexCount);
        Assert.NotNull(child);
    }

    [Fact]
    public void Rect_masks_scissor_their_children_intersect_when_nested_and_cull_what_is_outside()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        RectTransform clip = UiScene.Node(canvas.transform, "clip");
        clip.sizeDelta = new Vector2(200, 100);   // x 220..420, y 520..620
        clip.gameObject.AddComponent<RectMask2D>();
        Img(clip, "inside", new Vector2(20, 20), default);
        // Lies at x 810..830, wholly outside the clip, so it gets no command.
        Img(clip, "outside", new Vector2(20, 20), new Vector2(500, 0));
        RectTransform nested = UiScene.Node(clip, "nested");
        nested.sizeDelta = new Vector2(100, 300);
        nested.anchoredPosition = new Vector2(100, 0);   // x 370..470
        // The first padding component moves the left edge in from 370 to 380. Intersected with the
        // parent's 220..420 by 520..620, this leaves 380..420 by 520..620.
        nested.gameObject.AddComponent<RectMask2D>().padding = new Vector4(10, 0, 0, 0);
        // Spans x 410..430 and so crosses the clip's edge at 420. A partly visible graphic is kept
        // and cut by the scissor.
        Img(nested, "deep", new Vector2(20, 20), default);
        Image unmasked = Img(clip, "free", new Vector2(20, 20), new Vector2(500, 0));
        // Sits as far out as the culled image, but opting out of masking earns it a command
        // without a clip. The differing clips also keep the three plain images from batching.
        unmasked.maskable = false;

        DrawList list = scene.Frame();
        Assert.Equal(3, list.Commands.Count);
        Assert.Equal(new Rect(220, 520, 200, 100), list.Commands[0].Clip);
        Assert.Equal(Rect.MinMaxRect(380, 520, 420, 620), list.Commands[1].Clip);
        Assert.Null(list.Commands[2].Clip);
    }

    [Fact]
    public void Camera_canvas_projects_through_the_camera()
    {
        using var scene = new UiScene(640, 1140);
        // FakeCamera reads the screen size while it is constructed, so the scene has to exist
        // first.
        var cam = new CanvasTests.FakeCamera(new Vector3(0, 0, -10), ortho: true, orthoSize: 5f);
        Canvas canvas = scene.NewCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        Img(canvas.transform, "a", new Vector2(100, 100), new Vector2(100, 0));
        DrawList list = scene.Frame();
        List<Vector2> p = Positions(list, Assert.Single(list.Commands));
        // The canvas is fitted to the camera's view, so one unit still comes out as one pixel: 320
        // + 100 - 50 = 370 on the left and 570 - 50 = 520 at the bottom.
        Assert.Equal(370f, p.Min(v => v.X), 2);
        Assert.Equal(470f, p.Max(v => v.X), 2);
        Assert.Equal(520f, p.Min(v => v.Y), 2);
    }

    [Fact]
    public void Draw_submits_to_the_backend_when_there_is_one()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        Img(canvas.transform, "a", new Vector2(10, 10), default);
        // The frame's rebuild gives the image its mesh, which Draw, called by hand below, needs.
        scene.Host.RunFrame();
        var backend = new RecordingBackend();
        scene.Pass.Draw(new RenderContext { Backend = backend, ScreenWidth = 640, ScreenHeight = 1140 });
        Assert.Same(scene.Pass.drawList, backend.Last);
        Assert.Single(backend.Last!.Commands);
        scene.Pass.Draw(new RenderContext());   // headless: builds, submits nowhere
        // One command, not two, after another Draw: the list is built anew instead of being added
        // to.
        Assert.Single(scene.Pass.drawList.Commands);
    }

    /// <summary>
    /// Keeps a reference to the submitted list, not a copy, so the test can check that the pass
    /// handed over its own list.
    /// </summary>
    private sealed class RecordingBackend : IDrawBackend
    {
        public DrawList? Last;
        public void Submit(DrawList list) => Last = list;
    }
}
