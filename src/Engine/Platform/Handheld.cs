using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Platform;

/// <summary>The handheld device's own effects. A desktop has no vibrator: its vibrations are ignored.</summary>
public static class Handheld
{
    private sealed class State
    {
        public int vibrations;
        public Action? vibrated;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    /// <summary>How many vibrations this engine's device has made.</summary>
    public static int VibrationCount => S.vibrations;

    /// <summary>Raised on each vibration, for a window that shows it.</summary>
    public static event Action? vibrated
    {
        add => S.vibrated += value;
        remove => S.vibrated -= value;
    }

    /// <summary>One default vibration of the device.</summary>
    public static void Vibrate()
    {
        if (!SystemInfo.supportsVibration) return;
        State st = S;
        st.vibrations++;
        st.vibrated?.Invoke();
    }
}
