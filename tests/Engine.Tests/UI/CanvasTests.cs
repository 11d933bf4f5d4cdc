/*
 * Checks how a canvas takes its size, scale and position from the screen or a camera, and how
 * screen points map to and from rectangles. The tests create a UiScene with a chosen screen size,
 * set up a canvas, run a frame where a scaler or camera is involved, and compare world corners,
 * scale factors or converted points. In overlay mode world units are screen pixels; corner 0 is
 * the bottom left and corner 2 the top right. FakeCamera only supplies view data and also serves
 * CanvasRenderPassTests.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>A camera as a plain data holder (the UI does the projection math).</summary>
    internal sealed class FakeCamera : ICanvasCamera
    {
        /// <summary>
        /// Creates a GameObject to get a transform and may read the screen size, so build the
        /// UiScene before the camera.
        /// </summary>
        public FakeCamera(Vector3 position, float fov = 60f, bool ortho = false, float orthoSize = 5f, Rect? pixelRect = null)
        {
            transform = new GameObject("camera").transform;
            transform.position = position;
            fieldOfView = fov;
            orthographic = ortho;
            orthographicSize = orthoSize;
            // The default is taken once, here; a later resize does not reach it unless pixelRect
            // is set again.
            this.pixelRect = pixelRect ?? new Rect(0, 0, Screen.width, Screen.height);
        }

        public Transform transform { get; }
        public Rect pixelRect { get; set; }
        public bool orthographic { get; }
        public float orthographicSize { get; }
        public float fieldOfView { get; }
        public float nearClipPlane => 0.3f;
    }

    [Fact]
    public void Overlay_canvas_covers_the_screen_in_pixels()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        RectTransformTests.AssertNear(Vector3.Zero, corners[0]);
        RectTransformTests.AssertNear(new Vector3(640, 1140, 0), corners[2]);
    }

    // screen, reference, match mode, match -> scale
    [Theory]
    [InlineData(640, 1140, 640, 1140, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1280, 1140, 640, 1140, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1280, 1140, 640, 1140, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(1280, 570, 640, 1140, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]   // 2^((1 + -1)/2)
    [InlineData(1280, 2280, 640, 1140, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f)]
    [InlineData(1280, 570, 640, 1140, CanvasScaler.ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1280, 570, 640, 1140, CanvasScaler.ScreenMatchMode.Shrink, 0f, 2f)]
    public void Scaler_fits_the_reference_resolution(int sw, int sh, float rw, float rh, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        // The two ratios are sw / rw and sh / rh. Match 0 takes the width's, 1 the height's, and a
        // value between blends their base-2 logarithms, so ratios 2 and 0.5 at 0.5 give 2^0 = 1.
        // Expand takes the smaller ratio, so the whole reference fits, and Shrink the larger.
        using var scene = new UiScene(sw, sh);
        Canvas canvas = scene.NewCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(rw, rh);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        scene.Frame();

        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas still covers the whole screen, now in scaled units.
        Assert.Equal(new Vector2(sw, sh) / expected, canvas.rectTransform.rect.size);
        var corners = new Vector3[4];
        // World corners stay in pixels whatever the scale, since the rectangle's size times the
        // scale is the screen size again.
        canvas.rectTransform.GetWorldCorners(corners);
        RectTransformTests.AssertNear(new Vector3(sw, sh, 0), corners[2], 0.01f);
    }

    [Fact]
    public void Nested_canvas_content_follows_the_scaler_when_the_window_resizes()
    {
        using var scene = new UiScene(640, 1140);
        Canvas root = scene.NewCanvas();
        var scaler = root.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1140);
        // Only the width decides, so the scale is w / 640: 1, 0.5 and 2 for the sizes below.
        scaler.matchWidthOrHeight = 0f;
        Canvas nested = scene.NewCanvas("Nested", root.transform);
        RectTransform panel = nested.rectTransform;
        // Anchored along the top edge with the pivot on that edge, so the bar hangs down from the
        // top and its width follows the root's.
        panel.anchorMin = new Vector2(0, 1);
        panel.anchorMax = new Vector2(1, 1);
        panel.pivot = new Vector2(0.5f, 1);
        panel.sizeDelta = new Vector2(0, 100);   // a 100-unit bar across the top
        var corners = new Vector3[4];

        foreach ((int w, int h) in new[] { (640, 1140), (320, 570), (1280, 1140) })
        {
            Screen.SetResolution(w, h);
            scene.Frame();
            float s = w / 640f;
            // The nested canvas has no scaler of its own and reports the root's factor.
            Assert.Equal(s, nested.scaleFactor, 4);
            Assert.False(nested.isRootCanvas);
            panel.GetWorldCorners(corners);
            // At 320 by 570 the bar is 50 pixels high, from y 520 up to 570; at 1280 by 1140 it is
            // 200 high, from 940 up to 1140.
            RectTransformTests.AssertNear(new Vector3(0, h - 100 * s, 0), corners[0], 0.01f);
            RectTransformTests.AssertNear(new Vector3(w, h, 0), corners[2], 0.01f);
        }
    }

    [Fact]
    public void Scaler_keeps_a_sane_scale_for_bad_reference_or_empty_screen()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // A width of 0 leaves no usable width ratio, so the scale is expected to be 1 rather than
        // infinite.
        scaler.referenceResolution = new Vector2(0, 600);
        scene.Frame();
        Assert.Equal(1f, canvas.scaleFactor);

        scaler.referenceResolution = new Vector2(320, 570);
        scene.Frame();
        Assert.Equal(2f, canvas.scaleFactor, 4);
        // Zero is refused with an exception, and the factor in force, 640 / 320 = 2, must survive
        // the attempt.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.scaleFactor = 0f);
        Assert.Equal(2f, canvas.scaleFactor, 4);
    }

    [Fact]
    public void Screen_space_camera_canvas_fills_the_camera_view()
    {
        using var scene = new UiScene(640, 1140);
        var cam = new FakeCamera(new Vector3(0, 0, -10), fov: 60f);
        Canvas canvas = scene.NewCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        // The camera stands at z -10, so a plane 10 units in front of it lies at z 0, as checked
        // below.
        canvas.planeDistance = 10f;
        canvas.worldCamera = cam;
        scene.Frame();

        // The rectangle keeps the screen's pixel size, while the view at this distance is only 2 *
        // 10 * tan(30 degrees), about 11.55 units, high. The canvas is therefore scaled down to
        // about 0.01, and its projected corners must land on the screen's corners.
        Assert.Equal(new Vector2(640, 1140), canvas.rectTransform.rect.size);
        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        Assert.Equal(0f, corners[0].Z, 3);
        Vector2 bl = RectTransformUtility.WorldToScreenPoint(cam, corners[0]);
        Vector2 tr = RectTransformUtility.WorldToScreenPoint(cam, corners[2]);
        Assert.Equal(0f, bl.X, 1);
        Assert.Equal(0f, bl.Y, 1);
        Assert.Equal(640f, tr.X, 1);
        Assert.Equal(1140f, tr.Y, 1);

        // A point on screen maps back to the same canvas position.
        RectTransform child = UiScene.Node(canvas.transform);
        child.anchoredPosition = new Vector2(100, -200);
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(cam, child.position);
        // The centre (320, 570) plus (100, -200) gives (420, 370). Rounding first removes the
        // projection's float error, because the vectors are compared exactly.
        Assert.Equal(new Vector2(420, 370), new Vector2(MathF.Round(screen.X, 2), MathF.Round(screen.Y, 2)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.rectTransform, screen, cam, out Vector2 local));
        Assert.Equal(100f, local.X, 2);
        Assert.Equal(-200f, local.Y, 2);
    }

    [Fact]
    public void Screen_point_tests_in_overlay_mode()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        RectTransform box = UiScene.Node(canvas.transform);
        box.sizeDelta = new Vector2(100, 50);   // centred: x 270..370, y 545..595
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(300, 560)));
        // One pixel past the right edge at 370.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(371, 560)));
        // This is the box's bottom-left corner. Local points count from the pivot in the middle,
        // hence (-50, -25), and an overlay canvas needs no camera, hence null.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(270, 545), null, out Vector2 local));
        Assert.Equal(new Vector2(-50, -25), local);
        // The offset moves the left edge in from 270 to 280, so 275, inside the plain box, now
        // counts as outside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(275, 560), null, new Vector4(10, 0, 0, 0)));
    }

    [Fact]
    public void Relative_bounds_cover_the_descendants_and_layout_flips_mirror_placement()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        RectTransform content = UiScene.Node(canvas.transform, "content");
        content.sizeDelta = new Vector2(100, 100);
        RectTransform far = UiScene.Node(content, "far");
        far.sizeDelta = new Vector2(10, 10);
        far.anchoredPosition = new Vector2(200, -300);
        // Joins content's own rectangle, -50..50 on both axes, with far's, x 195..205 and y
        // -305..-295, in content's space. That gives the corners (-50, -305) and (205, 50).
        Bounds b = RectTransformUtility.CalculateRelativeRectTransformBounds(content);
        RectTransformTests.AssertNear(new Vector3(-50, -305, 0), b.min);
        RectTransformTests.AssertNear(new Vector3(205, 50, 0), b.max);

        far.anchorMin = new Vector2(0, 0.2f);
        far.anchorMax = new Vector2(0.5f, 0.4f);
        far.pivot = new Vector2(0.25f, 0.5f);
        // Read before the flip, because the expected mirrored position is worked out from it.
        Vector3 before = far.position;
        // Flipping axis 0 turns an anchor x into 1 - x and swaps the two ends: 0 and 0.5 become
        // 0.5 and 1. The pivot goes from 0.25 to 0.75 and the y values stay. With keepPositioning
        // false the rectangle itself moves to the mirrored place.
        RectTransformUtility.FlipLayoutOnAxis(far, 0, keepPositioning: false, recursive: false);
        Assert.Equal(new Vector2(0.5f, 0.2f), far.anchorMin);
        Assert.Equal(new Vector2(1f, 0.4f), far.anchorMax);
        Assert.Equal(0.75f, far.pivot.X);
        // mirrored about the parent's centre line
        Assert.Equal(content.position.X - (before.X - content.position.X), far.position.X, 3);
    }
}
