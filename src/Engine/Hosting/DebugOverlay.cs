using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// What the window host draws over the game for developers: the frame-time read-out written by
/// the host's frame-rate display, the in-game log viewer while one is active, and the simulated
/// device's panel while it is shown.
/// </summary>
public static class DebugOverlay
{
    // This engine's values of the settings below.
    private sealed class State
    {
        public string? fpsText;
        public LogViewer? logViewer;
        public string? devicePanelText;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    /// <summary>The frame-time text, or null when the read-out is hidden.</summary>
    public static string? FpsText
    {
        get => S.fpsText;
        set => S.fpsText = value;
    }

    /// <summary>The simulated device's panel (its lines, joined by newlines), or null while it is hidden.</summary>
    public static string? DevicePanelText
    {
        get => S.devicePanelText;
        set => S.devicePanelText = value;
    }

    /// <summary>The active log viewer (set while its object is active and enabled), or null.</summary>
    public static LogViewer? LogViewer
    {
        get => S.logViewer;
        internal set => S.logViewer = value;
    }
}
