using System.Runtime.CompilerServices;
using DiceHost.Engine.Text;

namespace DiceHost.Engine.Tests.Text;

// Runs alone: the native byte count is process-wide and other tests shape text too.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FontMemoryCollection
{
    public const string Name = "FontMemory";
}

/// <summary>What a loaded font keeps outside the managed heap ends with the font.</summary>
[Collection(FontMemoryCollection.Name)]
public class FontMemoryTests
{
    [Fact]
    public void Shaped_fonts_that_are_dropped_free_their_native_copies()
    {
        using var engine = new TestEngine();
        Collect();
        long before = TextShaper.nativeFontBytes;

        // Each font was a 244 KB native copy that nothing freed: a fuzz run grew by gigabytes a minute.
        long held = ShapeWithFreshFonts(20);
        Assert.True(held - before >= 20L * TestFonts.DejaVu().data.Length, $"shapers hold {held - before} bytes");

        Collect();
        Assert.True(TextShaper.nativeFontBytes <= before, $"{TextShaper.nativeFontBytes - before} bytes still held");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long ShapeWithFreshFonts(int count)
    {
        var fonts = new List<DiceHost.Engine.Assets.Font>();
        for (int i = 0; i < count; i++)
        {
            var font = TestFonts.DejaVu();
            new TextGenerator().Populate("To AV", TestFonts.Settings(font));
            fonts.Add(font);
        }
        long held = TextShaper.nativeFontBytes;
        GC.KeepAlive(fonts);
        return held;
    }

    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
