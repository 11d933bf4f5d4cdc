using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Text;

/// <summary>
/// The label fonts the game ships (content/fonts): DejaVu Sans with its bold file as the bold face,
/// then Noto Sans Arabic and a CJK font as fallbacks, so Latin, Cyrillic, Arabic presentation forms
/// and Chinese all draw real glyphs from one font and one atlas.
/// </summary>
public static class DefaultFonts
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string ArabicFile = "NotoSansArabic-Regular.ttf";
    public const string CjkFile = "DroidSansFallbackFull.ttf";

    /// <summary>The fallback files, in the order they are tried.</summary>
    public static IReadOnlyList<string> FallbackFiles { get; } = [ArabicFile, CjkFile];

    /// <summary>
    /// Loads the default label font from <paramref name="folder"/>. The regular face is required; a
    /// missing bold or fallback file is logged as a warning and left out (bold is then synthesised,
    /// and that script draws the missing-glyph box).
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">the folder does not exist</exception>
    /// <exception cref="FileNotFoundException">the regular face is not in the folder</exception>
    /// <exception cref="InvalidDataException">a file there is not a TrueType font</exception>
    public static Font Load(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"font folder '{folder}' does not exist");
        string regularPath = Path.Combine(folder, RegularFile);
        if (!File.Exists(regularPath)) throw new FileNotFoundException($"the default font '{RegularFile}' is not in '{folder}'", regularPath);
        Font regular = Read(regularPath);
        Font? bold = TryRead(folder, BoldFile);
        var fallbacks = new List<Font>();
        foreach (string file in FallbackFiles)
            if (TryRead(folder, file) is { } f) fallbacks.Add(f);
        return Wire(regular, bold, fallbacks);
    }

    /// <summary>
    /// Gives <paramref name="regular"/> its bold face and fallback list (fonts already loaded, for
    /// example from a bundle). The bold face falls back to the same fonts, so bold non-Latin text draws too.
    /// </summary>
    public static Font Wire(Font regular, Font? bold, IEnumerable<Font> fallbacks)
    {
        ArgumentNullException.ThrowIfNull(regular);
        ArgumentNullException.ThrowIfNull(fallbacks);
        Font[] list = fallbacks.Where(f => f is not null && !ReferenceEquals(f, regular)).ToArray();
        // Faces are parsed now, so a broken file fails here rather than at the first label.
        FontFace.Of(regular);
        foreach (Font f in list) FontFace.Of(f);
        foreach (Font f in list)
            if (!regular.fallbackFonts.Contains(f)) regular.fallbackFonts.Add(f);
        if (bold is not null)
        {
            foreach (Font f in list)
                if (!bold.fallbackFonts.Contains(f)) bold.fallbackFonts.Add(f);
            FontAtlas.SetStyleFace(regular, FontStyle.Bold, bold);
        }
        return regular;
    }

    private static Font Read(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    private static Font? TryRead(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (File.Exists(path)) return Read(path);
        Debug.LogWarning($"Font '{file}' is not in '{folder}': left out of the default font.");
        return null;
    }
}
