using System.Numerics;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using Raylib_cs;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The desktop's stand-in for the phone's on-screen keyboard: while a <see cref="TouchScreenKeyboard"/>
/// is visible, a panel over <see cref="TouchScreenKeyboard.area"/> (the lower part of the frame)
/// shows the text being typed (dots for a password, the placeholder while empty), a caret at its
/// end and a line saying how to finish. Draws above the canvases and below the debug overlay.
/// Glyphs of the given TrueType font are loaded as new characters appear; without a font raylib's
/// built-in one draws (Latin only, passwords as asterisks).
/// </summary>
public sealed class KeyboardPanelPass : IRenderPass, IDisposable
{
    public const int DefaultOrder = 500_000;
    public const string Hint = "Return: done  Esc: cancel";
    public const string MultilineHint = "Return: new line  Esc: cancel";

    // A font atlas past this many characters is not grown further; the rest draw as raylib's fallback.
    private const int MaxCodepoints = 4096;
    private const int AtlasSize = 48;
    private const float Pad = 16f;

    private static readonly Color PanelColour = new(24, 26, 32, 240);
    private static readonly Color BorderColour = new(90, 140, 220, 255);
    private static readonly Color BoxColour = new(48, 52, 62, 255);
    private static readonly Color TextColour = new(245, 245, 245, 255);
    private static readonly Color PlaceholderColour = new(140, 140, 150, 255);
    private static readonly Color HintColour = new(170, 180, 200, 255);

    /// <summary>The caret's colour, distinct from the text so it can be found on screen.</summary>
    public static readonly Color CaretColour = new(80, 170, 255, 255);

    private readonly byte[]? _ttf;
    private readonly SortedSet<int> _codepoints = [];
    private Font _font;
    private bool _fontLoaded;
    private bool _ownsFont;
    private bool _failed;

    /// <summary>The font loads on the first frame drawn, so the pass may be made before the window.</summary>
    public KeyboardPanelPass(byte[]? ttf = null, int order = DefaultOrder)
    {
        Order = order;
        _ttf = ttf is { Length: > 0 } ? ttf : null;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public int Order { get; }
    public float FontSize { get; set; } = 32f;
    public float HintFontSize { get; set; } = 22f;

    public void Draw(RenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        TouchScreenKeyboard? keyboard = TouchScreenKeyboard.current;
        if (!TouchScreenKeyboard.visible || keyboard is null) return;
        Math.Rect area = TouchScreenKeyboard.area;
        if (area.width <= 0 || area.height <= 0) return;

        string shown = keyboard.displayText;
        bool empty = shown.Length == 0;
        string text = empty ? keyboard.placeholder : shown;
        string hint = keyboard.multiline ? MultilineHint : Hint;
        EnsureFont(text + hint);
        if (!_ownsFont) text = text.Replace('\u2022', '*');

        // area has its origin at the bottom-left; raylib draws from the top-left
        var panel = new Rectangle(area.x, context.ScreenHeight - area.yMax, area.width, area.height);
        Raylib.DrawRectangleRec(panel, PanelColour);
        Raylib.DrawRectangleRec(new Rectangle(panel.X, panel.Y, panel.Width, 3f), BorderColour);

        float hintY = panel.Y + panel.Height - Pad - HintFontSize;
        Vector2 hintSize = Raylib.MeasureTextEx(_font, hint, HintFontSize, Spacing(HintFontSize));
        Raylib.DrawTextEx(_font, hint, new Vector2(panel.X + (panel.Width - hintSize.X) / 2f, hintY), HintFontSize, Spacing(HintFontSize), HintColour);

        if (TouchScreenKeyboard.hideInput) return;   // the game shows the text itself
        var box = new Rectangle(panel.X + Pad, panel.Y + Pad + 3f, panel.Width - 2 * Pad, hintY - Pad - (panel.Y + Pad + 3f));
        if (box.Width <= 0 || box.Height <= 0) return;
        Raylib.DrawRectangleRec(box, BoxColour);
        DrawText(box, text, empty);
    }

    private void DrawText(Rectangle box, string text, bool placeholder)
    {
        float lineHeight = FontSize * 1.2f;
        float spacing = Spacing(FontSize);
        string[] lines = text.Split('\n');
        if (placeholder) lines = [lines[0]];
        int fit = System.Math.Max(1, (int)((box.Height - Pad) / lineHeight));
        int first = System.Math.Max(0, lines.Length - fit);     // the newest lines stay in view
        float innerWidth = box.Width - 2 * Pad;

        // A long last line scrolls left so its end and the caret stay visible.
        float lastWidth = placeholder ? 0f : Raylib.MeasureTextEx(_font, lines[^1], FontSize, spacing).X;
        float shift = MathF.Max(0f, lastWidth + 4f - innerWidth);

        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        float y = box.Y + Pad / 2f;
        for (int i = first; i < lines.Length; i++)
        {
            float x = box.X + Pad - (i == lines.Length - 1 ? shift : 0f);
            Raylib.DrawTextEx(_font, lines[i], new Vector2(x, y), FontSize, spacing, placeholder ? PlaceholderColour : TextColour);
            if (i < lines.Length - 1) y += lineHeight;
        }
        float caretX = box.X + Pad + lastWidth - shift + 2f;
        Raylib.DrawRectangleRec(new Rectangle(caretX, y, 3f, FontSize), CaretColour);
        Raylib.EndScissorMode();
    }

    private void EnsureFont(string text)
    {
        if (_ttf is null || _failed)
        {
            if (!_fontLoaded) _font = Raylib.GetFontDefault();
            _fontLoaded = true;
            return;
        }
        bool grew = !_fontLoaded;
        foreach (Rune r in text.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Count < MaxCodepoints && _codepoints.Add(r.Value)) grew = true;
        if (!grew) return;
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        _fontLoaded = true;
        int[] codepoints = [.. _codepoints];
        Font loaded = Raylib.LoadFontFromMemory(".ttf", _ttf, AtlasSize, codepoints, codepoints.Length);
        if (Raylib.IsFontValid(loaded))
        {
            _font = loaded;
            _ownsFont = true;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            return;
        }
        Debug.LogWarning("The keyboard panel font could not be loaded; using the built-in font.");
        _failed = true;
        _font = Raylib.GetFontDefault();
    }

    private float Spacing(float size) => _ownsFont ? 1f : size / 10f;

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        _fontLoaded = false;
    }
}
