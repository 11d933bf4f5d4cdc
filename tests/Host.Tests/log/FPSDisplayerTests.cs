/*
 * Checks how the frame display smooths frame times, formats them and shares them through the
 * static overlay text. Each test starts a headless host with a fixed frame length, adds the
 * component and runs frames, so the expected numbers can be worked out by hand. The last test
 * follows the single live instance through replacement, hiding and destruction.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Log;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.Log;

public sealed class FPSDisplayerTests
{
    [Theory]
    [InlineData(0.020f, "20 ms (50 fps)")]
    [InlineData(1f / 60f, "16 ms (60 fps)")]
    [InlineData(0.125f, "125 ms (8 fps)")]
    public void Steady_frames_converge_to_their_duration_and_rate(float frame, string expected)
    {
        using var host = new HeadlessHost(frameDelta: frame);
        var display = new GameObject("FPSDisplayer").AddComponent<FPSDisplayer>();
        // Each frame closes a tenth of the gap to the real frame time, so after 400 frames the
        // remainder is far below the 1e-5 tolerance.
        host.RunFrames(400);

        Assert.Equal(expected, display.text);
        Assert.Equal(expected, DebugOverlay.FpsText);
        Assert.Equal(frame, display.deltaTime, 1e-5f);
    }

    [Fact]
    public void The_first_frames_show_the_smoothing_rising_from_zero()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var display = new GameObject("FPSDisplayer").AddComponent<FPSDisplayer>();
        Assert.Equal(0f, display.deltaTime);
        host.RunFrames(2);
        // 0 -> 0.01 -> 0.019
        Assert.Equal(0.019f, display.deltaTime, 1e-6f);
        // Both numbers are cut, not rounded: 1 / 0.019 is 52.6 and shows as 52.
        Assert.Equal("19 ms (52 fps)", display.text);
    }

    [Fact]
    public void A_second_display_replaces_the_first_and_hiding_clears_the_overlay()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var first = new GameObject("FPSDisplayer").AddComponent<FPSDisplayer>();
        host.RunFrame();
        var second = new GameObject("FPSDisplayer").AddComponent<FPSDisplayer>();
        host.RunFrame();

        Assert.True(Object.IsNull(first));
        Assert.Same(second, FPSDisplayer.instance);
        // The first display's removal must not blank the text its successor shows.
        Assert.NotNull(DebugOverlay.FpsText);

        second.gameObject.SetActive(false);
        Assert.Null(DebugOverlay.FpsText);
        second.gameObject.SetActive(true);
        host.RunFrame();
        Assert.Equal(second.text, DebugOverlay.FpsText);

        Object.Destroy(second.gameObject);
        host.RunFrame();
        Assert.Null(FPSDisplayer.instance);
        Assert.Null(DebugOverlay.FpsText);
    }
}
