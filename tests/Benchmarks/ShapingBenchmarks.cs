using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;
using Color = DiceHost.Engine.Math.Color;
using Font = DiceHost.Engine.Assets.Font;

namespace DiceHost.Benchmarks;

/// <summary>
/// 10,000 characters of mixed Latin and Arabic, shaped and laid out by the label layout with its
/// shaped-run cache emptied before every run, beside HarfBuzz alone shaping the same script runs
/// (Latin left to right with DejaVu Sans, Arabic right to left with Noto Sans Arabic). Target: the
/// layout within 1.5x of HarfBuzz alone.
/// </summary>
[MemoryDiagnoser]
public class ShapingBenchmarks
{
    private readonly TextGenerator _page = new();
    private TextGenerationSettings _settings;
    private string _text = "";
    private Font _latin = null!, _arabic = null!;
    private readonly List<(string run, bool arabic)> _runs = new();
    private HarfBuzzSharp.Font _hbLatin = null!, _hbArabic = null!;
    private readonly Buffer _buffer = new();

    [GlobalSetup]
    public void Setup()
    {
        string fonts = TextLayoutBenchmarks.FontsDir();
        _latin = new Font(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf")), "DejaVuSans");
        _arabic = new Font(File.ReadAllBytes(Path.Combine(fonts, "NotoSansArabic-Regular.ttf")), "NotoSansArabic");
        _latin.fallbackFonts.Add(_arabic);
        _settings = new TextGenerationSettings
        {
            font = _latin, fontSize = 16, color = Color.white, lineSpacing = 1, richText = false, scaleFactor = 1,
            textAnchor = TextAnchor.UpperLeft, horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow, generationExtents = new Vector2(600, 100000), pivot = new Vector2(0.5f, 0.5f),
        };
        var sb = new StringBuilder();
        string[] parts = ["Roll the dice and win ", "ارم النرد واربح العملات ", "1,250 coins today! ", "مرحبا بك في اللعبة الجديدة "];
        for (int i = 0; sb.Length < 10_000; i++) sb.Append(parts[i % parts.Length]);
        _text = sb.ToString(0, 10_000);
        // The runs the layout shapes: it cuts at spaces (laid out by their own advance) and where the
        // face or direction changes, so each word of one script is a run.
        int start = -1;
        for (int i = 0; i <= _text.Length; i++)
        {
            bool cut = i == _text.Length || _text[i] == ' ' || (start >= 0 && IsArabic(_text[i]) != IsArabic(_text[start]));
            if (cut && start >= 0)
            {
                _runs.Add((_text[start..i], IsArabic(_text[start])));
                start = -1;
            }
            if (i < _text.Length && _text[i] != ' ' && start < 0) start = i;
        }
        _hbLatin = HbFont(_latin);
        _hbArabic = HbFont(_arabic);
        _page.Populate(_text, _settings);
    }

    private static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF';

    private static HarfBuzzSharp.Font HbFont(Font font)
    {
        IntPtr data = Marshal.AllocHGlobal(font.data.Length);
        Marshal.Copy(font.data, 0, data, font.data.Length);
        var blob = new Blob(data, font.data.Length, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(data));
        var face = new Face(blob, 0);
        var hb = new HarfBuzzSharp.Font(face);
        hb.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return hb;
    }

    [Benchmark(Baseline = true)]
    public int HarfBuzzRunsAlone()
    {
        int glyphs = 0;
        foreach (var (run, arabic) in _runs)
        {
            _buffer.ClearContents();
            _buffer.AddUtf16(run);
            _buffer.Direction = arabic ? Direction.RightToLeft : Direction.LeftToRight;
            _buffer.GuessSegmentProperties();
            (arabic ? _hbArabic : _hbLatin).Shape(_buffer);
            glyphs += _buffer.Length;
        }
        return glyphs;
    }

    [Benchmark]
    public int ShapeAndLayOut()
    {
        TextShaper.Of(FontFace.Of(_latin)).ClearCache();
        TextShaper.Of(FontFace.Of(_arabic)).ClearCache();
        _page.Invalidate();
        _page.Populate(_text, _settings);
        return _page.vertexCount;
    }
}
