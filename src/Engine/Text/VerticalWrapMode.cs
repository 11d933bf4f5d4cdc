/*
 * Offers two vertical wrap modes; Truncate is 0, so default values mean it.
 */
namespace DiceHost.Engine.Text;

public enum VerticalWrapMode { Truncate, Overflow }
