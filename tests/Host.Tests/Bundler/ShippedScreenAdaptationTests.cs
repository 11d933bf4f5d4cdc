/*
 * Boots the shipped game under several device profiles and checks the canvas that its scripts
 * create. The profile changes the engine options before the host is built, so the scripts see the
 * simulated screen from their first frame.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The demo's own scripts build their root canvas with the screen adaptation, per simulated device.</summary>
public sealed class ShippedScreenAdaptationTests
{
    /// <summary>
    /// The tablet's 1536 / 2048 = 0.75 is wider than the design's 640 / 1140 = 0.56, so height is
    /// matched (1). The 1080 / 2340 = 0.46 screen is narrower, so width is matched (0).
    /// </summary>
    [Theory]
    [InlineData("tablet-1536x2048", 1f)]
    [InlineData("phone", 0f)]
    [InlineData("android8-1080x2340", 0f)]
    public void The_demo_root_canvas_matches_height_on_screens_wider_than_the_design(string profile, float match)
    {
        using var game = new ShippedGame("screen", DeviceProfile.Find(profile)!.Apply);
        HeadlessHost host = game.Host;
        var boot = game.Boot();
        Assert.True(host.RunUntil(() => boot.startFinished && GameObject.Find("Panel_board") is not null, 10));

        GameObject canvas = GameObject.Find("UIRoot")!;
        Assert.NotNull(canvas.GetComponent<DiceHost.Layout.ScreenAdaptiver>());
        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        Assert.Equal("SafeArea", GameObject.Find("Panel_board")!.transform.parent!.name);
    }
}
