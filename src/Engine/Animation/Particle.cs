using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Animation;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    public Color startColor;
    public float startLifetime;
    public float age;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? System.Math.Clamp(age / startLifetime, 0f, 1f) : 1f;
}
