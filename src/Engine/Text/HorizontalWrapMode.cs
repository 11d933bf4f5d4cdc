/*
 * Chooses whether lines break at the box width or only at newlines.
 */
namespace DiceHost.Engine.Text;

public enum HorizontalWrapMode { Wrap, Overflow }
