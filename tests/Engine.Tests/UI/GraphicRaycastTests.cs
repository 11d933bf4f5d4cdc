/*
 * Builds small UI scenes and asks the raycast query which graphics lie under a canvas point,
 * comparing names in the order returned. Each test adds nodes, runs a frame so the layout is in
 * place, then calls Hits. The canvas is 640 x 1140, so (320, 570) is its centre, and offsets from
 * there pick points inside or outside a rect.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI;

public class GraphicRaycastTests
{
    private static List<string> Hits(Canvas canvas, Vector2 point)
    {
        var results = new List<Graphic>();
        GraphicRaycastQuery.Raycast(canvas, point, null, results);
        return results.Select(g => g.name).ToList();
    }

    [Fact]
    public void Hits_come_topmost_first_and_respect_raycast_target_and_groups()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        UiScene.Add<Image>(canvas.transform, "back", new Vector2(200, 200));
        var front = UiScene.Add<Image>(canvas.transform, "front", new Vector2(50, 50));
        var ghost = UiScene.Add<Image>(canvas.transform, "ghost", new Vector2(50, 50));
        // The ghost is added last and covers the centre, so it would head the list if its
        // raycastTarget flag were ignored.
        ghost.raycastTarget = false;
        scene.Frame();

        Assert.Equal(new[] { "front", "back" }, Hits(canvas, new Vector2(320, 570)));
        // 80 units to the right is beyond the front's half-width of 25 but within the back's 100.
        Assert.Equal(new[] { "back" }, Hits(canvas, new Vector2(320 + 80, 570)));
        Assert.Empty(Hits(canvas, new Vector2(10, 10)));

        // No frame runs after this change, so the query must read the group's state when it is
        // called.
        var group = front.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal(new[] { "back" }, Hits(canvas, new Vector2(320, 570)));
    }

    [Fact]
    public void Masks_and_rect_masks_clip_raycasts_to_their_area()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        var maskImage = UiScene.Add<Image>(canvas.transform, "mask", new Vector2(100, 100));
        maskImage.gameObject.AddComponent<Mask>();
        UiScene.Add<Image>(maskImage.transform, "big", new Vector2(400, 400));
        RectTransform clip = UiScene.Node(canvas.transform, "clip");
        clip.sizeDelta = new Vector2(20, 20);
        clip.anchoredPosition = new Vector2(0, 300);
        clip.gameObject.AddComponent<RectMask2D>();
        UiScene.Add<Image>(clip, "clipped", new Vector2(400, 50));
        scene.Frame();

        Assert.Equal(new[] { "big", "mask" }, Hits(canvas, new Vector2(320, 570)));
        Assert.Empty(Hits(canvas, new Vector2(320 + 150, 570)));   // inside "big" but outside its mask
        // The clip node sits 300 above the centre, so its 20 x 20 area is centred on y = 870.
        Assert.Equal(new[] { "clipped" }, Hits(canvas, new Vector2(320, 870)));
        Assert.Empty(Hits(canvas, new Vector2(320 + 100, 870)));
    }

    [Fact]
    public void Alpha_threshold_hits_only_opaque_sprite_pixels()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color(1, 1, 1, 0));
        tex.SetPixel(1, 0, Color.white);
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(100, 50));
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f));
        img.alphaHitTestMinimumThreshold = 0.5f;
        scene.Frame();

        // The image spans x 270 to 370, so 295 falls on the left texel, whose alpha 0 is under the
        // 0.5 threshold.
        Assert.Empty(Hits(canvas, new Vector2(320 - 25, 570)));
        Assert.Equal(new[] { "img" }, Hits(canvas, new Vector2(320 + 25, 570)));
    }
}
