/*
 * Tells InputFrame.Deliver whether an edge changes held keys or appends text.
 */
namespace DiceHost.Engine.Input;

public enum InputEdgeKind
{
    Press = 0,
    Release = 1,
    Text = 2,
}
