/*
 * Turns raw bytes into layout settings and text, and runs them through one TextGenerator that is
 * reused for each input. Setup loads the font once, and Run cannot work without it. Seeds puts the
 * same four-byte header before its UTF-8 text that Run takes apart, so a change to the header has
 * to be made in both. The vertices are checked after Populate, while the two preferred-size calls
 * only have to return without throwing.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// Rich text laid out with the shipped label font and its fallbacks: the first four bytes pick the
/// size, wrap, anchor and best fit, the rest is the text. Every vertex must be a finite point.
/// </summary>
public sealed partial class RichTextTarget : EngineTarget
{
    private Font _font = null!;
    private readonly TextGenerator _gen = new();

    public override string Name => "richtext";

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        string[] samples =
        [
            "<b>Roll</b> <i>the</i> <size=30>dice</size> <color=#ff0000ff>now</color>",
            "x<quad material=0 size=20 x=0.1 y=0.1 width=0.5 height=0.5 />y",
            "<color=red><b><i>nested <size=8>tags</size></i></b></color>\nsecond line\r\nthird",
            "\u0645\u0631\u062d\u0628\u0627 abc \u4f60\u597d \U0001F3B2",
            "<size=2147483647>big</size><size=-5>neg</size><quad width=1e30 height=-1 />",
        ];
        // This header means size 1, the first anchor, no wrap width and a height of 15. The
        // template labels below use 2, 1, 4, 0: size 2, style 1, anchor 4 and again zero width, as
        // 4 >> 4 is 0.
        foreach (string s in samples) yield return [1, 0, 0, 0, .. Encoding.UTF8.GetBytes(s)];
        // Label texts of the demo's templates.
        foreach (byte[] t in context.ContentFiles("templates", ".json"))
            foreach (Match m in TextField().Matches(Encoding.UTF8.GetString(t)))
                yield return [2, 1, 4, 0, .. Encoding.UTF8.GetBytes(Regex.Unescape(m.Groups[1].Value))];
    }

    /// <summary>
    /// An escaped character is consumed as a pair, so \" inside a label does not end the match. The
    /// group holds the still escaped text.
    /// </summary>
    [GeneratedRegex("\"(?:text|m_Text)\"\\s*:\\s*\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex TextField();

    public override void Setup(FuzzContext context)
    {
        base.Setup(context);
        _font = DefaultFonts.Load(Path.Combine(context.ContentDir, "fonts"));
    }

    public override void Run(byte[] input)
    {
        // Missing header bytes count as 0, so input shorter than four bytes still runs, with empty
        // text.
        byte a = input.Length > 0 ? input[0] : (byte)0, b = input.Length > 1 ? input[1] : (byte)0,
             c = input.Length > 2 ? input[2] : (byte)0, d = input.Length > 3 ? input[3] : (byte)0;
        string text = Encoding.UTF8.GetString(input.AsSpan(System.Math.Min(4, input.Length)));
        if (text.Length > 4000) text = text[..4000];
        // In b, bits 0-1 are the style, 2 and 3 the overflow modes, and the high half the line
        // spacing: 0x2C gives style 0, both modes 1 and spacing 1 + 2 / 4 = 1.5, while a high half
        // of 15 gives -1. In c the whole byte picks the anchor and the high half the width: 0x34
        // is 52, so anchor 7 and width 60. In d the high half sets a height from 15 to 240.
        var settings = new TextGenerationSettings
        {
            font = _font,
            fontSize = (a & 0x7F) == 0 ? 1 : a & 0x7F,
            color = Color.white,
            lineSpacing = (b >> 4) == 15 ? -1 : 1 + (b >> 4) / 4f,
            richText = true,
            scaleFactor = (d & 3) == 3 ? 2 : 1,
            fontStyle = (FontStyle)(b & 3),
            textAnchor = (TextAnchor)(c % 9),
            horizontalOverflow = (HorizontalWrapMode)((b >> 2) & 1),
            verticalOverflow = (VerticalWrapMode)((b >> 3) & 1),
            resizeTextForBestFit = (d & 4) != 0,
            resizeTextMinSize = 2,
            resizeTextMaxSize = 40,
            alignByGeometry = (d & 8) != 0,
            generationExtents = new Vector2((c >> 4) == 0 ? 0 : 20 * (c >> 4), 15 * ((d >> 4) + 1)),
            pivot = new Vector2(0.5f, 0.5f),
        };
        _gen.Populate(text, settings);
        Checks.FiniteVerts(_gen);
        _gen.GetPreferredWidth(text, settings);
        _gen.GetPreferredHeight(text, settings);
    }
}
