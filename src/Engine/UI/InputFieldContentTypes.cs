using DiceHost.Engine.Input;
using static DiceHost.Engine.UI.InputField;

namespace DiceHost.Engine.UI;

/// <summary>What each <see cref="ContentType"/> sets on a field: its line type, input type, on-screen keyboard and validation.</summary>
internal static class InputFieldContentTypes
{
    /// <summary>The settings <paramref name="type"/> stands for, or null for <see cref="ContentType.Custom"/>; a null line type leaves the field's.</summary>
    public static (LineType? line, InputType input, TouchScreenKeyboardType keyboard, CharacterValidation validation)? Preset(ContentType type) =>
        type switch
        {
            ContentType.Standard => (null, InputType.Standard, TouchScreenKeyboardType.Default, CharacterValidation.None),
            ContentType.Autocorrected => (null, InputType.AutoCorrect, TouchScreenKeyboardType.Default, CharacterValidation.None),
            ContentType.IntegerNumber => (LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer),
            ContentType.DecimalNumber => (LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NumbersAndPunctuation, CharacterValidation.Decimal),
            ContentType.Alphanumeric => (LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.ASCIICapable, CharacterValidation.Alphanumeric),
            ContentType.Name => (LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NamePhonePad, CharacterValidation.Name),
            ContentType.EmailAddress => (LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.EmailAddress, CharacterValidation.EmailAddress),
            ContentType.Password => (LineType.SingleLine, InputType.Password, TouchScreenKeyboardType.Default, CharacterValidation.None),
            ContentType.Pin => (LineType.SingleLine, InputType.Password, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer),
            _ => null,
        };
}
