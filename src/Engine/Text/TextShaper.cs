using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace DiceHost.Engine.Text;

/// <summary>
/// Shapes runs of one face with the font's own substitution and positioning tables (kerning,
/// ligatures, mark placement, Arabic joining forms). One per face; shaped runs are cached by text
/// and direction, so labels laid out again pay a dictionary look-up.
/// </summary>
internal sealed class TextShaper
{
    /// <summary>Runs kept per face and direction before the cache starts over: enough for the labels of a list of many thousand rows.</summary>
    internal const int CacheLimit = 16384;

    /// <summary>Glyphs the cached runs of one direction may hold together (about 20 bytes each), so long texts cannot fill memory.</summary>
    internal const int CacheGlyphLimit = 1 << 17;

    private static readonly ConditionalWeakTable<FontFace, TextShaper> s_shapers = new();

    private readonly HarfBuzzSharp.Font _font;
    private readonly Face _face;
    private readonly Buffer _buffer = new();
    private readonly int _glyphLimit;
    private readonly Dictionary<string, ShapedRun>[] _cache = [new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    private readonly int[] _cachedGlyphs = new int[2];
    private readonly object _gate = new();

    private TextShaper(FontFace face)
    {
        // The shaper reads the font bytes for its whole life: they live in native memory it frees
        // with the blob, so a collection cannot move or drop them under it.
        using var blob = NativeBlob(face.font.data);
        _face = new Face(blob, 0);
        _font = new HarfBuzzSharp.Font(_face);
        _font.SetScale(_face.UnitsPerEm, _face.UnitsPerEm);
        _glyphLimit = face.glyphCount;
        // Marks keep their own cluster, so every source character maps to its own glyph.
        _buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
        // The wrappers' own finalizers do not free their native objects (only Dispose does), and
        // would mark them disposed before ours ran: this shaper frees them when it is collected.
        GC.SuppressFinalize(_font);
        GC.SuppressFinalize(_face);
        GC.SuppressFinalize(_buffer);
        _nativeBytes = face.font.data.Length;
        GC.AddMemoryPressure(_nativeBytes);
    }

    private readonly long _nativeBytes;

    // Shapers live as long as their face (a weak table entry), so collection is their only end.
    // A constructor that threw leaves fields unset; the finalizer still runs for it.
    ~TextShaper()
    {
        _font?.Dispose();
        _face?.Dispose();
        _buffer?.Dispose();
        if (_nativeBytes > 0) GC.RemoveMemoryPressure(_nativeBytes);
    }

    public static TextShaper Of(FontFace face) => s_shapers.GetValue(face, static f => new TextShaper(f));

    /// <summary>Forgets every shaped run (benchmarks measure shaping from scratch).</summary>
    internal void ClearCache()
    {
        lock (_gate)
        {
            _cache[0].Clear();
            _cache[1].Clear();
        }
    }

    internal int cachedRuns
    {
        get { lock (_gate) return _cache[0].Count + _cache[1].Count; }
    }

    private static long s_nativeFontBytes;

    /// <summary>Bytes of font copies the shapers hold in native memory right now.</summary>
    internal static long nativeFontBytes => Interlocked.Read(ref s_nativeFontBytes);

    private static void Free(IntPtr data, int size)
    {
        Marshal.FreeHGlobal(data);
        Interlocked.Add(ref s_nativeFontBytes, -size);
    }

    private static Blob NativeBlob(byte[] bytes)
    {
        int size = System.Math.Max(1, bytes.Length);
        IntPtr data = Marshal.AllocHGlobal(size);
        Interlocked.Add(ref s_nativeFontBytes, size);
        try
        {
            Marshal.Copy(bytes, 0, data, bytes.Length);
            return new Blob(data, bytes.Length, MemoryMode.ReadOnly, () => Free(data, size));
        }
        catch
        {
            Free(data, size);
            throw;
        }
    }

    /// <summary>The glyphs of <paramref name="text"/> laid out left to right or right to left.</summary>
    public ShapedRun Shape(ReadOnlySpan<char> text, bool rightToLeft)
    {
        lock (_gate)
        {
            int d = rightToLeft ? 1 : 0;
            var cache = _cache[d];
            var lookup = cache.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(text, out var run)) return run;
            run = ShapeUncached(text, rightToLeft);
            if (cache.Count >= CacheLimit || _cachedGlyphs[d] + run.glyphCount > CacheGlyphLimit)
            {
                cache.Clear();
                _cachedGlyphs[d] = 0;
            }
            lookup[text] = run;
            _cachedGlyphs[d] += run.glyphCount;
            return run;
        }
    }

    private ShapedRun ShapeUncached(ReadOnlySpan<char> text, bool rightToLeft)
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(text);
        _buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.GuessSegmentProperties();
        _font.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var pos = _buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        var glyph = new int[n];
        var cluster = new int[n];
        var adv = new int[n];
        var ox = new int[n];
        var oy = new int[n];
        for (int g = 0; g < n; g++)
        {
            uint id = infos[g].Codepoint;
            glyph[g] = id < (uint)_glyphLimit ? (int)id : 0;
            cluster[g] = (int)System.Math.Min(infos[g].Cluster, (uint)System.Math.Max(0, text.Length - 1));
            adv[g] = pos[g].XAdvance;
            ox[g] = pos[g].XOffset;
            oy[g] = pos[g].YOffset;
        }
        return new ShapedRun(text.Length, glyph, cluster, adv, ox, oy);
    }
}
