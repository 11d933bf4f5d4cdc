namespace DiceHost.Engine.Animation;

/// <summary>A named state of an <see cref="Animator"/>: its clip, its speed and the state that follows a clip that ends.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.clip = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float speed = 1f;

    /// <summary>Played when a clip that does not loop reaches its end; null stays on the last pose.</summary>
    public string? next;
}
