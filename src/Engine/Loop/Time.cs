namespace DiceHost.Engine.Loop;

/// <summary>Frame timing, set by the engine loop at the start of each frame and fixed step.</summary>
public static class Time
{
    private static float s_fixedDeltaTime = 0.02f;
    private static float s_timeScale = 1f;

    public static float time { get; internal set; }
    public static float deltaTime => inFixedTimeStep ? s_fixedDeltaTime : frameDeltaTime;
    internal static float frameDeltaTime { get; set; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float smoothDeltaTime { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float fixedUnscaledTime { get; internal set; }
    public static float fixedUnscaledDeltaTime => s_fixedDeltaTime;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    public static float timeSinceLevelLoad => time - levelLoadTime;
    internal static float levelLoadTime { get; set; }

    /// <summary>Largest scaled delta one frame may take (a long stall does not run away).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Seconds of real time since the engine started (the virtual clock under the headless host).</summary>
    public static float realtimeSinceStartup => (float)(EngineLoop.CurrentOrNull?.Clock.Now ?? 0.0);

    public static double realtimeSinceStartupAsDouble => EngineLoop.CurrentOrNull?.Clock.Now ?? 0.0;

    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a positive number.");
            s_timeScale = value;
        }
    }

    internal static void Reset()
    {
        time = 0;
        frameDeltaTime = 0;
        unscaledTime = 0;
        unscaledDeltaTime = 0;
        smoothDeltaTime = 0;
        fixedTime = 0;
        fixedUnscaledTime = 0;
        frameCount = 0;
        inFixedTimeStep = false;
        levelLoadTime = 0;
        s_fixedDeltaTime = 0.02f;
        s_timeScale = 1f;
        maximumDeltaTime = 1f / 3f;
    }
}
