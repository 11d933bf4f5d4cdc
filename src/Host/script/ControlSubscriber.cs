using DiceHost.Engine.Core;

namespace DiceHost.Script;

/// <summary>
/// Subscribes <paramref name="raise"/> to one kind of control event on <paramref name="target"/>;
/// returns the action that unsubscribes that same handler, or null when the object lacks the control.
/// <paramref name="raise"/> takes the event's value (null for a click).
/// </summary>
public delegate Action? ControlSubscriber(GameObject target, Action<object?> raise);
