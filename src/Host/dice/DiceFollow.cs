/*
 * Each update moves a shadow along the chosen axes of its target and derives one size and opacity
 * factor from their distance; unflagged axes keep their own values.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Dice;

/// <summary>A die's shadow: follows the flagged axes of its target, shrinks and fades with distance.</summary>
public sealed class DiceFollow : Behaviour
{
    public bool positionX, positionY, positionZ;
    public bool scaleX, scaleY, scaleZ;
    public bool isChangeAlpha;
    public Transform? target;
    /// <summary>The graphic whose alpha fades with distance.</summary>
    public Graphic? sprite;
    public float _distanceToTarget;

    protected override void Update()
    {
        if (target is null || target.IsDestroyed) return;
        Vector3 own = transform.position, at = target.position;
        // Measured before the move, so it includes the offset the move is about to close.
        _distanceToTarget = Vector3.Distance(own, at);
        transform.position = new Vector3(positionX ? at.X : own.X, positionY ? at.Y : own.Y, positionZ ? at.Z : own.Z);
        // Falls linearly to zero at ten units: a distance of 4 gives 0.6, and 12 gives 0.
        float s = System.Math.Max(0f, 1f - _distanceToTarget / 10f);
        Vector3 scale = transform.localScale;
        transform.localScale = new Vector3(scaleX ? s : scale.X, scaleY ? s : scale.Y, scaleZ ? s : scale.Z);
        if (isChangeAlpha && sprite is not null)
            sprite.color = new Color(1f, 1f, 1f, Mathf.Clamp01(1f - _distanceToTarget / 10f));
    }
}
