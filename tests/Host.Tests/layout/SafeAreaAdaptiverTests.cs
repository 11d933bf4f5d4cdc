/*
 * Checks the safe-area and canvas-size arithmetic against simulated devices, with no UI tree. Each
 * test first boots a headless host for one device profile, which fixes the screen being measured.
 * The safe-area tests then run the static measurement and read its result from static properties,
 * so that order must be kept.
 */
using System.Numerics;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Layout;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Host.Tests.Layout;

public class SafeAreaAdaptiverTests
{
    private static HeadlessHost Boot(string profile) =>
        new(DeviceProfile.Find(profile)!.Apply(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "dicehost-layout") }));

    /// <summary>
    /// Margins are those of a 2436-high reference, scaled by height: 2340 gives y = 72 * 2340 /
    /// 2436 = 69.16 and height 2172.86, leaving 97.98 at the top.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> Phones => new()
    {
        // profile, danger area, safe y, safe height, safe width
        { "android8-1080x1920", false, 0f, 1920f, 1080f },
        { "android8-1080x2340", true, 72f * 2340 / 2436, 2262f * 2340 / 2436, 1080f },
        { "android10-1080x2340", false, 0f, 2260f, 1080f },        // the OS's own safe area, though no danger area
        { "iphone-1242x2688", true, 72f * 2688 / 2436, 2262f * 2688 / 2436, 1242f },
        { "tablet-1536x2048", false, 0f, 2048f, 1536f },
    };

    [Theory]
    [MemberData(nameof(Phones))]
    public void The_safe_area_follows_the_device(string profile, bool danger, float y, float height, float width)
    {
        using HeadlessHost host = Boot(profile);
        SafeAreaAdaptiver.Initialize();
        Assert.Equal(danger, SafeAreaAdaptiver.HasDangerArea);
        Rect safe = SafeAreaAdaptiver.SafeArea;
        Assert.Equal(0f, safe.x);
        Assert.Equal(y, safe.y, 2);
        Assert.Equal(height, safe.height, 2);
        Assert.Equal(width, safe.width, 2);
        // Canvas units per pixel: on 1080x2340 this is 1386.667 / 2340 = 0.593, so a safe height
        // of 2172.86 pixels becomes about 1287.6 units.
        float k = ScreenAdaptiver.GetCanvasSize().Y / Screen.height;
        Assert.Equal(safe.height * k, SafeAreaAdaptiver.ReferenceSafeArea.height, 2);
    }

    [Theory]
    [InlineData(1536, 2048, 855f, 1140f, 1f)]       // tablet: wider than the design, match height
    [InlineData(1080, 2340, 640f, 1386.667f, 0f)]   // tall phone: taller, match width
    [InlineData(640, 1140, 640f, 1140f, 0f)]        // the design itself
    public void The_canvas_keeps_the_reference_on_its_short_side(int w, int h, float cw, float ch, float match)
    {
        using HeadlessHost host = Boot("phone");
        // The size is passed in, so one host serves every row. 1536 / 2048 = 0.75 exceeds 640 /
        // 1140 = 0.56, so height stays 1140 and width becomes 855.
        Vector2 size = ScreenAdaptiver.GetCanvasSize(w, h);
        Assert.Equal(cw, size.X, 2);
        Assert.Equal(ch, size.Y, 2);
        Assert.Equal(match, ScreenAdaptiver.MatchFor(w, h));
    }

    [Fact]
    public void The_editor_switch_simulates_a_danger_area_on_a_short_phone()
    {
        using HeadlessHost host = Boot("android8-1080x1920");
        // Without the switch this profile has no danger area; with it the bottom margin is 72 *
        // 1920 / 2436 = 56.75.
        SafeAreaAdaptiver.Initialize(simulateInEditor: true);
        Assert.True(SafeAreaAdaptiver.HasDangerArea);
        Assert.Equal(72f * 1920 / 2436, SafeAreaAdaptiver.SafeArea.y, 2);
    }
}
