namespace DiceHost.Engine.Animation;

/// <summary>Where an animator stands: its state, the clip length and the time played in clip lengths (1 = one pass).</summary>
public readonly record struct AnimatorStateInfo(string name, float length, float normalizedTime, bool loop)
{
    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}
