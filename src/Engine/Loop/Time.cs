namespace DiceHost.Engine.Loop;

/// <summary>Frame timing of the current engine, set by its loop at the start of each frame and fixed step.</summary>
public static class Time
{
    private static TimeState S => EngineLoop.CurrentTime;

    public static float time => S.time;
    public static float deltaTime => S.deltaTime;
    public static float unscaledTime => S.unscaledTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float smoothDeltaTime => S.smoothDeltaTime;
    public static float fixedTime => S.fixedTime;
    public static float fixedUnscaledTime => S.fixedUnscaledTime;
    public static float fixedUnscaledDeltaTime => S.fixedDeltaTime;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;

    public static float timeSinceLevelLoad
    {
        get
        {
            TimeState s = S;
            return s.time - s.levelLoadTime;
        }
    }

    /// <summary>Largest scaled delta one frame may take (a long stall does not run away).</summary>
    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = value;
    }

    /// <summary>Seconds of real time since the engine started (the virtual clock under the headless host).</summary>
    public static float realtimeSinceStartup => (float)(EngineLoop.CurrentOrNull?.Clock.Now ?? 0.0);

    public static double realtimeSinceStartupAsDouble => EngineLoop.CurrentOrNull?.Clock.Now ?? 0.0;

    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    public static float timeScale
    {
        get => S.timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a positive number.");
            S.timeScale = value;
        }
    }
}
