using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Physics;

/// <summary>
/// A flat area in the x-y plane for trigger checks: placed at its transform's world position plus
/// <see cref="offset"/> (scaled by the world scale), axis-aligned (rotation is ignored). Each
/// physics step, pairs of enabled areas of which at least one <see cref="isTrigger"/> start or stop
/// overlapping, and both objects' <see cref="ITriggerEnter2DHandler"/>s and
/// <see cref="ITriggerExit2DHandler"/>s hear it. 2D areas take no part in the 3D simulation.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;

    /// <summary>The world centre of the area.</summary>
    public Vector2 worldCenter
    {
        get
        {
            Vector3 p = transform.position, s = transform.lossyScale;
            return new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        }
    }

    internal Vector2 worldScale
    {
        get
        {
            Vector3 s = transform.lossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>Whether the world point lies inside (edges included).</summary>
    public abstract bool OverlapPoint(Vector2 point);

    internal abstract bool Overlaps(Collider2D other);

    protected override void OnEnable() => Physics2DWorld.Current.Add(this);

    protected override void OnDisable() => Physics2DWorld.Current.Remove(this);

    // Nearest point of an axis-aligned box to p.
    internal static Vector2 Clamp(Vector2 p, Vector2 min, Vector2 max) => Vector2.Clamp(p, min, max);
}
