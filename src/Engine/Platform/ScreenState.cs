/*
 * Holds one engine's mutable screen values, seeded from its options; Screen creates it on first
 * use and accesses the fields directly.
 */
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Platform;

/// <summary>One engine's screen; <see cref="Screen"/> reads the current engine's.</summary>
internal sealed class ScreenState
{
    public int width;
    public int height;
    public float dpi;
    /// <summary>
    /// Null stands for the full screen rectangle.
    /// </summary>
    public Rect? safeArea;
    public ScreenOrientation orientation;
    public bool fullScreen = true;
    public int sleepTimeout = -1;
    public Action? resolutionChanged;

    public ScreenState(EngineOptions o)
    {
        width = o.ScreenWidth;
        height = o.ScreenHeight;
        dpi = o.Dpi;
        safeArea = o.SafeArea;
        // A square screen, such as 800 x 800, starts as portrait.
        orientation = o.ScreenHeight >= o.ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
    }
}
