/*
 * Lists keyboard kinds; TouchScreenKeyboard stores one and accepts the same characters whichever
 * is chosen.
 */
namespace DiceHost.Engine.Input;

public enum TouchScreenKeyboardType
{
    Default, ASCIICapable, NumbersAndPunctuation, URL, NumberPad, PhonePad, NamePhonePad, EmailAddress, Social, Search, DecimalPad,
}
