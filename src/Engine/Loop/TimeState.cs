/*
 * Plain mutable timing values for one engine, which the routine scheduler also reads to set and
 * test its waits.
 */
namespace DiceHost.Engine.Loop;

/// <summary>One engine's frame timing; <see cref="Time"/> reads the current engine's.</summary>
internal sealed class TimeState
{
    public float time;
    public float frameDeltaTime;
    public float unscaledTime;
    public float unscaledDeltaTime;
    public float smoothDeltaTime;
    public float fixedTime;
    public float fixedUnscaledTime;
    public int frameCount;
    public bool inFixedTimeStep;
    public float levelLoadTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;

    /// <summary>
    /// Code asking for the delta inside a fixed step gets the step length, not the frame's.
    /// </summary>
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;
}
