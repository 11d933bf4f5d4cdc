using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.UI;

namespace DiceHost.Anim;

/// <summary>One phase (burst or gathering) of one coin of a <see cref="CoinConvergeAnimation"/> flight.</summary>
public sealed class CoinAnimationState
{
    public float duration { get; set; }
    public float time { get; set; }
    public float delay { get; set; }
    public AnimationCurve? curve { get; set; }
    public Vector3 rotationSpeed { get; set; }
    public Vector3 position { get; set; }
    public Vector3 startPosition { get; set; }
    public Vector3 endPosition { get; set; }
    public float scale { get; set; }
    public float startScale { get; set; }
    public float endScale { get; set; }
    public CoinAnimationState? nextState { get; set; }
    public bool isCompleted => time >= duration + delay;
    public Image? image { get; set; }
    public float rSpeed { get; set; }
    public float frameOffset { get; set; }

    /// <summary>
    /// Advances the phase; the position follows the curve unclamped (an overshooting curve carries the coin past
    /// its end), the scale follows time linearly.
    /// </summary>
    public void Update(float dt)
    {
        time = System.Math.Clamp(time + dt, 0f, duration + delay + 0.001f);
        float t = System.Math.Max(time - delay, 0f) / duration;
        float k = curve is null ? t : curve.Evaluate(t);
        position = startPosition + (endPosition - startPosition) * k;
        scale = startScale + t * (endScale - startScale);
    }
}
