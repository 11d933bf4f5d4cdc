/*
 * Runs the ScreenShotUtils captures on a headless 1080 x 1920 host, where pixels are blank but
 * sizes, callbacks and log lines are real. A capture call only queues work; the tests must run
 * frames before the callback delivers JPEG bytes, one frame for the screen and three for another
 * camera. The picture is cut to the requested area, scaled to the stored width with its height in
 * proportion, then encoded. Width and quality are static in ScreenShotUtils and outlive a call, so
 * the tests set the width they rely on. The last test calls Scale directly on a small picture with
 * known colours.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;
using DiceHost.Media;
using DiceHost.Script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.Media;

/// <summary>Captures headless (blank pixels, real sizes and routing) and the bilinear scale on known pictures.</summary>
public sealed class ScreenShotUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// host and log. The 1080 x 1920 size is the base of the expected picture sizes below.
    /// </summary>
    private readonly HeadlessHost _host = new(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Released in the reverse order of creation: the log capture first, then the host.
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Builds a rectangle under a canvas whose position and size can be read directly as screen
    /// pixels.
    /// </summary>
    private static RectTransform Area(Vector2 position, Vector2 size)
    {
        var root = new GameObject("UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var area = new GameObject("Area", typeof(RectTransform));
        area.transform.SetParent(root.transform, false);
        var rt = (RectTransform)area.transform;
        // With anchors and pivot at zero, anchoredPosition is the rectangle's own corner measured
        // from the parent's corner, and sizeDelta is its full size. Other anchors would mix the
        // parent's size into both.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    private static (int w, int h) Size(byte[] jpeg)
    {
        // A JPEG stream begins with the bytes FF D8, so this proves the format before the size is
        // taken from the decoded picture.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        Texture2D t = Texture2D.FromImage(jpeg)!;
        return (t.width, t.height);
    }

    [Fact]
    public void Full_screen_captures_are_scaled_to_the_width_and_a_width_argument_sticks()
    {
        var shots = new List<byte[]>();
        ScreenShotUtils.CaptureFullScreen(shots.Add, ScreenShotUtils.DefaultWidth, ScreenShotUtils.DefaultQuality);
        Assert.Empty(shots);                          // only after the frame has finished
        _host.RunFrame();
        // The height follows the width and is cut down to a whole number: 1920 * 640 / 1080 =
        // 1137.8 gives 1137. At width 320 below, 568.9 gives 568.
        Assert.Equal((640, 1137), Size(Assert.Single(shots)));
        Assert.True(_log.Has("CaptureFullScreen rect=(x:0.00, y:0.00, width:1080.00, height:1920.00)  1080 x 1920"));
        Assert.True(_log.Has(ScreenShotUtils.TextureCreated));

        ScreenShotUtils.CaptureFullScreen(shots.Add, 320, 40);
        _host.RunFrame();
        Assert.Equal((320, 568), Size(shots[1]));
        // The arguments of the call are still stored after the capture has finished, so they also
        // apply to later work that does not set its own.
        Assert.Equal((320, 40), (ScreenShotUtils._shareImageSaveWidth, ScreenShotUtils._encodeToJPGQuality));

        ScreenShotUtils.SetShareImageSaveWith(0);     // clamped, never a zero-wide picture
        // Quality is limited at the top, so 500 is stored as 100.
        ScreenShotUtils.SetEncodeToJPGQuality(500);
        Assert.Equal((1, 100), (ScreenShotUtils._shareImageSaveWidth, ScreenShotUtils._encodeToJPGQuality));
    }

    [Fact]
    public void A_ui_rectangle_captures_the_screen_area_under_it_or_shows_it_as_an_image()
    {
        RectTransform area = Area(new Vector2(100, 200), new Vector2(540, 960));
        var shots = new List<byte[]>();
        ScreenShotUtils.CaptureMainCamera(area, shots.Add, 640, 90);
        _host.RunFrame();
        // The 540 x 960 area has the screen's proportions, so it gives the same 640 x 1137 as a
        // full capture. The log line below is what proves that only the area was taken.
        Assert.Equal((640, 1137), Size(Assert.Single(shots)));
        Assert.True(_log.Has("rect=(x:100.00, y:200.00, width:540.00, height:960.00)"));

        var target = new GameObject("Target", typeof(RectTransform));
        Image image = target.AddComponent<Image>();
        int called = 0;
        ScreenShotUtils.CaptureMainCameraSetImage(area, target, () => called++, 270, 90);
        _host.RunFrame();
        Assert.Equal(1, called);
        Sprite sprite = image.sprite!;
        Assert.Equal((270, 480), (sprite.texture.width, sprite.texture.height));
        // The sprite covers the whole scaled texture, 540 x 960 brought down to 270 x 480, with
        // its pivot in the corner.
        Assert.Equal(Vector2.Zero, sprite.pivot);
        Assert.Equal(new Rect(0, 0, 270, 480), sprite.rect);

        // A missing target still answers the script.
        ScreenShotUtils.CaptureMainCameraSetImage(area, null, () => called++, 270, 90);
        _host.RunFrame();
        Assert.Equal(2, called);
    }

    [Fact]
    public void A_rectangle_off_the_screen_is_cut_to_it_and_one_wholly_outside_reports_an_error()
    {
        var shots = new List<byte[]>();
        // The area runs from x = -540 to 540, so its left half is off the screen and only 540 x
        // 1920 remains. Scaled to 270 wide, that is 960 high; the uncut area would have given 480.
        ScreenShotUtils.CaptureMainCamera(Area(new Vector2(-540, 0), new Vector2(1080, 1920)), shots.Add, 270, 90);
        _host.RunFrame();
        Assert.Equal((270, 960), Size(Assert.Single(shots)));   // the 540 x 1920 on screen

        ScreenShotUtils.CaptureMainCamera(Area(new Vector2(2000, 0), new Vector2(100, 100)), shots.Add, 270, 90);
        _host.RunFrame();
        // Still the one picture from before: with nothing to show, the callback is not called and
        // the error log is the only sign.
        Assert.Single(shots);
        Assert.True(_log.Has("shows nothing of the 1080x1920 screen", LogType.Error));
    }

    /// <summary>An orthographic camera that sees world (x, y) at screen pixel (x, y).</summary>
    private static Camera PixelCamera()
    {
        // orthographicSize is half the visible height, so 960 covers 1920 units, one per pixel.
        // Centring the camera on (540, 960) puts world (0, 0) at the screen's corner.
        var cam = new GameObject("Other").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 960;
        cam.transform.position = new Vector3(540, 960, -10);
        return cam;
    }

    [Fact]
    public void Another_camera_renders_off_screen_for_two_frames_then_gives_its_target_back()
    {
        Camera cam = PixelCamera();
        // A target of its own, tiny and unlike the screen, makes it visible whether the capture
        // swaps it out and later restores this same object.
        var own = new RenderTexture(8, 8);
        cam.targetTexture = own;
        var shots = new List<byte[]>();
        ScreenShotUtils.CaptureOtherCamera(cam, Area(new Vector2(0, 0), new Vector2(540, 960)), shots.Add, 270, 90);
        _host.RunFrame();
        RenderTexture target = cam.targetTexture!;
        // During the capture the camera draws into a temporary texture of full screen size. The
        // area is cut out afterwards, which is why the target is not 540 x 960.
        Assert.NotSame(own, target);
        Assert.Equal((1080, 1920), (target.width, target.height));
        _host.RunFrame();
        Assert.Empty(shots);
        _host.RunFrame();
        // The picture arrives in the third frame. By then the camera has its own target back and
        // the temporary one is destroyed.
        Assert.Equal((270, 480), Size(Assert.Single(shots)));
        Assert.Same(own, cam.targetTexture);
        Assert.True(target.IsDestroyed);

        // A camera destroyed while it renders off screen ends the capture quietly, the target freed.
        ScreenShotUtils.CaptureOtherCamera(cam, Area(Vector2.Zero, new Vector2(10, 10)), shots.Add, 270, 90);
        _host.RunFrame();
        RenderTexture second = cam.targetTexture!;
        // Destroyed in mid capture, after the temporary target was set. The three frames that
        // follow would be enough for a whole capture, so an unchanged count shows that the
        // callback was dropped.
        Object.DestroyImmediate(cam.gameObject);
        _host.RunFrames(3);
        Assert.Single(shots);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Scripts_capture_with_their_own_functions_and_get_jpeg_bytes_as_a_string()
    {
        var lua = new GameObject("Boot").AddComponent<LuaManager>();
        try
        {
            // The picture reaches the script as a Lua string, so byte(1) and byte(2) read the JPEG
            // marker and LoadImage can decode the same value.
            lua.State!.DoString("""
                ScreenShotUtils.CaptureFullScreen(function(bytes)
                    local t = Texture2D(1, 1)
                    shot = { jpeg = bytes:byte(1) == 0xFF and bytes:byte(2) == 0xD8, decoded = t:LoadImage(bytes), w = t.width, h = t.height }
                end, 270, 80)
                local target = GameObject("Target", typeof(RectTransform))
                target:AddComponent(typeof(Image))
                local area = GameObject("Area", typeof(RectTransform)):GetComponent(typeof(RectTransform))
                area.sizeDelta = Vector2(100, 200)
                ScreenShotUtils.CaptureMainCameraSetImage(area, target, function() shown = true end, 50, 80)
                """);
            _host.RunFrame();
            // Both pictures are scaled after the frame, with the width the later call stored.
            Assert.Equal(new object?[] { true, true, 50L, 88L }, lua.State.Eval("return shot.jpeg, shot.decoded, shot.w, shot.h"));
            // Set by the second capture's callback, which takes no picture because the image on
            // the target receives it.
            Assert.Equal(true, lua.State.GetGlobal("shown"));
            Assert.Equal(50, ScreenShotUtils._shareImageSaveWidth);
        }
        finally
        {
            // In a finally block so that the Lua side is closed even when an assertion fails, and
            // before Dispose ends the host.
            lua.Close();
        }
    }

    /// <summary>
    /// Texel centres lie at half positions, so target x samples the source at x / targetWidth *
    /// sourceWidth - 0.5. For 4 to 4, x = 2 samples 1.5, midway between the last red and the first
    /// blue texel, giving 128. For 2 to 4, x = 1 samples 0, which is pure red.
    /// </summary>
    [Theory]
    // source width, target width, expected red channel across the target row
    [InlineData(4, 4, new byte[] { 255, 255, 128, 0 })]  // x / width lies half a texel left of each texel's centre
    [InlineData(4, 2, new byte[] { 255, 128, })]         // u = 0.5 falls between the halves
    [InlineData(2, 4, new byte[] { 255, 255, 128, 0 })]  // upscaling blends at the edge
    public void Scaling_samples_bilinearly_at_x_over_width(int sourceWidth, int targetWidth, byte[] red)
    {
        var capture = new Texture2D(sourceWidth, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < sourceWidth; x++)
                capture.SetPixel(x, y, x < sourceWidth / 2 ? Color.red : Color.blue);
        // Scale takes no width argument; it reads the stored one, so this has to come first.
        ScreenShotUtils.SetShareImageSaveWith(targetWidth);
        Texture2D scaled = ScreenShotUtils.Scale(capture);
        Assert.Equal((targetWidth, 2 * targetWidth / sourceWidth), (scaled.width, scaled.height));
        Assert.Equal(red, Enumerable.Range(0, targetWidth).Select(x => scaled.GetPixel32(x, 0).r).ToArray());
        _host.RunFrame();
        // Scale takes over the texture it is given: after the next frame the source is destroyed,
        // and callers must go on with the returned one.
        Assert.True(capture.IsDestroyed);
    }
}
