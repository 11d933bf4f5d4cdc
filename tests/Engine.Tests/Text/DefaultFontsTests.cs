/*
 * Checks how DefaultFonts.Load builds the default font from a folder: with the full set of shipped
 * files, with only the regular face, and with folders it cannot use. ContentFonts finds the
 * shipped files in the source tree, and the other cases build their folders under _tmp. Results
 * are judged through FontAtlas, whose glyphs name the font they came from. Dispose removes _tmp
 * and then ends the engine.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Text;

namespace DiceHost.Engine.Tests.Text;

public sealed class DefaultFontsTests : IDisposable
{
    // The rebuilt-event listeners, the log and the capture source belong to an engine.
    private readonly TestEngine _engine = new();

    /// <summary>
    /// Only a path at this point; the tests that need the folder create it.
    /// </summary>
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "dicehost-fonts-" + Guid.NewGuid().ToString("N"));

    private static string ContentFonts()
    {
        // Climbs from the test binaries towards the root until a folder holds DiceHost.sln, so the
        // output folder's depth does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return Path.Combine(d.FullName, "content", "fonts");
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Shipped_fonts_give_latin_bold_cyrillic_arabic_and_chinese_real_glyphs()
    {
        Font font = DefaultFonts.Load(ContentFonts());
        // The order counts, not just the content: Arabic comes before the CJK font in the fallback
        // list.
        Assert.Equal(["NotoSansArabic-Regular", "DroidSansFallbackFull"], font.fallbackFonts.Select(f => f.name));
        FontAtlas atlas = FontAtlas.Get(font);

        (int cp, FontStyle style, string source)[] cases =
        [
            ('D', FontStyle.Normal, "DejaVuSans"),
            ('D', FontStyle.Bold, "DejaVuSans-Bold"),
            ('К', FontStyle.Normal, "DejaVuSans"),
            (0xFB50, FontStyle.Normal, "NotoSansArabic-Regular"),   // alef wasla, a presentation form DejaVu lacks
            ('骰', FontStyle.Normal, "DroidSansFallbackFull"),
            ('骰', FontStyle.Bold, "DroidSansFallbackFull"),       // bold face lacks it: the fallback, synthesised bold
        ];
        foreach ((int cp, FontStyle style, string source) in cases)
        {
            GlyphInfo g = atlas.GetGlyph(cp, 20, style);
            Assert.False(g.isMissingGlyph, $"U+{cp:X4} {style} is missing");
            // The source name shows which face served the request: bold 'D' must come from the
            // real bold file, while bold '骰' must go on to the fallback.
            Assert.Equal(source, g.sourceFont?.name);
        }

        var gen = new TextGenerator();
        const string mixed = "Dice <b>骰子</b> \uFB50\uFE8D\uFEDF Кости";
        gen.Populate(mixed, TestFonts.Settings(font, 20, w: 2000));
        // Uses displayText, not the marked-up input, so that the characters of the bold tags are
        // not part of the check. Whitespace is skipped, as it needs no visible glyph.
        Assert.All(gen.displayText.Where(c => !char.IsWhiteSpace(c)), c => Assert.False(atlas.GetGlyph(c, 20, FontStyle.Normal).isMissingGlyph, $"'{c}'"));
    }

    [Fact]
    public void Missing_optional_files_are_left_out_with_a_warning_each()
    {
        Directory.CreateDirectory(_tmp);
        File.Copy(Path.Combine(ContentFonts(), DefaultFonts.RegularFile), Path.Combine(_tmp, DefaultFonts.RegularFile));
        var warnings = new List<string>();
        // The event is the threaded one and may be raised off the test's thread, so the list is
        // locked here and where it is read.
        void Handler(string m, string _, LogType t) { if (t == LogType.Warning) lock (warnings) warnings.Add(m); }
        Application.logMessageReceivedThreaded += Handler;
        Font font;
        try
        {
            font = DefaultFonts.Load(_tmp);
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler during later
            // tests.
            Application.logMessageReceivedThreaded -= Handler;
        }

        Assert.Empty(font.fallbackFonts);
        lock (warnings)
        {
            // Only the regular face was copied, which leaves the bold, Arabic and CJK files to
            // warn about, one warning each.
            Assert.Equal(3, warnings.Count);
            Assert.Contains(warnings, w => w.Contains(DefaultFonts.CjkFile));
        }
        FontAtlas atlas = FontAtlas.Get(font);
        Assert.True(atlas.GetGlyph('骰', 20, FontStyle.Normal).isMissingGlyph);
        Assert.Same(font, atlas.GetGlyph('D', 20, FontStyle.Bold).sourceFont);   // bold synthesised on the regular face
    }

    public static TheoryData<string, Type> BadFolders => new()
    {
        { "no-such-folder", typeof(DirectoryNotFoundException) },
        { "empty", typeof(FileNotFoundException) },
        { "garbage", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void Unusable_folders_fail_with_a_clear_error(string kind, Type expected)
    {
        string dir = Path.Combine(_tmp, kind);
        if (kind != "no-such-folder") Directory.CreateDirectory(dir);
        // The file exists but its 64 zero bytes are no font, so this case gets past the
        // missing-file check and fails on the content.
        if (kind == "garbage") File.WriteAllBytes(Path.Combine(dir, DefaultFonts.RegularFile), new byte[64]);
        Exception e = Assert.Throws(expected, () => DefaultFonts.Load(dir));
        // For garbage the message must name the font, which is the file name without its
        // extension; for the other two it must name the folder.
        Assert.Contains(kind == "garbage" ? DefaultFonts.RegularFile.Replace(".ttf", "") : dir, e.Message);
    }

    public void Dispose()
    {
        // The folder is missing after tests that never made it. The DirectoryNotFoundException
        // this causes is an IOException, so it is swallowed too.
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
        _engine.Dispose();
    }
}
