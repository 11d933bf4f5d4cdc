using DiceHost.Engine.UI;
using CV = DiceHost.Engine.UI.InputField.CharacterValidation;
using LT = DiceHost.Engine.UI.InputField.LineType;

namespace DiceHost.Engine.Tests.UI.Controls;

public class TextEditModelTests
{
    private static TextEditModel Model(string text, CV validation = CV.None, LT line = LT.SingleLine, int limit = 0)
    {
        var m = new TextEditModel { LineType = LT.MultiLineNewline };
        m.SetText(text);
        m.Validation = validation;
        m.LineType = line;
        m.CharacterLimit = limit;
        return m;
    }

    [Theory]
    // validation, text, caret, typed, expected text, expected caret
    [InlineData(CV.Integer, "-5", 0, "3", "-5", 0)]             // nothing in front of a leading minus
    [InlineData(CV.Integer, "12", 1, "-", "12", 1)]             // a minus only at the start
    [InlineData(CV.Decimal, "1.5", 0, "2.", "21.5", 1)]         // one decimal point in the whole text
    [InlineData(CV.EmailAddress, "a.b", 1, ".", "a.b", 1)]      // no dot beside a dot, on either side
    [InlineData(CV.EmailAddress, "a@b", 3, "@c", "a@bc", 4)]    // one at-sign
    [InlineData(CV.Name, "Ann", 3, " lee", "Ann Lee", 7)]       // a new word takes a capital
    [InlineData(CV.Name, "Ann", 0, "x", "XAnn", 1)]
    [InlineData(CV.None, "ab", 1, "\u0007\tc", "a\tcb", 3)]      // control characters go, a tab stays
    public void Typing_in_the_middle_applies_the_rules_to_the_text_around_the_caret(
        CV validation, string text, int caret, string typed, string expected, int expectedCaret)
    {
        TextEditModel m = Model(text, validation);
        m.MoveCaret(caret, false);
        m.Replace(m.SelectionStart, m.SelectionEnd, typed);
        Assert.Equal((expected, expectedCaret), (m.Text, m.Focus));
    }

    [Theory]
    [InlineData(LT.SingleLine, "a\r\nb\rc\nd", "abcd")]
    [InlineData(LT.MultiLineSubmit, "a\r\nb", "ab")]
    [InlineData(LT.MultiLineNewline, "a\r\nb\rc", "a\nb\nc")]   // every line end becomes one '\n'
    public void Line_ends_are_kept_only_by_a_field_that_takes_new_lines(LT line, string typed, string expected)
    {
        TextEditModel m = Model("", line: line);
        m.Replace(0, 0, typed);
        Assert.Equal(expected, m.Text);
    }

    [Fact]
    public void The_limit_counts_the_text_around_an_insert_and_the_caret_follows_what_went_in()
    {
        TextEditModel m = Model("abcd", limit: 6);
        m.MoveCaret(2, false);
        Assert.True(m.Replace(2, 2, "XY😀Z"));                   // X and Y fit, the emoji's two units do not
        Assert.Equal(("abXYcd", 4), (m.Text, m.Focus));
        Assert.False(m.Replace(4, 4, "Q"));                       // full: nothing changes
        Assert.Equal(("abXYcd", 4), (m.Text, m.Focus));
    }

    [Fact]
    public void A_shorter_text_pulls_the_caret_back_onto_a_character_boundary()
    {
        TextEditModel m = Model("ab👍🏽cdef");
        m.SetAnchor(1);
        m.SetFocus(9);
        m.SetText("ab👍🏽");                                       // the old caret is past the end now
        Assert.Equal((1, 6), (m.Anchor, m.Focus));
        m.SetFocus(3);                                            // inside the thumb: snaps to its start
        Assert.Equal(2, m.Focus);
        Assert.Equal("b", m.SelectedText);
    }

    [Fact]
    public void Deleting_takes_the_selection_or_one_whole_character_and_nothing_at_the_edges()
    {
        TextEditModel m = Model("e\u0301x");                      // e with a combining accent, then x
        m.MoveCaret(0, false);
        Assert.Null(m.DeletionRange(forward: false));
        Assert.Equal((0, 2), m.DeletionRange(forward: true));
        m.MoveCaret(3, false);
        Assert.Null(m.DeletionRange(forward: true));
        Assert.Equal((2, 3), m.DeletionRange(forward: false));
        m.MoveCaret(2, false);
        Assert.Equal((0, 2), m.DeletionRange(forward: false));
        m.MoveCaret(3, extend: true);
        Assert.Equal((2, 3), m.DeletionRange(forward: false));
    }

    [Fact]
    public void A_validator_decides_single_characters_and_keeps_out_multi_unit_ones()
    {
        TextEditModel m = Model("");
        m.Validator = (_, _, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        m.Replace(0, 0, "axb😀c");
        Assert.Equal("ABC", m.Text);
    }

    [Fact]
    public void Text_the_keyboard_holds_is_filtered_as_a_whole_with_the_caret_at_its_end()
    {
        TextEditModel m = Model("12", CV.Integer, limit: 3);
        m.MoveCaret(0, false);
        Assert.True(m.TakeWhole("9a87-6"));
        Assert.Equal(("987", 3, 3), (m.Text, m.Anchor, m.Focus));
        Assert.False(m.TakeWhole("987"));
    }
}
