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
/// given TrueType font (Latin-1 range) or raylib's built-in font.
/// </summary>
public sealed class DebugOverlayPass : IRenderPass, IDisposable
{
    public const int DefaultOrder = 1_000_000;
    private const float Margin = 8f;
    private const float Pad = 6f;

    private readonly byte[]? _ttf;
    private Font _font;
    private bool _fontReady;
    private bool _ownsFont;

    /// <summary>The font loads on the first frame drawn, so the pass may be made before the window.</summary>
    public DebugOverlayPass(byte[]? ttf = null, int order = DefaultOrder)
    {
        Order = order;
        _ttf = ttf is { Length: > 0 } ? ttf : null;
        if (_ttf is null)
        {
            // The built-in bitmap font is 10 pixels high and stays crisp at whole multiples.
            FpsFontSize = 20f;
            LogFontSize = 20f;
        }
    }

    private void EnsureFont()
    {
        if (_fontReady) return;
        _fontReady = true;
        if (_ttf is not null)
        {
            int[] codepoints = Enumerable.Range(32, 224).ToArray();
            _font = Raylib.LoadFontFromMemory(".ttf", _ttf, 32, codepoints, codepoints.Length);
            _ownsFont = Raylib.IsFontValid(_font);
            if (_ownsFont) Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            else Debug.LogWarning("The debug overlay font could not be loaded; using the built-in font.");
        }
        if (!_ownsFont) _font = Raylib.GetFontDefault();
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
            Vector2 size = Raylib.MeasureTextEx(_font, fps, FpsFontSize, Spacing(FpsFontSize));
            Raylib.DrawRectangleRec(new Rectangle(Margin, y, size.X + 2 * Pad, size.Y + 2 * Pad), new Color(0, 0, 0, 160));
            Raylib.DrawTextEx(_font, fps, new Vector2(Margin + Pad, y + Pad), FpsFontSize, Spacing(FpsFontSize), Color.White);
            y += size.Y + 2 * Pad + Margin;
        }
        LogViewer? viewer = DebugOverlay.LogViewer;
        if (viewer is null || !viewer.isActiveAndEnabled) return;
        if (viewer.Visible)
        {
            DrawLogPanel(viewer, y, context.ScreenWidth, context.ScreenHeight);
            return;
        }
        // Hidden: a small tab says the viewer is there and how to open it.
        string tab = $"Log ({viewer.Count})  ` / F1";
        Vector2 tabSize = Raylib.MeasureTextEx(_font, tab, LogFontSize, Spacing(LogFontSize));
        Raylib.DrawRectangleRec(new Rectangle(Margin, y, tabSize.X + 2 * Pad, tabSize.Y + 2 * Pad), new Color(10, 10, 14, 160));
        Raylib.DrawTextEx(_font, tab, new Vector2(Margin + Pad, y + Pad), LogFontSize, Spacing(LogFontSize), new Color(150, 200, 255, 255));
    }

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
        Raylib.DrawTextEx(_font, header, new Vector2(panel.X + Pad, panel.Y + Pad), LogFontSize, Spacing(LogFontSize), new Color(150, 200, 255, 255));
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
            Raylib.DrawTextEx(_font, prefix + line.FirstLine, new Vector2(panel.X + Pad, rowY), LogFontSize, Spacing(LogFontSize), new Color(c.r, c.g, c.b, c.a));
            rowY += lineHeight;
        }
        Raylib.EndScissorMode();
    }

    private float Spacing(float size) => _ttf is not null ? 1f : size / 10f;

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }
}
