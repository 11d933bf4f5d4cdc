namespace DiceHost.Engine.Hosting;

/// <summary>How the window host opens its window (the game's own resolution comes from EngineOptions).</summary>
public sealed record WindowHostOptions
{
    public string Title { get; init; } = "DiceHost";
    public bool VSync { get; init; }

    /// <summary>The frame-rate cap when scripts leave <c>Application.targetFrameRate</c> at 0 or below.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    /// <summary>Window pixels per game pixel; null fits the window to the desktop (never above 1).</summary>
    public float? WindowScale { get; init; }

    /// <summary>Desktop height kept free for panels and the title bar when fitting.</summary>
    public int DesktopReserve { get; init; } = 80;

    /// <summary>
    /// Game seconds each frame advances whatever the wall clock did, so a screenshot after N frames shows the
    /// same moment on a fast or a loaded machine; null follows the real clock.
    /// </summary>
    public float? FrameDelta { get; init; }
}
