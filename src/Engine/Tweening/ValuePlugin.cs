namespace DiceHost.Engine.Tweening;

/// <summary>The arithmetic a tweener needs of its value type (one shared instance per type).</summary>
public abstract class ValuePlugin<T> where T : struct
{
    public abstract T Add(T a, T b);

    public abstract T Subtract(T a, T b);

    /// <summary>start + change × fraction.</summary>
    public abstract T Evaluate(T start, T change, float fraction);

    /// <summary>The value rounded to whole numbers (what snapping asks for).</summary>
    public virtual T Snap(T value) => value;
}
