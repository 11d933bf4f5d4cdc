namespace DiceHost.Engine.Tweening;

/// <summary>How a looping tween starts its next loop (codes fixed: scripts pass them as integers).</summary>
public enum LoopType
{
    /// <summary>Each loop plays from the start value again.</summary>
    Restart = 0,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo = 1,
    /// <summary>Each loop starts where the last ended, adding the change once more.</summary>
    Incremental = 2,
}
