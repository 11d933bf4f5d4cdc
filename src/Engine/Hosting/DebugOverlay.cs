using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// What the window host draws over the game for developers: the frame-time read-out written by
/// the host's frame-rate display, and the in-game log viewer while one is active.
/// </summary>
public static class DebugOverlay
{
    // This engine's values of the settings below.
    private sealed class State
    {
        public string? fpsText;
        public LogViewer? logViewer;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    /// <summary>The frame-time text, or null when the read-out is hidden.</summary>
    public static string? FpsText
    {
        get => S.fpsText;
        set => S.fpsText = value;
    }

    /// <summary>The active log viewer (set while its object is active and enabled), or null.</summary>
    public static LogViewer? LogViewer
    {
        get => S.logViewer;
        internal set => S.logViewer = value;
    }
}
