using DiceHost.Engine.Core;

namespace DiceHost.Media;

/// <summary>An empty component whose only job is to own routines started by <see cref="CoroutineProxy"/>.</summary>
public sealed class CoroutineBehaviour : Behaviour
{
}
