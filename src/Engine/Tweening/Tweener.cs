namespace DiceHost.Engine.Tweening;

/// <summary>
/// A tween of one value between a start and an end. The start is read from the property when the tween
/// first moves (after its delay), unless <see cref="From"/> fixed it. Relative tweens add the end value to
/// the start; blendable ones add their change to whatever the property holds, so several "by" tweens on
/// one property sum up.
/// </summary>
public abstract class Tweener : Tween
{
    internal bool isRelative;
    internal bool isBlendable;
    internal bool isFrom;
    internal bool snapping;

    /// <summary>Plays from the given end value to the property's current value, jumping there now.</summary>
    public abstract Tweener From(bool isRelative = false);

    internal override void Reset()
    {
        base.Reset();
        isRelative = isBlendable = isFrom = snapping = false;
    }
}
