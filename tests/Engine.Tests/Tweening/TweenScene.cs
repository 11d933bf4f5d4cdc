using DiceHost.Engine.Hosting;
using DiceHost.Engine.Tweening;

namespace DiceHost.Engine.Tests.Tweening;

/// <summary>A headless engine stepping 1/8 s a frame (exact in binary, so sampled values compare exactly) and a value to tween.</summary>
public sealed class TweenScene : IDisposable
{
    public const float Frame = 0.125f;

    public TweenScene() => Host = new HeadlessHost(frameDelta: Frame);

    public HeadlessHost Host { get; }
    public TweenManager Tweens => TweenManager.Of(Host.Loop);
    public float Value;

    public TweenerCore<float> Float(float end, float duration) =>
        Tweens.To(() => Value, v => Value = v, end, duration).SetEase(Ease.Linear);

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}
