using System.Collections;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Loop;

/// <summary>The handle of a running frame-sliced routine.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly IEnumerator enumerator;
    internal readonly Behaviour owner;
    internal WaitKind wait;
    internal double waitUntil;
    internal int resumeFrame;
    internal object? waitTarget;
    internal bool stopped;

    internal Coroutine(Behaviour owner, IEnumerator enumerator)
    {
        this.owner = owner;
        this.enumerator = enumerator;
    }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool isDone { get; internal set; }
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedUpdate,
    Routine,
    Operation,
    Poll,
}
