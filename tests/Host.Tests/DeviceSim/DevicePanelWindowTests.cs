/*
 * Opens a real window, toggles the device panel and looks for its frame colour in the captured
 * pixels. The overlay pass must be added to the renderer and the simulated phone installed before
 * the panel can be drawn. A capture with the panel hidden is the baseline, and the one with it
 * shown is also saved as a PNG for inspection. Count does the pixel test for both.
 */
using DiceHost.DeviceSim;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Host.Tests.dice;

namespace DiceHost.Host.Tests.DeviceSim;

/// <summary>The device panel drawn in a real window under Xvfb: F2 shows its framed box at the bottom-left corner.</summary>
[Collection(HostWindowCollection.Name)]
public sealed class DevicePanelWindowTests
{
    /// <summary>
    /// The collection keeps window tests from running in parallel, as the process has one window.
    /// </summary>
    [WindowFact]
    public void F2_shows_the_panel_box_in_the_lower_left_corner()
    {
        string root = Path.Combine(Path.GetTempPath(), "dh-panel-window-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataDir = root, Platform = RuntimePlatform.Android };
        using var host = new WindowHost(new RaylibWindowBackend(), options, new WindowHostOptions { Title = "DiceHost device panel test", WindowScale = 0.5f });
        try
        {
            var renderer = (RaylibRenderer)host.Renderer;
            using var overlay = new DebugOverlayPass(null);
            renderer.AddPass(overlay);
            using SimulatedPhone phone = SimulatedDevice.Install(host.Loop)!;
            DevicePanel.Create(phone);
            host.RunFrame();
            // The hidden panel must leave no matching pixels; otherwise the later count could come
            // from the background.
            Assert.Equal(0, Count(renderer.CaptureFrame()));
            InputState.PressKey(DevicePanel.ToggleKey);
            host.RunFrame();
            InputState.ReleaseKey(DevicePanel.ToggleKey);
            // The second frame draws the panel after the key is released, so the capture does not
            // depend on when the toggle was handled.
            host.RunFrame();
            Texture2D shot = renderer.CaptureFrame();
            string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
            Directory.CreateDirectory(dir);
            // Written before the assertion, so the picture is available when the check fails.
            File.WriteAllBytes(Path.Combine(dir, "device-panel.png"), shot.EncodeToPNG());
            // The threshold asks for a visible outline, not a few pixels of chance colour.
            Assert.True(Count(shot) > 100, "the panel's frame is not on screen");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Pixels of the panel's frame colour in the lower-left quarter (texture rows count from the bottom).
    private static int Count(Texture2D shot)
    {
        int n = 0;
        Color32 frame = new(DebugOverlayPass.DevicePanelBorder.R, DebugOverlayPass.DevicePanelBorder.G, DebugOverlayPass.DevicePanelBorder.B, 255);
        // Scans the bottom quarter of the height and the left half of the width. Row 0 is the
        // bottom row, so y starts at the panel's corner.
        for (int y = 0; y < shot.height / 4; y++)
            for (int x = 0; x < shot.width / 2; x++)
            {
                Color32 c = shot.GetPixel32(x, y);
                // Each channel may differ by up to 11 of 255, which allows for blending and
                // rounding in the drawn frame; a difference of 12 is rejected.
                if (System.Math.Abs(c.r - frame.r) < 12 && System.Math.Abs(c.g - frame.g) < 12 && System.Math.Abs(c.b - frame.b) < 12) n++;
            }
        return n;
    }
}
