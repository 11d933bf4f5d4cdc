/*
 * Times TextGenerator on two texts built once in Setup, a short one with markup and a long plain
 * one. Setup also populates both generators, so glyph rasterizing and first-use costs fall outside
 * the timed calls. The uncached benchmarks call Invalidate before Populate to force a new layout,
 * while the cached one relies on the result its generator already holds.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Benchmarks;

/// <summary>
/// Text layout: a 200-character rich-text label laid out again (cache miss) and repopulated with
/// the same string and settings (cache hit); and 10,000 characters of plain wrapped text
/// (target: under 2 ms). Glyphs are rasterized once in setup, so the runs measure layout.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private readonly TextGenerator _label = new();
    private readonly TextGenerator _page = new();
    private TextGenerationSettings _labelSettings;
    private TextGenerationSettings _pageSettings;
    private string _rich = "";
    private string _long = "";

    [GlobalSetup]
    public void Setup()
    {
        var font = new Font(File.ReadAllBytes(Path.Combine(FontsDir(), "DejaVuSans.ttf")), "DejaVuSans");
        _labelSettings = new TextGenerationSettings
        {
            font = font, fontSize = 24, color = Color.white, lineSpacing = 1, richText = true, scaleFactor = 1,
            textAnchor = TextAnchor.MiddleCenter, horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow, generationExtents = new Vector2(560, 300), pivot = new Vector2(0.5f, 0.5f),
        };
        // The copy changes only these three values, so the page keeps the label's font, wrapping
        // and centred anchor.
        _pageSettings = _labelSettings with { fontSize = 16, richText = false, generationExtents = new Vector2(600, 100000) };

        var sb = new StringBuilder();
        while (sb.Length < 200)
            sb.Append("You won <color=#FFD700>1,250</color> coins and <b>3 dice</b>! <size=30>Roll</size> again <quad width=24 height=24 /> ");
        // The 200 characters include the markup. One pass appends 117, so two give 234, and the
        // cut falls just after the second "</size> ", splitting no tag.
        _rich = sb.ToString(0, 200);
        sb.Clear();
        while (sb.Length < 10_000) sb.Append("The quick brown fox jumps over the lazy dog while the dice keep rolling. ");
        // 137 sentences of 73 characters make 10,001, so the cut drops only the last space.
        _long = sb.ToString(0, 10_000);

        // warm the atlas so the measured runs only lay out
        _label.Populate(_rich, _labelSettings);
        _page.Populate(_long, _pageSettings);
    }

    [Benchmark]
    public int RichLabelUncached()
    {
        _label.Invalidate();
        _label.Populate(_rich, _labelSettings);
        return _label.vertexCount;
    }

    [Benchmark]
    public int RichLabelCached()
    {
        // Must pass the same string and settings as Setup, with no Invalidate, or this would time
        // a layout instead of a hit.
        _label.Populate(_rich, _labelSettings);
        return _label.vertexCount;
    }

    [Benchmark]
    public int TenThousandCharacters()
    {
        _page.Invalidate();
        _page.Populate(_long, _pageSettings);
        return _page.vertexCount;
    }

    internal static string FontsDir()
    {
        // Climbs parent by parent until the solution file appears, so the depth of the build
        // output folder doesn't matter; past the root, Parent is null and the throw below is
        // reached.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return Path.Combine(d.FullName, "content", "fonts");
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    }
}
