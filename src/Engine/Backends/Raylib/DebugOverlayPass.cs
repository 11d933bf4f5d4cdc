using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using Raylib_cs;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws <see cref="DebugOverlay"/> over everything else: the frame-time read-out at the top left
/// and, while shown, the log viewer's panel of recent messages coloured by kind. Text uses the
/// given TrueType font or raylib's built-in font; characters the font lacks come from the
/// fallback fonts (the host logs full-width punctuation and Chinese), each atlas holding the
/// Latin-1 range and whatever else has been drawn with it.
/// </summary>
public sealed class DebugOverlayPass : IRenderPass, IDisposable
{
    public const int DefaultOrder = 1_000_000;
    private const float Margin = 8f;
    private const float Pad = 6f;
    private const int AtlasPixelSize = 32;

    private readonly byte[]? _ttf;
    private readonly byte[][] _fallbacks;
    private readonly List<(int Source, string Text)> _runs = new();
    private OverlayGlyphSources? _glyphs;
    private Font[] _fonts = [];
    private bool[] _owns = [];

    /// <summary>The fonts load on the first frame drawn, so the pass may be made before the window.</summary>
    /// <param name="ttf">the main font's file, or null for the built-in font</param>
    /// <param name="order">where the pass draws among the renderer's passes</param>
    /// <param name="fallbacks">font files tried in order for characters the main font lacks</param>
    public DebugOverlayPass(byte[]? ttf = null, int order = DefaultOrder, IEnumerable<byte[]>? fallbacks = null)
    {
        Order = order;
        _ttf = ttf is { Length: > 0 } ? ttf : null;
        _fallbacks = (fallbacks ?? []).Where(f => f is { Length: > 0 }).ToArray();
        if (_ttf is null)
        {
            // The built-in bitmap font is 10 pixels high and stays crisp at whole multiples.
            FpsFontSize = 20f;
            LogFontSize = 20f;
        }
    }

    private void EnsureFont()
    {
        if (_glyphs is not null) return;
        _glyphs = new OverlayGlyphSources(_ttf, _fallbacks);
        _fonts = new Font[_glyphs.SourceCount];
        _owns = new bool[_glyphs.SourceCount];
        _fonts[0] = Raylib.GetFontDefault();
    }

    /// <summary>Loads again the atlas of every font whose code points grew since it was loaded.</summary>
    private void RefreshAtlases()
    {
        for (int source = 0; source < _fonts.Length; source++)
        {
            if (!_glyphs!.TakeGrown(source)) continue;
            byte[]? file = source == 0 ? _ttf : _fallbacks[source - 1];
            if (file is null) continue;
            int[] codepoints = _glyphs.Codepoints(source);
            Font loaded = Raylib.LoadFontFromMemory(".ttf", file, AtlasPixelSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(loaded))
            {
                if (!_owns[source])
                    Debug.LogWarning(source == 0
                        ? "The debug overlay font could not be loaded; using the built-in font."
                        : $"The debug overlay's fallback font {source} could not be loaded; its characters draw in the main font.");
                continue;
            }
            if (_owns[source]) Raylib.UnloadFont(_fonts[source]);
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            _fonts[source] = loaded;
            _owns[source] = true;
        }
    }

    private Font FontOf(int source) => _owns[source] ? _fonts[source] : _fonts[0];

    private float SpacingOf(int source, float size) => source > 0 && _owns[source] ? 1f : Spacing(size);

    /// <summary>Splits <paramref name="text"/> into runs by font, loading what the atlases lack.</summary>
    private List<(int Source, string Text)> Runs(string text)
    {
        _glyphs!.Split(text, _runs);
        RefreshAtlases();
        return _runs;
    }

    private Vector2 MeasureText(string text, float size)
    {
        var total = Vector2.Zero;
        List<(int Source, string Text)> runs = Runs(text);
        for (int i = 0; i < runs.Count; i++)
        {
            (int source, string run) = runs[i];
            Vector2 s = Raylib.MeasureTextEx(FontOf(source), run, size, SpacingOf(source, size));
            total.X += s.X + (i > 0 ? SpacingOf(source, size) : 0f);
            total.Y = MathF.Max(total.Y, s.Y);
        }
        return total;
    }

    private void DrawText(string text, Vector2 position, float size, Color color)
    {
        float x = position.X;
        List<(int Source, string Text)> runs = Runs(text);
        for (int i = 0; i < runs.Count; i++)
        {
            (int source, string run) = runs[i];
            Font font = FontOf(source);
            float spacing = SpacingOf(source, size);
            if (i > 0) x += spacing;
            float shift = _owns[source] && _owns[0] ? _glyphs!.BaselineShift(source) * size : 0f;
            Raylib.DrawTextEx(font, run, new Vector2(x, position.Y + shift), size, spacing, color);
            x += Raylib.MeasureTextEx(font, run, size, spacing).X;
        }
    }

    public int Order { get; }
    public float FpsFontSize { get; set; } = 24f;
    public float LogFontSize { get; set; } = 16f;

