using System.Net.Sockets;

namespace DiceHost.Lua.Modules;

/// <summary>One call's time budget: every wait inside the call shares it.</summary>
internal readonly struct SocketDeadline
{
    private readonly long _end;

    public SocketDeadline(LuaSocketOptions options, double timeout, string operation)
    {
        _end = Environment.TickCount64 + options.WaitMs(timeout, out bool capped);
        Capped = capped;
        Options = options;
        Operation = operation;
    }

    public bool Capped { get; }
    public LuaSocketOptions Options { get; }
    public string Operation { get; }

    public int RemainingMs => (int)System.Math.Max(0, _end - Environment.TickCount64);

    /// <summary>Waits until the socket is ready for the mode or the budget ends; false on timeout (logged when capped).</summary>
    public bool Wait(Socket socket, SelectMode mode)
    {
        if (socket.Poll(TimeSpan.FromMilliseconds(RemainingMs), mode)) return true;
        Expired();
        return false;
    }

    /// <summary>Logs a wait that ran into the cap rather than the script's own bound.</summary>
    public void Expired()
    {
        if (Capped) Options.ReportCap(Operation);
    }
}
