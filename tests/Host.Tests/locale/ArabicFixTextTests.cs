/*
 * Checks that Arabic text prepared for a left-to-right renderer looks the same as properly shaped
 * text, and that rich-text tags survive the preparation. The drawing tests lay out the logical
 * phrase and its fixed form with the same font and settings, turn each layout's quads into a map
 * of covered pixels, and compare the maps. The tag and language tests work on strings and need a
 * booted host with the language stored in the preferences.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Text;
using DiceHost.Host.Tests.Boot;
using DiceHost.Locale;
using DiceHost.Media;
using DiceHost.Settings;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Host.Tests.Locale;

/// <summary>
/// Arabic fixed for a left-to-right renderer, drawn by the label layout, against the layout's own
/// shaping of the logical text right to left (the font's joining and ligature tables): the drawn
/// pixels must be the same, whatever glyph ids the font gives presentation forms.
/// </summary>
public sealed class ArabicFixTextTests
{
    /// <summary>
    /// Loaded once, on first use, and shared by every phrase. The search climbs from the test
    /// output folder to the one holding the solution file, and throws if it reaches the drive root
    /// without finding it.
    /// </summary>
    private static readonly Lazy<Font> s_font = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return DefaultFonts.Load(Path.Combine(d.FullName, "content", "fonts"));
        throw new DirectoryNotFoundException("DiceHost.sln");
    });

    public static TheoryData<string> Phrases() => new(
        "مرحبا", "السلام عليكم", "لعبة", "النرد", "كتاب", "بيت", "شمس", "قمر", "سعيد", "محمد",
        "عربي", "فاز", "ربح", "يوم", "قلب", "هدية", "غرفة", "صديق", "ضيف", "ظل",
        // lam-alef in every form
        "لا", "الآن", "إلا", "أهلا", "سلام", "الله", "بلاد", "لأن", "ملإ", "الألعاب",
        // marks
        "كَتَبَ", "شُكْرًا", "مَدْرَسَة", "بِسْمِ", "عَلَى",
        // numbers and Latin inside Arabic
        "ربحت 1250 قطعة", "المستوى 7", "العب Dice Party الآن", "رمز VIP للفائز", "لديك 3 نرد و 12 قطعة",
        "مرحبا (صديق)", "ؤ ئ ء ة ى", "تم!", "هل تريد؟");

    /// <summary>
    /// Both texts of a pair use these same settings. Overflow in both directions keeps a long
    /// phrase from being wrapped or cut, which would make the two layouts differ for reasons other
    /// than shaping.
    /// </summary>
    private static TextGenerationSettings Settings() => new()
    {
        font = s_font.Value, fontSize = 32, color = Color.white, lineSpacing = 1, richText = true, scaleFactor = 1,
        textAnchor = TextAnchor.UpperLeft, horizontalOverflow = HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow, generationExtents = new Vector2(2000, 200), pivot = new Vector2(0, 1),
    };

    /// <summary>Coverage per pixel of the quads a layout draws, blended by maximum.</summary>
    private static Dictionary<(int x, int y), byte> Draw(string text)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, Settings()));
        var tex = gen.texture!;
        var data = tex.GetRawTextureData().ToArray();
        var canvas = new Dictionary<(int, int), byte>();
        var v = gen.verts;
        // Four vertices make a quad; the first is its top left corner and the third its bottom
        // right. Positions grow upwards, so the height is top minus bottom.
        for (int q = 0; q + 3 < v.Count; q += 4)
        {
            var tl = v[q]; var br = v[q + 2];
            int x0 = (int)MathF.Round(tl.position.X), top = (int)MathF.Round(tl.position.Y);
            int w = (int)MathF.Round(br.position.X) - x0, h = top - (int)MathF.Round(br.position.Y);
            int tx = (int)MathF.Round(tl.uv0.X * tex.width), ty = (int)MathF.Round(br.uv0.Y * tex.height);
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    // Four bytes per pixel with alpha last. Texture rows count from the bottom
                    // while row counts from the top: with ty = 20 and h = 10, row 0 reads texture
                    // row 29 and row 9 reads row 20.
                    byte a = data[((ty + h - 1 - row) * tex.width + tx + col) * 4 + 3];
                    if (a == 0) continue;
                    var key = (x0 + col, top - row);
                    // Taking the maximum makes overlapping glyphs independent of drawing order,
                    // which may differ between the two texts.
                    canvas[key] = System.Math.Max(canvas.GetValueOrDefault(key), a);
                }
        }
        return canvas;
    }

    private static void AssertSamePixels(string logical, string fixedText)
    {
        var expected = Draw(logical);
        var actual = Draw(fixedText);
        // Two empty drawings would otherwise count as equal.
        Assert.NotEmpty(expected);
        // The union catches pixels drawn by only one side; a missing pixel reads as 0, and Draw
        // stores no zeros.
        int differing = expected.Keys.Union(actual.Keys).Count(k => expected.GetValueOrDefault(k) != actual.GetValueOrDefault(k));
        Assert.True(differing == 0, $"'{logical}': {differing} pixels differ of {expected.Count}");
    }

    [Theory]
    [MemberData(nameof(Phrases))]
    public void Fixed_text_draws_like_the_logical_text_shaped_right_to_left(string phrase)
    {
        AssertSamePixels(phrase, ArabicFixer.Fix(phrase));
    }

    [Theory]
    [InlineData("<color=#FFD700>مرحبا</color> بك")]
    [InlineData("ربحت <color=#00FF00>1250</color> قطعة")]
    [InlineData("<b>العب</b> <size=40>الآن</size>")]
    public void Tags_stay_in_their_first_order_around_shaped_text(string text)
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(), SystemLanguage.Arabic);
        // The fix depends on the stored language; under English the same call returns its input.
        PlayerPrefs.SetString(GameSettings.s_currentLanguageKey, SupportedLanguages.Arabic);
        string result = GameUtils.GetArabicFixText(text);
        var tags = System.Text.RegularExpressions.Regex.Matches(text, "</?[^>]+>").Select(m => m.Value).ToArray();
        Assert.Equal(tags, System.Text.RegularExpressions.Regex.Matches(result, "</?[^>]+>").Select(m => m.Value));
        Assert.DoesNotContain(GameUtils.TagSeparator, result);
        // the tags wrap the same words as before: drawn without tags it is the plain fix
        string bare = System.Text.RegularExpressions.Regex.Replace(text, "</?[^>]+>", "");
        // Equality with the fix of the whole bare text shows that the tags did not split the
        // shaping or reorder words.
        Assert.Equal(ArabicFixer.Fix(bare), System.Text.RegularExpressions.Regex.Replace(result, "</?[^>]+>", ""));
        // with one tag pair, the tagged word is still the tagged word
        if (tags.Length != 2) return;
        // The row with two tag pairs has four tags and has already returned, so these patterns
        // meet a single tagged word.
        var inner = System.Text.RegularExpressions.Regex.Match(text, ">([^<]+)</").Groups[1].Value;
        var innerOut = System.Text.RegularExpressions.Regex.Match(result, ">([^<]+)</").Groups[1].Value;
        // Fix can put an override character at the front of its result. Inside the full text the
        // tagged word carries none, so it is trimmed before comparing.
        Assert.Equal(ArabicFixer.Fix(inner).TrimStart(ArabicFixer.LeftToRightOverride), innerOut);
    }

    [Fact]
    public void Other_languages_get_the_text_unchanged_and_paragraphs_keep_their_order()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(), SystemLanguage.English);
        PlayerPrefs.SetString(GameSettings.s_currentLanguageKey, SupportedLanguages.English);
        Assert.Equal("<b>مرحبا</b>", GameUtils.GetArabicFixText("<b>مرحبا</b>"));
        // Each line must be fixed by itself: reordering the whole string at once would put the
        // second line first.
        var lines = ArabicFixer.Fix("مرحبا\nبك").Split('\n');
        Assert.Equal([ArabicFixer.Fix("مرحبا"), ArabicFixer.Fix("بك")], lines);
    }
}
