namespace DiceHost.Engine.Animation;

/// <summary>
/// A named call at a moment of a clip: when playback passes <see cref="time"/> the animator hands it
/// to every <see cref="IAnimationEventReceiver"/> on its object.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}
