/*
 * Checks a text input field from the user's side: typing, caret and selection, clipboard, content
 * filters, ending or cancelling an edit, and the on-screen keyboard of a phone. A Fixture builds a
 * scene with one field, its label and its placeholder, and logs value changes and finished edits.
 * The typing tests focus the field with a click, send keys through the scene, and then compare the
 * field's text, which is the real value, with the label, which may show a mask or only a part. The
 * clipboard provider is static, so the Fixture must be disposed to keep one test from affecting
 * the next.
 */
using System.Numerics;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI.Controls;

public class InputFieldTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly ControlScene S;
        public readonly InputField Field;
        public readonly Engine.UI.Text Label;
        public readonly Engine.UI.Text Placeholder;
        public readonly List<string> Changes = [];
        public readonly List<string> Ends = [];

        public Fixture(RuntimePlatform platform = RuntimePlatform.WindowsPlayer, Action<InputField>? setup = null)
        {
            S = new ControlScene(platform);
            Field = ControlScene.Control<InputField>(S.Root, "field", new Vector2(300, 60));
            Label = ControlScene.Add<Engine.UI.Text>(Field.transform, "text", new Vector2(280, 50));
            // The label and the placeholder lie over the field, so they are taken out of raycasts
            // and a press lands on the field beneath them.
            Label.raycastTarget = false;
            Placeholder = ControlScene.Add<Engine.UI.Text>(Field.transform, "placeholder", new Vector2(280, 50));
            Placeholder.text = "Your name";
            Placeholder.raycastTarget = false;
            Field.textComponent = Label;
            Field.placeholder = Placeholder;
            // Runs before the listeners are added, so a text set in the setup does not show up in
            // Changes.
            setup?.Invoke(Field);
            Field.onValueChanged.AddListener(Changes.Add);
            Field.onEndEdit.AddListener(Ends.Add);
            S.Frame();
        }

        public void Focus() => S.Click(ControlScene.Centre);

        public void Dispose()
        {
            // Puts a fresh clipboard in place of whatever a test installed or copied, as the
            // provider is shared by the whole process.
            Clipboard.provider = new InProcessClipboard();
            S.Dispose();
        }
    }

    [Fact]
    public void Typing_takes_any_script_and_backspace_removes_whole_characters()
    {
        using var f = new Fixture();
        Assert.True(f.Placeholder.enabled);
        f.Focus();
        Assert.True(f.Field.isFocused);
        f.S.Type("Hi ");
        f.S.Type("مرحبا");
        f.S.Type("👍🏽");
        Assert.Equal("Hi مرحبا👍🏽", f.Field.text);
        Assert.Equal(f.Field.text, f.Label.text);
        Assert.False(f.Placeholder.enabled);

        f.S.Key(KeyCode.Backspace);                          // the thumb and its skin tone go together
        Assert.Equal("Hi مرحبا", f.Field.text);
        // Left steps back in string order, also in right-to-left text: the caret goes before the
        // last letter typed, and Backspace then removes the fourth of the five.
        f.S.Key(KeyCode.LeftArrow);
        f.S.Key(KeyCode.Backspace);
        Assert.Equal("Hi مرحا", f.Field.text);
        f.S.Key(KeyCode.Home);
        f.S.Key(KeyCode.Delete);
        Assert.Equal("i مرحا", f.Field.text);
        // Six entries for three typed pieces, two Backspaces and one Delete; moving the caret adds
        // none.
        Assert.Equal(["Hi ", "Hi مرحبا", "Hi مرحبا👍🏽", "Hi مرحبا", "Hi مرحا", "i مرحا"], f.Changes);
        Assert.Equal(0, f.Field.caretPosition);
        Assert.Empty(f.Ends);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and 0 means no limit. With 5, "abc" leaves two units free,
    /// but the thumb with its skin tone needs four and is dropped whole. "ab😀cd" is 2 + 2 + 2 = 6
    /// and just fits.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(5, "abc👍🏽", "abc")]          // the emoji would not fit whole
    [InlineData(6, "ab😀cd", "ab😀cd")]
    [InlineData(0, "no limit at all", "no limit at all")]
    public void The_character_limit_cuts_typing_between_characters(int limit, string typed, string expected)
    {
        using var f = new Fixture(setup: x => x.characterLimit = limit);
        f.Focus();
        f.S.Type(typed);
        Assert.Equal(expected, f.Field.text);
        f.Field.text = typed + typed;                        // set from code: the same limit applies
        Assert.True(limit == 0 || f.Field.text.Length <= limit);
    }

    /// <summary>
    /// Some rules depend on what is already in the field: a minus counts only at the start, a
    /// second decimal point or @ is dropped, and a name gets a capital after a space but not after
    /// an apostrophe.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a-b c9é", "abc9")]
    [InlineData(InputField.ContentType.Name, "jOHN  o'neil", "John O'neil")]
    [InlineData(InputField.ContentType.EmailAddress, "a..b@@c.d é", "a.b@c.d")]
    [InlineData(InputField.ContentType.Standard, "line\nbreak", "linebreak")]
    public void Content_types_filter_what_is_typed(InputField.ContentType type, string typed, string expected)
    {
        using var f = new Fixture(setup: x => x.contentType = type);
        f.Focus();
        // Sent one at a time, so each character is judged against the text accepted so far. For
        // the integer row, "-12" is taken, "a" dropped, "3" taken, and the second minus dropped
        // because it is not at the start.
        foreach (char c in typed) f.S.Type(c.ToString());
        Assert.Equal(expected, f.Field.text);
    }

    [Fact]
    public void A_password_shows_one_mask_per_character_and_is_never_copied()
    {
        using var f = new Fixture(setup: x => x.contentType = InputField.ContentType.Password);
        // A known value that a copy or a cut would overwrite, so finding it unchanged proves that
        // neither wrote anything.
        Clipboard.text = "before";
        f.Focus();
        f.S.Type("pa👍ss");
        Assert.Equal("pa👍ss", f.Field.text);
        // Five marks for six UTF-16 units, because the emoji counts as one character.
        Assert.Equal("*****", f.Label.text);
        f.S.Key(KeyCode.A, KeyCode.LeftControl);
        f.S.Key(KeyCode.C, KeyCode.LeftControl);
        f.S.Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("before", Clipboard.text);
        Assert.Equal("pa👍ss", f.Field.text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_provider()
    {
        using var f = new Fixture();
        var clip = new InProcessClipboard();
        Clipboard.provider = clip;
        f.Focus();
        f.S.Type("hello");
        f.S.Key(KeyCode.A, KeyCode.LeftControl);
        f.S.Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("hello", clip.GetText());
        // End drops the selection and puts the caret after the text, so the paste appends.
        f.S.Key(KeyCode.End);
        f.S.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("hellohello", f.Field.text);
        f.S.Key(KeyCode.LeftArrow, KeyCode.LeftShift);       // select the last "o"
        f.S.Key(KeyCode.X, KeyCode.LeftControl);
        // The clipboard now holds just the "o", so the cut replaced the earlier "hello".
        Assert.Equal(("hellohell", "o"), (f.Field.text, clip.GetText()));
        clip.SetText("one\ntwo");                            // a single-line field drops the break
        f.S.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("hellohellonetwo", f.Field.text);
    }

    [Fact]
    public void Return_ends_the_edit_once_and_escape_restores_the_text()
    {
        using var f = new Fixture();
        f.Field.text = "start";
        f.Changes.Clear();
        f.Focus();
        f.S.Type("new");                                     // replaces the selected-on-focus text
        f.S.Key(KeyCode.Return);
        Assert.Equal(["new"], f.Ends);
        Assert.False(f.Field.isFocused);
        f.S.Frames(3);
        Assert.False(f.Field.isFocused);                     // the same Return did not submit it back into editing

        f.Focus();
        f.S.Type("zzz");
        // Escape brings back the text from when this focus began, which is "new" and not "start".
        // The end-edit event still fires, and it carries the restored text, not "zzz".
        f.S.Key(KeyCode.Escape);
        Assert.Equal(["new", "new"], f.Ends);
        Assert.Equal("new", f.Field.text);
        Assert.True(f.Field.wasCanceled);

        // Pressing elsewhere ends the edit too.
        f.Focus();
        f.S.Type("x");
        // The point is far outside the centred field, so the press takes the focus away and the
        // edit ends with the typed text kept.
        f.S.Click(new Vector2(5, 5));
        Assert.Equal(["new", "new", "x"], f.Ends);
    }

    [Fact]
    public void A_multi_line_field_takes_return_as_a_new_line()
    {
        using var f = new Fixture(setup: x => x.lineType = InputField.LineType.MultiLineNewline);
        f.Focus();
        f.S.Type("one");
        f.S.Key(KeyCode.Return);
        f.S.Type("two");
        Assert.Equal("one\ntwo", f.Field.text);
        Assert.True(f.Field.isFocused);
        Assert.Empty(f.Ends);
    }

    [Fact]
    public void On_a_phone_the_field_edits_through_the_on_screen_keyboard()
    {
        using var f = new Fixture(RuntimePlatform.Android, x =>
        {
            x.contentType = InputField.ContentType.IntegerNumber;
            x.characterLimit = 4;
        });
        f.Focus();
        // Kept in a local because its status is read after the edit has ended.
        TouchScreenKeyboard? k = f.Field.touchScreenKeyboard;
        Assert.NotNull(k);
        Assert.Equal(TouchScreenKeyboardType.NumberPad, k.type);
        Assert.True(TouchScreenKeyboard.visible);
        foreach (char c in "12x345") f.S.Type(c.ToString());
        // "x" fails the integer rule and takes no room, so 1, 2, 3 and 4 fill the limit and the 5
        // is dropped. The keyboard's own text has to follow the filtered value, not the raw keys.
        Assert.Equal("1234", f.Field.text);
        Assert.Equal("1234", k.text);
        f.S.Key(KeyCode.Return);
        Assert.Equal(TouchScreenKeyboard.Status.Done, k.status);
        Assert.Equal(["1234"], f.Ends);
        Assert.False(f.Field.isFocused);

        // The back key cancels: the text before the edit comes back.
        f.S.Frames(20);
        f.Focus();
        f.S.Key(KeyCode.Backspace);
        // Only the last digit goes, so focusing here does not select the whole text as it does on
        // the desktop.
        Assert.Equal("123", f.Field.text);
        f.S.Key(KeyCode.Escape);
        Assert.Equal("1234", f.Field.text);
        Assert.True(f.Field.wasCanceled);
        Assert.Equal(["1234", "1234"], f.Ends);
        Assert.False(TouchScreenKeyboard.visible);
    }

    [Fact]
    public void A_press_places_the_caret_between_characters_and_the_caret_and_selection_are_drawn()
    {
        using var f = new Fixture();
        // The positions checked below come from the metrics of this font. The path is a Linux one,
        // and the read throws where the font is not installed.
        f.Label.font = new Engine.Assets.Font(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "DejaVuSans");
        f.Label.fontSize = 20;
        f.Focus();
        f.S.Type("abc");
        f.S.Frames(20);                                      // past the double-click time
        var chars = f.Label.cachedTextGenerator.characters;
        Vector2 labelCentre = ControlScene.Centre;           // the label sits centred in the field
        float betweenAandB = chars[1].cursorPos.X;
        // The character positions are relative to the label's centre. One unit past the boundary
        // is still nearer to it than to the far side of "b", so the caret lands at index 1.
        f.S.Click(labelCentre + new Vector2(betweenAandB + 1, chars[1].cursorPos.Y - 5));
        Assert.Equal(1, f.Field.caretPosition);

        var caret = f.Label.GetComponentInChildren<InputFieldCaret>();
        Assert.NotNull(caret);
        f.S.Frame();
        var quad = UiScene.Mesh(caret);
        Assert.Equal(4, quad.Count);
        Assert.InRange(quad.Min(v => v.position.X), betweenAandB - 0.5f, betweenAandB + 0.5f);

        f.S.Key(KeyCode.Home, KeyCode.LeftShift);            // select "a"
        // The anchor stays where the caret was and only the focus moves, so the pair runs
        // backwards for a selection made to the left.
        Assert.Equal((1, 0), (f.Field.selectionAnchorPosition, f.Field.selectionFocusPosition));
        // The same graphic draws the selection: its one quad is now as wide as "a" and no longer a
        // thin caret.
        var band = UiScene.Mesh(caret);
        Assert.Equal(4, band.Count);
        Assert.InRange(band.Max(v => v.position.X) - band.Min(v => v.position.X), chars[0].charWidth - 0.5f, chars[0].charWidth + 0.5f);

        f.S.Key(KeyCode.Return);
        Assert.Empty(UiScene.Mesh(caret));
    }

    [Fact]
    public void A_single_line_field_shows_the_part_of_a_long_text_around_the_caret()
    {
        using var f = new Fixture();
        f.Label.font = new Engine.Assets.Font(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "DejaVuSans");
        f.Label.fontSize = 20;
        string digits = string.Concat(Enumerable.Range(0, 60).Select(i => (char)('0' + i % 10)));
        f.Focus();
        f.S.Type(digits);
        Assert.Equal(digits, f.Field.text);
        string shown = f.Label.text;
        // Sixty digits at this size are wider than the label, so it must show a part, yet more
        // than a few characters.
        Assert.True(shown.Length is > 5 and < 60, shown);
        Assert.EndsWith(shown, digits);                      // the caret is at the end: the end shows
        Assert.True(f.Label.cachedTextGenerator.lineCount <= 1);

        f.S.Key(KeyCode.Home);
        Assert.StartsWith(f.Label.text, digits);
        f.S.Key(KeyCode.Return);
        // Scrolling changes only the label; the field keeps all sixty digits throughout.
        Assert.Equal(digits, f.Field.text);
    }

    [Fact]
    public void Dragging_across_a_focused_field_selects_the_text_under_the_pointer()
    {
        using var f = new Fixture();
        f.Label.font = new Engine.Assets.Font(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "DejaVuSans");
        f.Label.fontSize = 20;
        f.Focus();
        f.S.Type("abcdef");
        f.S.Frames(20);
        var chars = f.Label.cachedTextGenerator.characters;
        // Gives the screen point just right of the boundary before character i, so a press there
        // puts the caret at i.
        Vector2 At(int i) => ControlScene.Centre + new Vector2(chars[i].cursorPos.X + 1, chars[i].cursorPos.Y - 5);
        // From boundary 1 to boundary 5 covers "bcde", and deleting that leaves "af".
        f.S.Drag(At(1), At(5), steps: 4);
        Assert.Equal((1, 5), (f.Field.selectionAnchorPosition, f.Field.selectionFocusPosition));
        f.S.Key(KeyCode.Backspace);
        Assert.Equal("af", f.Field.text);
    }

    [Fact]
    public void A_copied_field_keeps_its_text_and_rules_and_edits_on_its_own()
    {
        using var f = new Fixture(setup: x =>
        {
            x.contentType = InputField.ContentType.IntegerNumber;
            x.characterLimit = 4;
            x.text = "-12";
        });
        f.Field.onValidateInput = (_, _, c) => c;
        var copy = Engine.Core.Object.Instantiate(f.Field.gameObject, f.S.Root).GetComponent<InputField>()!;
        Assert.Equal(("-12", 4, InputField.ContentType.IntegerNumber), (copy.text, copy.characterLimit, copy.contentType));
        Assert.Equal(InputField.CharacterValidation.Integer, copy.characterValidation);
        Assert.Null(copy.onValidateInput);                   // delegates stay with the original
        // The copy must point at its own cloned label, or typing in one field would draw into the
        // other.
        Assert.NotSame(f.Label, copy.textComponent);
        copy.text = "-1x23456";
        // The "x" is dropped before the limit counts: "-123456" cut to 4 gives "-123", while
        // cutting first would have left "-12".
        Assert.Equal(("-123", "-12"), (copy.text, f.Field.text));
    }
}
