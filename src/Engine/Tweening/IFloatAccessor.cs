namespace DiceHost.Engine.Tweening;

/// <summary>
/// A float property of <typeparamref name="TTarget"/> read and written by a struct, for
/// <see cref="TweenManager.To{TTarget, TAccessor}"/>: the engine calls it by its type, so the packed step of a
/// steady tween stores straight into the target with neither a delegate call nor a cast.
/// </summary>
public interface IFloatAccessor<in TTarget> where TTarget : class
{
    float Get(TTarget target);

    void Set(TTarget target, float value);
}
