/*
 * Follows a single LocalizeText from activation to the end of the frame. On activation it takes a
 * font by name from the FontManager's table, lets the script hook OnLocalizeText fill in the
 * words, and mirrors the alignment in Arabic. Wrapped lines are re-ordered only when a frame runs,
 * and isSetFixed then records that it was done. The tests therefore look at the text both before
 * and after RunFrame. Those that set the static FindRichText clear it again before their engine is
 * disposed.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Text;
using DiceHost.Locale;
using DiceHost.Localization;

namespace DiceHost.Host.Tests.Localization;

public sealed class LocalizeTextTests
{
    [Fact]
    public void A_new_text_takes_the_font_of_its_name_and_its_words_from_the_hook()
    {
        using var f = new LocalizationFixture();
        Font regular = LocalizationFixture.LoadFont("DejaVuSans.ttf"), title = LocalizationFixture.LoadFont("DejaVuSans-Bold.ttf");
        Font builtin = LocalizationFixture.LoadFont("DroidSansFallbackFull.ttf");
        // Registered so that a font name missing from the table has something to fall back to.
        Resources.Register(FontManager.BuiltinFontName, () => builtin);
        f.Switch("English");

        // Before a table is loaded the font stays as authored; the hook still runs.
        LocalizeText early = f.Localized("Early", "early", "Title");
        Assert.Null(early.myText!.font);

        // Names and fonts pair by index, so "Title" is the bold font.
        f.Fonts._fonts = new LocalizationFonts(["Default", "Title"], [regular, title]);
        LocalizeText t = f.Localized("Title", "greet", "Title");
        LocalizeText unknown = f.Localized("Unknown", "x", "Headline");
        LocalizeText none = f.Localized("None", "y", "None");

        // Three outcomes: a name in the table gets its font, an unknown name gets the built-in
        // font, and "None" leaves the text without one.
        Assert.Same(title, t.myText!.font);
        Assert.Equal("greet:hello", t.myText.text);
        Assert.Same(builtin, unknown.myText!.font);
        Assert.Null(none.myText!.font);
        // The hook runs once for each text, whatever happened to its font.
        Assert.Equal(["early@English", "greet@English", "x@English", "y@English"], f.Calls());
    }

    [Fact]
    public void Without_the_boot_objects_managers_a_text_is_left_alone()
    {
        using var f = new LocalizationFixture();
        // DestroyImmediate removes the manager at once, so the text created on the next line
        // already finds none.
        DiceHost.Engine.Core.Object.DestroyImmediate(f.Fonts);
        LocalizeText t = f.Localized("Lonely", "k");
        Assert.Empty(f.Calls());
        // The component gives up before it even picks up its Text, so the hook is not called and
        // the words stay empty.
        Assert.Null(t.myText);
        Assert.Equal("", t.GetComponent<DiceHost.Engine.UI.Text>()!.text);
    }

    /// <summary>
    /// In Arabic a left anchor moves to the right in the same row and a centred one stays. The
    /// right-to-left flag forces MiddleRight whatever was authored, unless the no-anchor flag is
    /// set too, which keeps the authored anchor. In other languages the flags change nothing.
    /// </summary>
    [Theory]
    [InlineData("Arabic", TextAnchor.UpperLeft, false, false, TextAnchor.UpperRight)]
    [InlineData("Arabic", TextAnchor.MiddleLeft, false, false, TextAnchor.MiddleRight)]
    [InlineData("Arabic", TextAnchor.LowerLeft, false, false, TextAnchor.LowerRight)]
    [InlineData("Arabic", TextAnchor.UpperCenter, false, false, TextAnchor.UpperCenter)]
    [InlineData("Arabic", TextAnchor.UpperCenter, true, false, TextAnchor.MiddleRight)]
    [InlineData("Arabic", TextAnchor.LowerRight, true, false, TextAnchor.MiddleRight)]
    [InlineData("Arabic", TextAnchor.UpperLeft, true, true, TextAnchor.UpperLeft)]
    [InlineData("English", TextAnchor.UpperLeft, true, false, TextAnchor.UpperLeft)]
    [InlineData("Chinese", TextAnchor.UpperCenter, true, false, TextAnchor.UpperCenter)]
    public void Alignment_is_mirrored_only_in_Arabic(string language, TextAnchor authored, bool rightToLeft, bool noAnchor, TextAnchor expected)
    {
        using var f = new LocalizationFixture();
        f.Switch(language);
        LocalizeText t = f.Localized("L", "k", alignment: authored, rightToLeft: rightToLeft, noAnchor: noAnchor);
        Assert.Equal(expected, t.myText!.alignment);
    }

    [Fact]
    public void Wrapped_lines_of_each_paragraph_come_bottom_first_once_the_frame_ends()
    {
        using var f = new LocalizationFixture();
        f.Switch("Arabic");
        f.Fonts._fonts = new LocalizationFonts(["Default"], [LocalizationFixture.LoadFont("DejaVuSans.ttf")]);
        f.Script.State.DoString("""
            function OnLocalizeText(text, key) text.text = key end
            """);
        var (go, text) = f.Label("Wrap", width: 80);
        var l = go.AddComponent<LocalizeText>();
        // Each word fills a line of this box by itself.
        l._key = "AAAA BBBB CCCC\nDDDD EEEE";
        go.SetActive(true);
        // No frame has run yet, so the words are still as the hook wrote them.
        Assert.Equal("AAAA BBBB CCCC\nDDDD EEEE", text.text);

        f.Script.Host.RunFrame();
        Assert.True(l.isSetFixed);
        // The first paragraph wraps as "AAAA ", "BBBB ", "CCCC" and the second as "DDDD ", "EEEE".
        // Lines are reversed within each paragraph, while the paragraphs keep their order. Each
        // soft wrap becomes a real line break, and the space before it stays on its line.
        Assert.Equal("CCCC\nBBBB \nAAAA \nEEEE\nDDDD ", text.text);
        Assert.Equal(text.text, l.TextHolder);

        // Once per component: enabling again, or asking again, leaves the re-ordered text alone.
        go.SetActive(false);
        go.SetActive(true);
        l.WaitFixedText();
        f.Script.Host.RunFrame();
        Assert.Equal("CCCC\nBBBB \nAAAA \nEEEE\nDDDD ", text.text);
    }

    /// <summary>
    /// Each case blocks the re-order for a different reason: the language is not Arabic, the
    /// no-anchor flag is set, or the finder reports a rich text.
    /// </summary>
    [Theory]
    [InlineData("English", false, false)]
    [InlineData("Arabic", true, false)]
    [InlineData("Arabic", false, true)]
    public void Lines_stay_in_order_outside_Arabic_for_unanchored_and_for_rich_texts(string language, bool noAnchor, bool rich)
    {
        using var f = new LocalizationFixture();
        f.Switch(language);
        f.Fonts._fonts = new LocalizationFonts(["Default"], [LocalizationFixture.LoadFont("DejaVuSans.ttf")]);
        f.Script.State.DoString("function OnLocalizeText(text, key) text.text = key end");
        // Any transform returned marks the label as rich text; null means that no finder is
        // installed.
        LocalizeText.FindRichText = rich ? static go => go.transform : null;
        try
        {
            var (go, text) = f.Label("Wrap", width: 80);
            var l = go.AddComponent<LocalizeText>();
            l._key = "AAAA BBBB CCCC";
            l._isNOTextAnchorRTL = noAnchor;
            go.SetActive(true);
            f.Script.Host.RunFrames(2);
            Assert.Equal("AAAA BBBB CCCC", text.text);
            // A skipped label is not marked as fixed either.
            Assert.False(l.isSetFixed);
        }
        finally
        {
            // Cleared even when an assertion fails, and while this test's engine is still the one
            // in use.
            LocalizeText.FindRichText = null;
        }
    }

    [Fact]
    public void A_rich_text_finder_set_in_one_engine_leaves_the_texts_of_another_engine_re_ordered()
    {
        // Tests run their engines side by side in one process: a finder set for one must not reach the other.
        using var rich = new LocalizationFixture();
        // Set while the first engine is current. Creating the second fixture below makes its
        // engine current instead.
        LocalizeText.FindRichText = static go => go.transform;
        using var f = new LocalizationFixture();
        var (l, text) = f.WrappingLabel("Arabic");
        // The second engine sees no finder, so its label counts as plain and its lines are
        // re-ordered.
        Assert.Null(l.richText);
        Assert.Equal("BBBB\nAAAA ", text.text);

        // Enter makes the first engine current again; only then does the static property give
        // back, and clear, the finder set there.
        rich.Script.Host.Loop.Enter();
        Assert.NotNull(LocalizeText.FindRichText);
        LocalizeText.FindRichText = null;
    }

    [Fact]
    public void A_single_line_and_an_empty_text_are_kept()
    {
        using var f = new LocalizationFixture();
        f.Fonts._fonts = new LocalizationFonts(["Default"], [LocalizationFixture.LoadFont("DejaVuSans.ttf")]);
        var (go, text) = f.Label("One", width: 400, font: f.Fonts._fonts._fonts[0]);
        var l = go.AddComponent<LocalizeText>();
        go.SetActive(true);
        text.text = "short";
        // ReorderLines is called directly, without waiting for a frame. The box is 400 wide, so
        // there is one line and nothing to move.
        Assert.Equal("short", l.ReorderLines(text));
        Assert.Equal("short", text.text);
        text.text = "";
        Assert.Equal("", l.ReorderLines(text));
        Assert.Equal("", text.text);
    }

    [Fact]
    public void Arabic_shaped_for_display_keeps_its_visual_order_mark_on_every_re_ordered_line()
    {
        using var f = new LocalizationFixture();
        f.Switch("Arabic");
        // The label needs a font set that can lay out Arabic, loaded here from the content folder.
        Font font = DefaultFonts.Load(Path.Combine(RepoPaths.Content(), "fonts"));
        f.Fonts._fonts = new LocalizationFonts(["Default"], [font]);
        f.Script.State.DoString("""
            function OnLocalizeText(text, key)
              text.text = GameUtils.GetArabicFixText("ارم حجري النرد وحرك قطعتك على اللوحة واجمع العملات التي تقف عليها.\nأول لاعب يفوز")
            end
            """);
        var (go, text) = f.Label("Story", width: 300, font: font);
        go.AddComponent<LocalizeText>();
        go.SetActive(true);
        // Taken before a frame runs, so it holds the shaped text in its original line order for
        // the comparison at the end.
        string visual = text.text;
        f.Script.Host.RunFrames(2);

        // Without the mark the layout would read a moved line as logical Arabic and reverse it again.
        string[] lines = text.text.Split('\n');
        // The first paragraph must wrap into at least three lines for the re-order to show; the
        // last line is the second paragraph, short enough not to wrap.
        Assert.True(lines.Length >= 4, text.text);
        Assert.All(lines, line => Assert.Equal(ArabicFixer.LeftToRightOverride, line[0]));
        // The first paragraph's lines, bottom first, put back top first give the shaped text again.
        string[] first = lines[..^1];
        // Each line carries its own mark after the re-order, where the shaped paragraph had one at
        // its start. So the marks are stripped and a single one is put back in front.
        string joined = ArabicFixer.LeftToRightOverride + string.Concat(first.Reverse().Select(l => l.TrimStart(ArabicFixer.LeftToRightOverride)));
        Assert.Equal(visual.Split('\n')[0], joined);
    }

    [Fact]
    public void The_scripts_ask_a_label_to_re_fix_its_lines_through_the_utilities()
    {
        using var f = new LocalizationFixture();
        // English leaves the lines alone by itself, so a later re-order can only come from the
        // request.
        var (l, text) = f.WrappingLabel("English");
        Assert.False(l.isSetFixed);

        // An explicit request works outside Arabic too, but like the automatic one it takes effect
        // with the next frame.
        DiceHost.Media.GameUtils.WaitFixedLineText(text);
        f.Script.Host.RunFrame();
        Assert.Equal("BBBB\nAAAA ", text.text);
        Assert.True(l.isSetFixed);
        // Once fixed, a second request changes nothing; a label without the component is ignored.
        DiceHost.Media.GameUtils.WaitFixedLineText(text);
        f.Script.Host.RunFrame();
        Assert.Equal("BBBB\nAAAA ", text.text);
        DiceHost.Media.GameUtils.WaitFixedLineText(f.Label("Plain").text);
        // A null text must be accepted without an exception.
        DiceHost.Media.GameUtils.WaitFixedLineText(null);
    }
}
