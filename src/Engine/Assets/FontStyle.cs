/*
 * Lists font styles whose values combine as bits: Bold 1 plus Italic 2 gives BoldAndItalic 3.
 */
namespace DiceHost.Engine.Assets;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
