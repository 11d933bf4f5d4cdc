using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceHost.Assets;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Widgets;

namespace DiceHost.Benchmarks;

/// <summary>
/// A 200-character chat line with two inline emoji images and a link, laid out by the rich-text
/// label: the tags parsed, the display text laid out, the image objects placed and the link
/// underlined. Each run sets one of two lines that differ in their last words (so nothing is reused
/// from the line before) and runs the frame that rebuilds the label's mesh.
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    private HeadlessHost _host = null!;
    private RichText _label = null!;
    private readonly string[] _lines = new string[2];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Font font = DefaultFonts.Load(RankingScrollBenchmarks.ContentFonts());
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("ChatLine", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(520, 200);
        Sprite Emoji(Color c)
        {
            var tex = new Texture2D(32, 32);
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++) tex.SetPixel(x, y, c);
            tex.Apply();
            return Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f);
        }
        go.AddComponent<AssetHolder>().SetEntries(["smile", "dice"], [Emoji(Color.yellow), Emoji(Color.white)]);
        _label = go.AddComponent<RichText>();
        _label.font = font;
        _label.fontSize = 22;
        _lines[0] = Line("Nice roll! Three sixes in a row ", " and 1,250 coins for the table. Meet me at the ", "shop", " later tonight, ok?");
        _lines[1] = Line("Nice roll! Three sixes in a row ", " and 1,250 coins for the table. Meet me at the ", "shop", " before the next match");
        for (int i = 0; i < 50; i++) Layout();
        if (_label.nodes.Count != 3 || _lines[0].Length != 200 || _lines[1].Length != 200)
            throw new InvalidOperationException("the chat line should hold two images and a link in 200 characters");
    }

    /// <summary>Two images and a link, padded with words to exactly 200 characters.</summary>
    private static string Line(string a, string b, string link, string end)
    {
        string s = "<image id=e1 assetid=smile /> " + a + "<image id=e2 assetid=dice />" + b + "<link id=1 content=shop>" + link + "</link>" + end;
        while (s.Length < 200) s += " yes";
        return s[..200];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Layout()
    {
        _label.text = _lines[_next];
        _next ^= 1;
        _host.RunFrame();
        return _label.nodes.Count;
    }
}
