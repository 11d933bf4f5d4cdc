using DiceHost.Engine.Math;

namespace DiceHost.Engine.Platform;

/// <summary>The screen the game sees (the simulated device, not the desktop window).</summary>
public static class Screen
{
    private static Rect? s_safeArea;

    public static int width { get; private set; } = 640;
    public static int height { get; private set; } = 1140;
    public static float dpi { get; private set; } = 320f;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
    public static bool fullScreen { get; set; } = true;
    public static int sleepTimeout { get; set; } = -1;

    /// <summary>Safe area in pixels, origin at the bottom left.</summary>
    public static Rect safeArea => s_safeArea ?? new Rect(0, 0, width, height);

    public static Resolution currentResolution => new(width, height, 60);

    public static event Action? resolutionChanged;

    internal static void Configure(EngineOptions o)
    {
        width = o.ScreenWidth;
        height = o.ScreenHeight;
        dpi = o.Dpi;
        s_safeArea = o.SafeArea;
        orientation = o.ScreenHeight >= o.ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        resolutionChanged = null;
    }

    /// <summary>Changes the game's screen (device profile or window resize); the safe area may change with it.</summary>
    public static void SetResolution(int w, int h, Rect? safe = null)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "Screen size must be positive.");
        width = w;
        height = h;
        s_safeArea = safe;
        resolutionChanged?.Invoke();
    }

    public static void SetResolution(int w, int h, bool fullscreen) => SetResolution(w, h, (Rect?)null);
}
