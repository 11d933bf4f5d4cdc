/*
 * Adds the keyboard panel pass to the shared window and compares screenshots from before a
 * keyboard opens, while it holds typed text and after a key ends it. The same steps run for a
 * plain and a password keyboard, which differ in the ending key, the final status and the height
 * of what is drawn in the box. A grey clear colour stands for the game, so a pixel that is still
 * grey is one the panel does not cover.
 */
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.Hosting;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>
/// The in-window keyboard panel: it shows over the lower part of the frame while a keyboard is
/// open, with what is being typed on the real keyboard, and goes when the keyboard ends.
/// Screenshot coordinates have their origin at the bottom-left; the panel covers y 0..433.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardPanelPassWindowTests(WindowFixture window)
{
    private static readonly Color32 Grey = new(128, 128, 128, 255);

    /// <summary>
    /// Climbs from the folder of the test binaries to the one holding the solution file and reads
    /// the font below it. Reaching the root without finding the solution throws.
    /// </summary>
    private static byte[] FontBytes()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return File.ReadAllBytes(Path.Combine(d.FullName, "content", "fonts", "DejaVuSans.ttf"));
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    }

    [WindowTheory]
    [InlineData(false, "Return", KeyCode.Return, TouchScreenKeyboard.Status.Done)]
    [InlineData(true, "Escape", KeyCode.Escape, TouchScreenKeyboard.Status.Canceled)]
    public void The_panel_shows_the_typed_text_while_a_keyboard_is_open_and_goes_when_it_ends(
        bool secure, string endKey, KeyCode engineKey, TouchScreenKeyboard.Status ended)
    {
        var host = window.Host;
        using var pass = new KeyboardPanelPass(FontBytes());
        window.Renderer.AddPass(pass);
        window.Renderer.ClearColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        using var input = new WindowInput(host);
        try
        {
            // This frame is the baseline: the pass is already added, so grey here shows that it
            // draws nothing until a keyboard opens.
            host.RunFrame();
            Assert.True(IsNear(window.Renderer.CaptureFrame().GetPixel32(8, 200), Grey), "no panel without a keyboard");

            TouchScreenKeyboard k = TouchScreenKeyboard.Open("", secure: secure);
            input.Type("hb12", () => k.text);
            host.RunFrame();
            Texture2D open = window.Renderer.CaptureFrame();
            File.WriteAllBytes(WindowFixture.ArtifactPath(secure ? "keyboard-panel-password.png" : "keyboard-panel.png"), open.EncodeToPNG());

            // The text stays readable for the password keyboard too; only its drawing differs,
            // which the row check further down covers.
            Assert.Equal("hb12", k.text);
            Assert.True(IsNear(open.GetPixel32(8, 200), new Color32(30, 32, 37, 255)), $"panel beside the text box, got {open.GetPixel32(8, 200)}");
            Assert.True(IsNear(open.GetPixel32(600, 200), new Color32(48, 52, 62, 255)), $"the text box, got {open.GetPixel32(600, 200)}");
            // Row 600 lies above the panel's top at 433, so the clear colour must still be there.
            Assert.True(IsNear(open.GetPixel32(320, 600), Grey), "the game above the panel is not covered");
            Assert.True(Count(open, 100, 10, 540, 45, c => c.r > 130 && c.b > c.r) > 40, "the hint line at the bottom");
            Assert.True(Count(open, 30, 360, 400, 414, c => c.b > 220 && c.r < 120 && c.g > 140) > 20, "the caret");

            // The letters reach from the baseline to the ascender; password dots sit in the middle, small.
            (int low, int high) = BrightRows(open, 30, 350, 300, 414);
            // With no bright pixel, low stays at int.MaxValue and high at int.MinValue, so this
            // fails before the height is judged.
            Assert.True(high >= low, "typed text in the box");
            // The typed h and b reach full ascender height, so plain text must span at least 18
            // rows, while dots may span 14 at most. The gap between the two ranges keeps one from
            // passing as the other.
            if (secure) Assert.InRange(high - low, 1, 14);
            else Assert.InRange(high - low, 18, 40);

            input.Key(endKey, engineKey);
            Assert.Equal(ended, k.status);
            Assert.False(TouchScreenKeyboard.visible);
            host.RunFrame();
            Texture2D closed = window.Renderer.CaptureFrame();
            Assert.True(IsNear(closed.GetPixel32(8, 200), Grey), "the panel is gone");
            Assert.True(IsNear(closed.GetPixel32(600, 200), Grey), "the text box is gone");
            // Scans the panel's area instead of single points, so a leftover scrap of text or
            // caret fails as well.
            Assert.Equal(0, Count(closed, 30, 10, 540, 414, c => !IsNear(c, Grey)));
        }
        finally
        {
            // A check that fails before the ending key leaves the keyboard open, and it would then
            // still be current in the next test on this window.
            if (TouchScreenKeyboard.current is { } open) open.active = false;
            // This runs before the using declarations dispose their objects, so the renderer lets
            // go of the pass while it is still alive.
            window.Renderer.RemovePass(pass);
            window.Renderer.ClearColor = Color.black;
        }
    }

    private static bool IsNear(Color32 a, Color32 b, int tolerance = 12) => Shot.IsNear(a, b, tolerance);

    private static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color32, bool> match) =>
        Shot.Count(shot, x0, y0, x1, y1, match);

    /// <summary>The lowest and highest rows holding near-white text pixels.</summary>
    private static (int Low, int High) BrightRows(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        int low = int.MaxValue, high = int.MinValue;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                Color32 c = shot.GetPixel32(x, y);
                if (c.r <= 200 || c.g <= 200 || c.b <= 200) continue;
                low = System.Math.Min(low, y);
                high = System.Math.Max(high, y);
                // One bright pixel settles the row, so the scan moves on to the next.
                break;
            }
        return (low, high);
    }
}
