namespace DiceHost.Lua.Modules;

/// <summary>
/// Bounds of the "socket.core" module of one state. A script may ask a socket to block (a
/// negative or absent timeout, as luasocket's default), but the frame thread never waits without
/// end: such a wait is cut at <see cref="BlockingCap"/>, and the cut is logged.
/// </summary>
public sealed class LuaSocketOptions
{
    /// <summary>The longest a wait the script asked to be unbounded may last.</summary>
    public TimeSpan BlockingCap { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where a wait cut at the cap is reported.</summary>
    public Action<string> Log { get; set; } = m => DiceHost.Engine.Core.Debug.LogWarning(m);

    /// <summary>The wait in milliseconds for a timeout in seconds (negative: block), capped.</summary>
    internal int WaitMs(double timeout, out bool capped)
    {
        double capMs = System.Math.Max(0, BlockingCap.TotalMilliseconds);
        capped = timeout < 0 || double.IsNaN(timeout) || timeout * 1000 > capMs;
        double ms = capped ? capMs : System.Math.Ceiling(timeout * 1000);
        return (int)System.Math.Min(int.MaxValue, ms);
    }

    /// <summary>Reports that a wait ran to the cap instead of the script's unbounded timeout.</summary>
    internal void ReportCap(string operation) =>
        Log($"[socket] {operation} waited the {BlockingCap.TotalSeconds:0.###} s cap of a blocking call and gave up with \"timeout\"");
}
