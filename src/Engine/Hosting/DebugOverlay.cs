namespace DiceHost.Engine.Hosting;

/// <summary>
/// What the window host draws over the game for developers: the frame-time read-out written by
/// the host's frame-rate display, and the in-game log viewer while one is active.
/// </summary>
public static class DebugOverlay
{
    /// <summary>The frame-time text, or null when the read-out is hidden.</summary>
    public static string? FpsText { get; set; }

    /// <summary>The active log viewer (set while its object is active and enabled), or null.</summary>
    public static LogViewer? LogViewer { get; internal set; }
}
