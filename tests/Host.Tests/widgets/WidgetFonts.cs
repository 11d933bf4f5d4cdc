/*
 * Finds the font folder by walking up from the test binaries to the directory holding
 * DiceHost.sln, then builds a new Font on each call from file bytes cached for the whole run.
 */
using System.Collections.Concurrent;
using DiceHost.Engine.Assets;

namespace DiceHost.Host.Tests.Widgets;

/// <summary>The fonts shipped in content/fonts, loaded fresh per call so each test gets its own atlas.</summary>
internal static class WidgetFonts
{
    private static readonly Lazy<string> s_dir = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return Path.Combine(d.FullName, "content", "fonts");
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    });

    private static readonly ConcurrentDictionary<string, byte[]> s_bytes = new();

    public static Font DejaVu()
    {
        // Two first calls at once may both read the file, but GetOrAdd gives them the same stored
        // array.
        byte[] bytes = s_bytes.GetOrAdd("DejaVuSans.ttf", static f => File.ReadAllBytes(Path.Combine(s_dir.Value, f)));
        return new Font(bytes, "DejaVuSans");
    }
}
