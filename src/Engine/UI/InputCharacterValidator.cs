namespace DiceHost.Engine.UI;

/// <summary>
/// The per-character rules of <see cref="InputField.CharacterValidation"/>: whether a character
/// typed at an index of the current text goes in, and as what (a name's letters change case).
/// </summary>
internal static class InputCharacterValidator
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>The character as <paramref name="validation"/> lets it in at <paramref name="pos"/>, or '\0'.</summary>
    public static char Validate(InputField.CharacterValidation validation, string current, int pos, char ch)
    {
        switch (validation)
        {
            case InputField.CharacterValidation.None:
                return ch;
            case InputField.CharacterValidation.Integer:
            case InputField.CharacterValidation.Decimal:
            {
                bool dashAtStart = current.Length > 0 && current[0] == '-';
                // Nothing goes in front of a leading minus.
                if (pos == 0 && dashAtStart) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !dashAtStart) return ch;
                if (ch == '.' && validation == InputField.CharacterValidation.Decimal && !current.Contains('.')) return ch;
                return '\0';
            }
            case InputField.CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case InputField.CharacterValidation.Name:
            {
                char prev = pos > 0 ? current[pos - 1] : ' ';
                if (char.IsLetter(ch))
                {
                    // Each word starts with a capital and continues in small letters; after an
                    // apostrophe either is fine (O'Neil, d'Arcy).
                    if (pos == 0 || prev == ' ') return char.ToUpperInvariant(ch);
                    return prev == '\'' ? ch : char.ToLowerInvariant(ch);
                }
                if (ch == '\'') return prev != ' ' && prev != '\'' && !current.Contains('\'') && pos > 0 ? ch : '\0';
                if (ch == ' ') return pos > 0 && prev != ' ' && prev != '\'' ? ch : '\0';
                return '\0';
            }
            case InputField.CharacterValidation.EmailAddress:
            {
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                if (ch == '@') return current.Contains('@') ? '\0' : ch;
                if (EmailSpecials.Contains(ch)) return ch;
                if (ch == '.')
                {
                    char prev = pos > 0 ? current[pos - 1] : ' ';
                    char next = pos < current.Length ? current[pos] : '\n';
                    return prev != '.' && next != '.' ? ch : '\0';
                }
                return '\0';
            }
        }
        return '\0';
    }
}
