/*
 * These tests open a TouchScreenKeyboard, type into it through the engine's input, and check its
 * text and the status it ends with. Type plays one frame of typing by setting InputSampler around
 * a single RunFrame.
 */
using DiceHost.Engine.Input;

namespace DiceHost.Engine.Tests.Input;

public class TouchScreenKeyboardTests
{
    /// <summary>
    /// The sampler supplies the text and keys while the frame runs. Each key is released before it
    /// is pressed, so it counts as a new press even if it was down. The sampler is then removed, or
    /// later frames would type the same input again.
    /// </summary>
    private static void Type(TestEngine e, string text, params KeyCode[] keys)
    {
        e.Host.Loop.InputSampler = () =>
        {
            InputState.TypeText(text);
            foreach (KeyCode k in keys) { InputState.ReleaseKey(k); InputState.PressKey(k); }
        };
        e.Host.RunFrame();
        e.Host.Loop.InputSampler = null;
        foreach (KeyCode k in keys) InputState.ReleaseKey(k);
    }

    [Fact]
    public void Typing_edits_the_text_and_return_ends_with_done()
    {
        using var e = new TestEngine();
        var k = TouchScreenKeyboard.Open("ab");
        Assert.True(TouchScreenKeyboard.visible);
        Type(e, "c\u0645\U0001F600");                 // Latin, Arabic, an emoji (a surrogate pair)
        Assert.Equal("abc\u0645\U0001F600", k.text);
        Type(e, "", KeyCode.Backspace);
        Assert.Equal("abc\u0645", k.text);            // the whole emoji went, not half of it
        // Return arrives both as a key and as "\r", yet the character must not end up in the text.
        Type(e, "\r", KeyCode.Return);
        Assert.Equal(TouchScreenKeyboard.Status.Done, k.status);
        Assert.Equal("abc\u0645", k.text);
        Assert.False(TouchScreenKeyboard.visible);
        // A keyboard that has ended takes no more input.
        Type(e, "z");
        Assert.Equal("abc\u0645", k.text);
    }

    [Fact]
    public void Limits_password_multiline_and_the_ways_a_keyboard_ends()
    {
        using var e = new TestEngine();
        var k = TouchScreenKeyboard.Open("12345678", multiline: true, secure: true, characterLimit: 5);
        Assert.Equal("12345", k.text);
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022", k.displayText);
        // "ab" and the line break from Return use three of the five places, so only "cd" of
        // "cdefg" fits.
        k.text = "ab";
        Type(e, "", KeyCode.Return);
        Type(e, "cdefg");
        Assert.Equal("ab\nc", k.text[..4]);
        Assert.Equal(5, k.text.Length);
        Assert.Equal(TouchScreenKeyboard.Status.Visible, k.status);

        Type(e, "", KeyCode.Escape);
        Assert.Equal(TouchScreenKeyboard.Status.Canceled, k.status);

        var first = TouchScreenKeyboard.Open("");
        // Opening a second keyboard takes the focus from the first.
        var second = TouchScreenKeyboard.Open("");
        Assert.Equal(TouchScreenKeyboard.Status.LostFocus, first.status);
        second.active = false;
        Assert.Equal(TouchScreenKeyboard.Status.LostFocus, second.status);
        Assert.Null(TouchScreenKeyboard.current);
    }
}
