using DiceHost.Engine.Assets;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Tests.Hosting;
using DiceHost.Engine.Tests.Text;
using DiceHost.Engine.Text;
using Font = DiceHost.Engine.Assets.Font;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>
/// The overlay's text in a real window: characters the main font lacks draw from the fallback
/// font. Frame pixels, origin at the bottom-left; the read-out's text starts 14 px from the top-left.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DebugOverlayPassWindowTests(WindowFixture window)
{
    private const string FullWidthColon = "\uFF1A";
    private const string Unassigned = "\u0378";

    /// <summary>The white read-out pixels of the frame's top-left corner, where the first characters of the read-out go.</summary>
    private bool[,] ReadOut(DebugOverlayPass overlay, string text)
    {
        DebugOverlay.FpsText = text;
        window.Host.RunFrame();
        Texture2D shot = window.Renderer.CaptureFrame();
        File.WriteAllBytes(WindowFixture.ArtifactPath($"debug-overlay-U+{char.ConvertToUtf32(text, 0):X4}.png"), shot.EncodeToPNG());
        var bright = new bool[60, 40];
        for (int x = 0; x < 60; x++)
            for (int y = 0; y < 40; y++)
            {
                Color32 c = shot.GetPixel32(8 + x, 1140 - 48 + y);
                bright[x, y] = c.r > 150 && c.g > 150 && c.b > 150;
            }
        return bright;
    }

    [WindowFact]
    public void Full_width_punctuation_draws_from_the_fallback_font_not_as_the_missing_glyph()
    {
        Font main = TestFonts.Load(DefaultFonts.RegularFile), cjk = TestFonts.Load(DefaultFonts.CjkFile);
        // What the case rests on: only the fallback has the colon, and no font has the unassigned code point.
        Assert.Equal(0, FontFace.Of(main).GlyphIndex(0xFF1A));
        Assert.NotEqual(0, FontFace.Of(cjk).GlyphIndex(0xFF1A));
        Assert.Equal(0, FontFace.Of(main).GlyphIndex(0x0378));
        Assert.Equal(0, FontFace.Of(cjk).GlyphIndex(0x0378));

        using var overlay = new DebugOverlayPass(main.data, fallbacks: [cjk.data]);
        window.Renderer.AddPass(overlay);
        window.Renderer.ClearColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        try
        {
            bool[,] colon = ReadOut(overlay, FullWidthColon);
            bool[,] missing = ReadOut(overlay, Unassigned);
            int colonPixels = 0, missingPixels = 0, differing = 0;
            var colonRows = new SortedSet<int>();
            for (int x = 0; x < colon.GetLength(0); x++)
                for (int y = 0; y < colon.GetLength(1); y++)
                {
                    if (colon[x, y])
                    {
                        colonPixels++;
                        colonRows.Add(y);
                    }
                    if (missing[x, y]) missingPixels++;
                    if (colon[x, y] != missing[x, y]) differing++;
                }
            Assert.True(colonPixels > 4, $"the colon drew {colonPixels} pixels");
            Assert.True(missingPixels > 4, $"the missing glyph drew {missingPixels} pixels");
            Assert.True(differing > (colonPixels + missingPixels) / 3, $"the colon looks like the missing glyph: {differing} of {colonPixels} + {missingPixels} pixels differ");
            // A colon is two dots one above the other: its rows fall in two groups with a gap between.
            int groups = 0, last = int.MinValue;
            foreach (int row in colonRows)
            {
                if (row != last + 1) groups++;
                last = row;
            }
            Assert.Equal(2, groups);

            // The safe-area line as the host logs it, in the log panel: the text after the colon still draws.
            var go = new GameObject("Reporter");
            LogViewer viewer = go.AddComponent<LogViewer>();
            try
            {
                DebugOverlay.FpsText = null;
                Debug.Log("ReferenceSafeArea " + FullWidthColon + " (0, 0, 640, 1140)");
                viewer.Visible = true;
                window.Host.RunFrame();
                Texture2D panel = window.Renderer.CaptureFrame();
                File.WriteAllBytes(WindowFixture.ArtifactPath("debug-overlay-fullwidth-log.png"), panel.EncodeToPNG());
                Assert.True(Shot.Count(panel, 10, 1140 - 690, 630, 1140 - 560, c => c.r > 150 && c.g > 150 && c.b > 150) > 50, "the log line");
            }
            finally
            {
                Object.DestroyImmediate(go);
            }
        }
        finally
        {
            DebugOverlay.FpsText = null;
            window.Renderer.RemovePass(overlay);
            window.Renderer.ClearColor = Color.black;
        }
    }
}
