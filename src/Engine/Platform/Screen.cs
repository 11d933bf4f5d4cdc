using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Platform;

/// <summary>The screen the game sees (the simulated device, not the desktop window).</summary>
public static class Screen
{
    private static ScreenState S => EngineLoop.Current.GetService(static e => new ScreenState(e.GetService<EngineOptions>()));

    public static int width => S.width;
    public static int height => S.height;
    public static float dpi => S.dpi;

    public static ScreenOrientation orientation
    {
        get => S.orientation;
        set => S.orientation = value;
    }

    public static bool fullScreen
    {
        get => S.fullScreen;
        set => S.fullScreen = value;
    }

    public static int sleepTimeout
    {
        get => S.sleepTimeout;
        set => S.sleepTimeout = value;
    }

    /// <summary>Safe area in pixels, origin at the bottom left.</summary>
    public static Rect safeArea
    {
        get
        {
            ScreenState s = S;
            return s.safeArea ?? new Rect(0, 0, s.width, s.height);
        }
    }

    public static Resolution currentResolution
    {
        get
        {
            ScreenState s = S;
            return new(s.width, s.height, 60);
        }
    }

    public static event Action? resolutionChanged
    {
        add => S.resolutionChanged += value;
        remove => S.resolutionChanged -= value;
    }

    /// <summary>Changes the game's screen (device profile or window resize); the safe area may change with it.</summary>
    public static void SetResolution(int w, int h, Rect? safe = null)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "Screen size must be positive.");
        ScreenState s = S;
        s.width = w;
        s.height = h;
        s.safeArea = safe;
        s.resolutionChanged?.Invoke();
    }

    public static void SetResolution(int w, int h, bool fullscreen) => SetResolution(w, h, (Rect?)null);
}
