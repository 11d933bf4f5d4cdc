using System.Text.Json;
using DiceHost.Engine.Assets;

namespace DiceHost.Localization;

/// <summary>
/// The table of named fonts of one language: <see cref="_fontNames"/> and <see cref="_fonts"/>,
/// parallel. Shipped as a data asset <c>{"_fontNames": [...], "_fonts": [font asset paths]}</c> in the
/// language's variant bundle; <see cref="FontManager"/> loads the fonts the paths name. An optional
/// <c>"_fallbacks"</c> list names fonts that every font of the table falls back to (a bundle's Latin
/// font holds no Arabic or CJK glyphs of its own).
/// </summary>
public sealed class LocalizationFonts
{
    public string[] _fontNames = [];
    public Font?[] _fonts = [];

    public LocalizationFonts() { }

    public LocalizationFonts(string[] fontNames, Font?[] fonts)
    {
        if (fontNames.Length != fonts.Length) throw new ArgumentException("font names and fonts differ in length", nameof(fonts));
        _fontNames = fontNames;
        _fonts = fonts;
    }

    /// <summary>The font named <paramref name="fontName"/>, or null when the table lacks the name or its font.</summary>
    public Font? GetFont(string fontName)
    {
        int i = Array.IndexOf(_fontNames, fontName);
        return i >= 0 && i < _fonts.Length ? _fonts[i] : null;
    }

    /// <summary>The document's names and font paths; throws <see cref="JsonException"/> when they do not fit.</summary>
    internal static (string[] names, string[] paths, string[] fallbacks) ReadDocument(DataAsset asset)
    {
        Document doc = asset.As<Document>();
        string[] names = doc._fontNames ?? [];
        string[] paths = doc._fonts ?? [];
        if (names.Length != paths.Length)
            throw new JsonException($"font table '{asset.name}' has {names.Length} names and {paths.Length} fonts");
        return (names, paths, doc._fallbacks ?? []);
    }

    private sealed class Document
    {
        public string[]? _fontNames { get; set; }
        public string[]? _fonts { get; set; }
        public string[]? _fallbacks { get; set; }
    }
}