    /// <summary>Share of the frame's height the log panel takes.</summary>
    public float PanelHeightFraction { get; set; } = 0.55f;

    public void Draw(RenderContext context)
    {
        EnsureFont();
        float y = Margin;
        string? fps = DebugOverlay.FpsText;
        if (!string.IsNullOrEmpty(fps))
        {
            Vector2 size = MeasureText(fps, FpsFontSize);
            Raylib.DrawRectangleRec(new Rectangle(Margin, y, size.X + 2 * Pad, size.Y + 2 * Pad), new Color(0, 0, 0, 160));
            DrawText(fps, new Vector2(Margin + Pad, y + Pad), FpsFontSize, Color.White);
            y += size.Y + 2 * Pad + Margin;
        }
        DrawDevicePanel(context.ScreenHeight);
        LogViewer? viewer = DebugOverlay.LogViewer;
        if (viewer is null || !viewer.isActiveAndEnabled) return;
        if (viewer.Visible)
        {
            DrawLogPanel(viewer, y, context.ScreenWidth, context.ScreenHeight);
            return;
        }
        // Hidden: a small tab says the viewer is there and how to open it.
        string tab = $"Log ({viewer.Count})  ` / F1";
        Vector2 tabSize = MeasureText(tab, LogFontSize);
        Raylib.DrawRectangleRec(new Rectangle(Margin, y, tabSize.X + 2 * Pad, tabSize.Y + 2 * Pad), new Color(10, 10, 14, 160));
        DrawText(tab, new Vector2(Margin + Pad, y + Pad), LogFontSize, new Color(150, 200, 255, 255));
    }

    /// <summary>The device panel: its lines in a box at the bottom-left corner.</summary>
    private void DrawDevicePanel(int screenHeight)
    {
        string? text = DebugOverlay.DevicePanelText;
        if (string.IsNullOrEmpty(text)) return;
        string[] lines = text.Split('\n');
        float lineHeight = LogFontSize + 3f;
        float width = 0f;
        foreach (string line in lines) width = MathF.Max(width, MeasureText(line, LogFontSize).X);
        float height = lines.Length * lineHeight + 2 * Pad;
        var box = new Rectangle(Margin, screenHeight - Margin - height, width + 2 * Pad, height);
        Raylib.DrawRectangleRec(box, new Color(12, 24, 18, 220));
        Raylib.DrawRectangleLinesEx(box, 1f, DevicePanelBorder);
        for (int i = 0; i < lines.Length; i++)
            DrawText(lines[i], new Vector2(box.X + Pad, box.Y + Pad + i * lineHeight), LogFontSize, i == 0 ? DevicePanelBorder : Color.White);
    }

    /// <summary>The device panel's frame and title colour, distinct so it can be found on screen.</summary>
    public static readonly Color DevicePanelBorder = new(90, 220, 140, 255);

    private void DrawLogPanel(LogViewer viewer, float top, int width, int height)
    {
        float panelHeight = MathF.Max(LogFontSize * 3, height * PanelHeightFraction);
        var panel = new Rectangle(Margin, top, width - 2 * Margin, panelHeight);
        Raylib.DrawRectangleRec(panel, new Color(10, 10, 14, 200));
        Raylib.DrawRectangleLinesEx(panel, 1f, new Color(120, 120, 130, 255));
        float lineHeight = LogFontSize + 3f;
        string header = viewer.ScrollOffset > 0
            ? $"Log ({viewer.Count})  scrolled back {viewer.ScrollOffset}  ` / F1 hides"
            : $"Log ({viewer.Count})  wheel scrolls  ` / F1 hides";
        DrawText(header, new Vector2(panel.X + Pad, panel.Y + Pad), LogFontSize, new Color(150, 200, 255, 255));
        float bodyTop = panel.Y + Pad + lineHeight;
        int rows = System.Math.Max(0, (int)((panel.Y + panel.Height - Pad - bodyTop) / lineHeight));
        IReadOnlyList<LogViewerLine> lines = viewer.GetVisibleLines(rows);
        Raylib.BeginScissorMode((int)panel.X, (int)bodyTop, (int)panel.Width - (int)Pad, (int)(panel.Y + panel.Height - bodyTop));
        // Newest at the bottom: the list is oldest-first and fills the last rows.
        float rowY = bodyTop + (rows - lines.Count) * lineHeight;
        foreach (LogViewerLine line in lines)
        {
            Math.Color32 c = LogViewer.ColorFor(line.Type);
            string prefix = line.Type switch { LogType.Warning => "W ", LogType.Log => "  ", _ => "E " };
            DrawText(prefix + line.FirstLine, new Vector2(panel.X + Pad, rowY), LogFontSize, new Color(c.r, c.g, c.b, c.a));
            rowY += lineHeight;
        }
        Raylib.EndScissorMode();
    }

    private float Spacing(float size) => _ttf is not null ? 1f : size / 10f;

    public void Dispose()
    {
        for (int i = 0; i < _owns.Length; i++)
            if (_owns[i]) Raylib.UnloadFont(_fonts[i]);
        _owns = [];
        _fonts = [];
        _glyphs = null;
    }
}
