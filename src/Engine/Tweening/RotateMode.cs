namespace DiceHost.Engine.Tweening;

/// <summary>How a rotation tween reaches its Euler target (codes fixed: scripts pass them as integers).</summary>
public enum RotateMode
{
    /// <summary>The shortest way, never beyond a half turn.</summary>
    Fast = 0,
    /// <summary>Every axis turns by the whole difference of the angles, full turns included.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are added about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are added about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
