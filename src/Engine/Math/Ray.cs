/*
 * Holds a ray whose direction is kept at unit length: the constructor and the setter both go
 * through Normalize, so GetPoint can treat its argument as a distance.
 */
using System.Numerics;

namespace DiceHost.Engine.Math;

/// <summary>A half-line from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalize(direction);
    }

    public Vector3 origin { get; set; }
    public Vector3 direction { readonly get => _direction; set => _direction = Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    /// <summary>
    /// A zero vector, or one with NaN in it, becomes +Z instead of being divided by its length.
    /// </summary>
    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitZ;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
