using System.Text;
using DiceHost.Engine.Text;
using EngineFont = DiceHost.Engine.Assets.Font;

namespace DiceHost.Engine.Backends.Raylib;

/// <summary>
/// Which of the overlay's fonts draws each character: the main font when it has the glyph, else the
/// first fallback that has it, else the main font (which then shows its missing-glyph mark). Also
/// keeps, per font, the code points its atlas must hold, so an atlas grows only by what was drawn.
/// Source 0 is the main font, 1.. the fallbacks in order. No GL here: the pass loads the atlases.
/// </summary>
internal sealed class OverlayGlyphSources
{
    /// <summary>The range the main atlas always holds, and all the built-in font has.</summary>
    public const int FirstBase = 32, LastBase = 255;

    /// <summary>An atlas stops growing here, so a flood of distinct characters cannot grow it without end.</summary>
    public const int MaxCodepointsPerSource = 4096;

    private readonly FontFace?[] _faces;
    private readonly SortedSet<int>[] _needed;
    private readonly bool[] _grown;
    private readonly Dictionary<int, int> _sourceOf = new();

    /// <param name="main">the main font's file, or null for the built-in font</param>
    /// <param name="fallbacks">files tried in order for characters the main font lacks; unreadable ones are skipped</param>
    public OverlayGlyphSources(byte[]? main, IReadOnlyList<byte[]> fallbacks)
    {
        _faces = new FontFace?[1 + fallbacks.Count];
        _faces[0] = TryFace(main, "overlay");
        for (int i = 0; i < fallbacks.Count; i++) _faces[i + 1] = TryFace(fallbacks[i], "overlay fallback " + i);
        _needed = new SortedSet<int>[_faces.Length];
        _grown = new bool[_faces.Length];
        for (int i = 0; i < _needed.Length; i++) _needed[i] = [];
        for (int c = FirstBase; c <= LastBase; c++) _needed[0].Add(c);
        _grown[0] = true;
    }

    public int SourceCount => _faces.Length;

    /// <summary>Whether source <paramref name="source"/> is a readable font file (the main one may be the built-in font).</summary>
    public bool HasFace(int source) => _faces[source] is not null;

    /// <summary>The source that draws <paramref name="codepoint"/>.</summary>
    public int SourceOf(int codepoint)
    {
        if (_sourceOf.TryGetValue(codepoint, out int s)) return s;
        s = 0;
        if (!InMain(codepoint))
            for (int i = 1; i < _faces.Length; i++)
                if (_faces[i] is { } face && face.GlyphIndex(codepoint) > 0)
                {
                    s = i;
                    break;
                }
        _sourceOf[codepoint] = s;
        return s;
    }

    private bool InMain(int codepoint) =>
        _faces[0] is { } main ? main.GlyphIndex(codepoint) > 0 : codepoint is >= FirstBase and <= LastBase;

    /// <summary>
    /// Splits <paramref name="text"/> into runs of one source each, in order, and notes the code
    /// points each source's atlas must hold.
    /// </summary>
    public void Split(string text, List<(int Source, string Text)> runs)
    {
        runs.Clear();
        int current = -1, start = 0, at = 0;
        foreach (Rune r in text.EnumerateRunes())
        {
            int source = SourceOf(r.Value);
            if (source != current && at > start)
            {
                runs.Add((current, text.Substring(start, at - start)));
                start = at;
            }
            current = source;
            at += r.Utf16SequenceLength;
            // A code point no font has stays out of the atlases: the main font's fallback glyph draws it.
            bool drawable = source > 0 || InMain(r.Value);
            if (drawable && _faces[source] is not null && _needed[source].Count < MaxCodepointsPerSource && _needed[source].Add(r.Value))
                _grown[source] = true;
        }
        // A text of one run is passed on as it is (the usual case: no copy each frame).
        if (at > start) runs.Add((current, text.Substring(start, at - start)));
    }

    /// <summary>True once after the code points of <paramref name="source"/> grew: its atlas must be loaded again.</summary>
    public bool TakeGrown(int source)
    {
        bool grown = _grown[source];
        _grown[source] = false;
        return grown;
    }

    /// <summary>The code points the atlas of <paramref name="source"/> holds, in ascending order.</summary>
    public int[] Codepoints(int source) => _needed[source].ToArray();

    /// <summary>
    /// Where the baseline of <paramref name="source"/> sits below the main font's, as a share of the
    /// font size, for fonts scaled to the size by their ascent-to-descent height: added to a run's top
    /// so that all runs of a line share one baseline.
    /// </summary>
    public float BaselineShift(int source)
    {
        if (_faces[0] is not { } main || _faces[source] is not { } face) return 0f;
        return BaselineShare(main) - BaselineShare(face);
    }

    private static float BaselineShare(FontFace f) => f.ascent - f.descent <= 0 ? 0f : (float)f.ascent / (f.ascent - f.descent);

    private static FontFace? TryFace(byte[]? ttf, string name)
    {
        if (ttf is not { Length: >= 12 }) return null;
        try
        {
            return FontFace.Of(new EngineFont(ttf, name));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
