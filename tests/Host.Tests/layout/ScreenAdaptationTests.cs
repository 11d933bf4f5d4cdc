/*
 * Builds small UI trees on simulated screens and checks what each adaptation component does to
 * anchors, scale, size or clipping. Boot starts a host and takes the static safe-area measurement,
 * RootCanvas makes the scaled canvas, Stretched adds an inactive child, and Created configures a
 * component and activates the object. That order matters, because the components act on the
 * measurement already taken and on the fields set before activation. Results that depend on layout
 * or on start are read after a frame has run.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Layout;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Host.Tests.Layout;

/// <summary>The adaptation components on UI trees of the simulated devices, after the boot measurement.</summary>
public class ScreenAdaptationTests
{
    /// <summary>
    /// The safe area's lower and upper edges as fractions of screen height, about 0.0296 and
    /// 0.9581. Being fractions, they hold for every tall screen that uses the reference margins,
    /// whatever its pixel height.
    /// </summary>
    private const float TallSafeMin = 72f / 2436, TallSafeMax = (72f + 2262f) / 2436;

    private static HeadlessHost Boot(DeviceProfile profile)
    {
        var host = new HeadlessHost(profile.Apply(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "dicehost-layout") }));
        // Measuring has to follow the host, whose profile sets the screen size, and precede any
        // component, since a panel created without a measurement keeps its anchors.
        SafeAreaAdaptiver.Initialize();
        return host;
    }

    private static HeadlessHost Boot(string profile) => Boot(DeviceProfile.Find(profile)!);

    /// <summary>
    /// For screen sizes that have no named profile; everything but name, width and height comes
    /// from the default profile.
    /// </summary>
    private static HeadlessHost Boot(int width, int height) =>
        Boot(DeviceProfile.Default with { Name = "custom", Width = width, Height = height });

    /// <summary>The game's root canvas: scaled from the 640 x 1140 design, match set by the screen adaptiver.</summary>
    private static Canvas RootCanvas()
    {
        var go = new GameObject("UIRoot", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1140);
        // Goes on after the scaler, whose match value it sets: 1 on a wide tablet, 0 on a tall
        // phone.
        go.AddComponent<ScreenAdaptiver>();
        return canvas;
    }

    private static RectTransform Stretched(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Stays inactive until Created switches it on, so a component added meanwhile does not
        // start with unset fields.
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // With anchors at the parent's corners, a zero size delta makes the rectangle fill the
        // parent exactly, so later changes come from the component under test.
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>Adds <typeparamref name="T"/> to an inactive object, lets the template set it up, then creates the object.</summary>
    private static T Created<T>(RectTransform rt, Action<T>? template = null) where T : Behaviour
    {
        // On an active object the component would start inside this call, before the template
        // could set fields such as adaptiverType.
        var c = rt.gameObject.AddComponent<T>();
        template?.Invoke(c);
        rt.gameObject.SetActive(true);
        return c;
    }

    /// <summary>Bottom and top of the rectangle in screen pixels.</summary>
    private static (float bottom, float top) ScreenSpan(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners run clockwise from the bottom left, so 0 is a bottom corner and 1 a top one. The
        // tests compare these world heights directly with pixels, counted from the bottom of the
        // screen.
        return (corners[0].Y, corners[1].Y);
    }

    /// <summary>
    /// The component turns the safe area in pixels into vertical anchors. On android10-1080x2340
    /// the area ends at 2260 of 2340, so the upper anchor is 0.9658 and the lower stays 0.
    /// Horizontal anchors remain 0 and 1 on every device listed.
    /// </summary>
    [Theory]
    [InlineData("android8-1080x1920", 0f, 1f)]                  // not tall: the panel keeps its anchors
    [InlineData("android8-1080x2340", TallSafeMin, TallSafeMax)] // tall without an OS safe area: the reference phone's margins
    [InlineData("android10-1080x2340", 0f, 2260f / 2340)]        // no danger area, but the OS's own safe area is followed
    [InlineData("iphone-1242x2688", TallSafeMin, TallSafeMax)]   // the computed area, not the OS's y = 102
    [InlineData("tablet-1536x2048", 0f, 1f)]
    public void A_safe_area_panel_is_anchored_to_the_safe_area(string profile, float minY, float maxY)
    {
        using HeadlessHost host = Boot(profile);
        Canvas canvas = RootCanvas();
        RectTransform panel = Stretched(canvas.transform, "SafePanel");
        Created<SafeAreaAdaptiver>(panel);
        host.RunFrame();

        Assert.Equal(0f, panel.anchorMin.X);
        Assert.Equal(1f, panel.anchorMax.X);
        Assert.Equal(minY, panel.anchorMin.Y, 5);
        Assert.Equal(maxY, panel.anchorMax.Y, 5);
        // On screen the panel covers exactly the safe area in pixels.
        Rect safe = SafeAreaAdaptiver.SafeArea;
        var (bottom, top) = ScreenSpan(panel);
        Assert.Equal(safe.y, bottom, 1);
        Assert.Equal(safe.y + safe.height, top, 1);
    }

    [Fact]
    public void A_panel_created_before_the_boot_measurement_keeps_its_anchors()
    {
        using var host = new HeadlessHost(DeviceProfile.Find("android8-1080x2340")!.Apply(new EngineOptions()));
        // The measurement is static and may survive from an earlier test, so it is cleared by
        // hand; this test also skips Boot, which would measure again.
        SafeAreaAdaptiver.s_resolution = Vector2.Zero;
        RectTransform panel = Stretched(RootCanvas().transform, "SafePanel");
        Created<SafeAreaAdaptiver>(panel);
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.anchorMin, panel.anchorMax));
    }

    /// <summary>
    /// The canvas rectangle is in design units, not pixels: 1080 x 2340 matched on width has a
    /// scale of 1080 / 640 = 1.6875, which gives 640 x 1386.667.
    /// </summary>
    [Theory]
    [InlineData("tablet-1536x2048", 1f, 855f, 1140f)]            // wider than the design: match height, canvas 855 wide
    [InlineData("android8-1080x2340", 0f, 640f, 1386.667f)]      // taller: match width
    [InlineData("phone", 0f, 640f, 1140f)]
    public void The_root_canvas_takes_the_adapted_size(string profile, float match, float width, float height)
    {
        using HeadlessHost host = Boot(profile);
        Canvas canvas = RootCanvas();
        host.RunFrame();

        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        Rect r = ((RectTransform)canvas.transform).rect;
        Assert.Equal(width, r.width, 2);
        Assert.Equal(height, r.height, 2);
        Assert.Equal(ScreenAdaptiver.GetCanvasSize(), r.size);
    }

    /// <summary>
    /// FullScreen undoes both margins, while Bottom and Top undo one and keep the panel's other
    /// edge. On 2340 pixels, Bottom spans 0 to 2242.0 and Top spans 69.2 to 2340.
    /// </summary>
    [Theory]
    [InlineData("android8-1080x2340", AntiSafeAreaAdaptiver.AdaptiverType.FullScreen, 0f, 2340f)]
    [InlineData("android8-1080x2340", AntiSafeAreaAdaptiver.AdaptiverType.Bottom, 0f, 2340f * TallSafeMax)]
    [InlineData("android8-1080x2340", AntiSafeAreaAdaptiver.AdaptiverType.Top, 2340f * TallSafeMin, 2340f)]
    [InlineData("iphone-1242x2688", AntiSafeAreaAdaptiver.AdaptiverType.FullScreen, 0f, 2688f)]
    [InlineData("android10-1080x2340", AntiSafeAreaAdaptiver.AdaptiverType.FullScreen, 0f, 2260f)]   // no danger area: stays in the panel
    public void A_background_in_a_safe_panel_reaches_back_over_the_margins(string profile, AntiSafeAreaAdaptiver.AdaptiverType type,
        float bottom, float top)
    {
        using HeadlessHost host = Boot(profile);
        Canvas canvas = RootCanvas();
        RectTransform panel = Stretched(canvas.transform, "SafePanel");
        // The panel is activated before its child is made: under an inactive parent the background
        // would not become active, and its component would not start.
        Created<SafeAreaAdaptiver>(panel);
        RectTransform background = Stretched(panel, "Background");
        Created<AntiSafeAreaAdaptiver>(background, a => a.adaptiverType = type);
        host.RunFrame();

        var (b, t) = ScreenSpan(background);
        Assert.Equal(bottom, b, 1);
        Assert.Equal(top, t, 1);
    }

    [Theory]
    [InlineData("android8-1080x2340", true)]
    [InlineData("iphone-1242x2688", true)]
    [InlineData("android8-1080x1920", false)]
    [InlineData("android10-1080x2340", false)]
    public void The_safe_area_mask_clips_only_on_screens_with_a_danger_area(string profile, bool clips)
    {
        using HeadlessHost host = Boot(profile);
        RectTransform node = Stretched(RootCanvas().transform, "Clip");
        Created<SafeAreaRectMask>(node);
        // Clipping is judged by the presence of a RectMask2D straight after activation, with no
        // frame run in between.
        Assert.Equal(clips, node.GetComponent<RectMask2D>() is not null);
    }

    /// <summary>
    /// Each factor is canvas size over target size. Both applies the larger factor to all three
    /// axes, but never less than 1: the tablet has 855 / 720 = 1.1875 against 1140 / 1386 = 0.82
    /// and takes 1.1875. OnlyX and OnlyY touch their own axis, and OnlyX may shrink the picture, as
    /// 640 / 720 = 0.889 shows.
    /// </summary>
    [Theory]
    // canvas 640 x 1262: fx = 0.889, fy = 1.107 against 720 x 1140
    [InlineData(640, 1262, FullScreenAdaptiver.TargetSizeType.Size720X1140, FullScreenAdaptiver.ScaleType.Both, 1262f / 1140, 1262f / 1140, 1262f / 1140, 1262f / 1140)]
    [InlineData(640, 1262, FullScreenAdaptiver.TargetSizeType.Size720X1140, FullScreenAdaptiver.ScaleType.OnlyY, 1f, 1262f / 1140, 1f, 1262f / 1140)]
    [InlineData(640, 1262, FullScreenAdaptiver.TargetSizeType.Size720X1140, FullScreenAdaptiver.ScaleType.OnlyX, 640f / 720, 1f, 1f, 640f / 720)]
    // against 720 x 1386 neither factor exceeds 1: untouched
    [InlineData(640, 1262, FullScreenAdaptiver.TargetSizeType.Size720X1386, FullScreenAdaptiver.ScaleType.Both, 1f, 1f, 1f, 1f)]
    // tablet canvas 855 x 1140: the width factor is the larger
    [InlineData(1536, 2048, FullScreenAdaptiver.TargetSizeType.Size720X1386, FullScreenAdaptiver.ScaleType.Both, 855f / 720, 855f / 720, 855f / 720, 855f / 720)]
    public void A_full_screen_picture_is_enlarged_to_cover_the_canvas(int width, int height, FullScreenAdaptiver.TargetSizeType target,
        FullScreenAdaptiver.ScaleType type, float sx, float sy, float sz, float scale)
    {
        using HeadlessHost host = Boot(width, height);
        RectTransform picture = Stretched(RootCanvas().transform, "Picture");
        // A starting scale other than 1 shows that the factor multiplies the picture's own scale
        // instead of overwriting it.
        picture.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        var adaptiver = Created<FullScreenAdaptiver>(picture, f =>
        {
            f.targetSize = target;
            f.scaleType = type;
        });

        // For a factor of 1.107 this is 0.5535. If the second Adaptive call compounded, the scale
        // would reach about 0.613.
        var expected = new Vector3(sx, sy, sz) * 0.5f;
        AssertScale(expected, picture.localScale);
        Assert.Equal(scale, adaptiver.Scale, 4);
        Assert.Equal(target == FullScreenAdaptiver.TargetSizeType.Size720X1140 ? new Vector2(720, 1140) : new Vector2(720, 1386), adaptiver.GetTargetSize());

        adaptiver.Adaptive();   // applying again replaces the factor instead of compounding it
        AssertScale(expected, picture.localScale);
    }

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    /// <summary>
    /// Leaves scaleType at its default. Z grows along with the height factor, which in the table
    /// above happens with Both and not with OnlyY.
    /// </summary>
    [Fact]
    public void A_640_by_1262_canvas_scales_a_picture_designed_1140_high_by_about_1_107()
    {
        using HeadlessHost host = Boot(640, 1262);
        Assert.Equal(new Vector2(640, 1262), ScreenAdaptiver.GetCanvasSize());
        RectTransform picture = Stretched(RootCanvas().transform, "Picture");
        var adaptiver = Created<FullScreenAdaptiver>(picture, f => f.targetSize = FullScreenAdaptiver.TargetSizeType.Size720X1140);
        Assert.Equal(1.107f, adaptiver.Scale, 3);
        Assert.Equal(1.107f, picture.localScale.Z, 3);
    }

    [Fact]
    public void Set_native_size_sizes_the_image_at_start_then_removes_itself()
    {
        using HeadlessHost host = Boot("phone");
        Canvas canvas = RootCanvas();
        var go = new GameObject("Icon", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var image = go.AddComponent<Image>();
        var texture = new Texture2D(64, 32);
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        go.AddComponent<SetNativeSize>();
        // 100 x 100 is the size a new RectTransform starts with, so it differs from the sprite's
        // 64 x 32 and the change after the frame can be seen.
        Assert.Equal(new Vector2(100, 100), image.rectTransform.sizeDelta);   // nothing before start

        host.RunFrame();
        Assert.Equal(new Vector2(64, 32), image.rectTransform.sizeDelta);
        Assert.Null(go.GetComponent<SetNativeSize>());

        // Without an image there is nothing to size; it still goes away quietly.
        var bare = new GameObject("Bare", typeof(RectTransform)).AddComponent<SetNativeSize>();
        host.RunFrame();
        // The C# reference stays non-null after the component is destroyed, so the engine's own
        // null test is used.
        Assert.True(Engine.Core.Object.IsNull(bare));
    }
}
