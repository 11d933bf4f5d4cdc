using System.Collections.Concurrent;
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Engine.Tests.Text;

/// <summary>The fonts shipped in content/fonts, loaded fresh per call so each test gets its own atlas.</summary>
internal static class TestFonts
{
    private static readonly Lazy<string> s_dir = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return Path.Combine(d.FullName, "content", "fonts");
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    });

    // Tests run in parallel: the file cache is shared between them.
    private static readonly ConcurrentDictionary<string, byte[]> s_bytes = new();

    public static Font Load(string file)
    {
        byte[] bytes = s_bytes.GetOrAdd(file, static f => File.ReadAllBytes(Path.Combine(s_dir.Value, f)));
        return new Font(bytes, Path.GetFileNameWithoutExtension(file));
    }

    public static Font DejaVu() => Load("DejaVuSans.ttf");
    public static Font DejaVuBold() => Load("DejaVuSans-Bold.ttf");
    public static Font NotoArabic() => Load("NotoSansArabic-Regular.ttf");

    /// <summary>A box of w x h with its pivot at the top-left, so x runs 0..w and y runs -h..0.</summary>
    public static TextGenerationSettings Settings(Font font, int size = 20, float w = 400, float h = 200,
        TextAnchor anchor = TextAnchor.UpperLeft, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap,
        VerticalWrapMode vertical = VerticalWrapMode.Overflow, bool rich = true) => new()
    {
        font = font,
        fontSize = size,
        color = Color.white,
        lineSpacing = 1,
        richText = rich,
        scaleFactor = 1,
        textAnchor = anchor,
        horizontalOverflow = wrap,
        verticalOverflow = vertical,
        generationExtents = new Vector2(w, h),
        pivot = new Vector2(0, 1),
    };
}
