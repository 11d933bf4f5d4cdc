namespace DiceHost.Lua;

/// <summary>
/// A Lua value of the wrong kind for a host parameter; becomes a Lua error with this message. Made
/// with a stack index and a detail ("string expected, got nil"), the bound member names itself in
/// it with <see cref="For"/>, numbered as Lua numbers arguments of a method called with ':'.
/// </summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }

    public LuaArgumentException(int index, string detail) : base($"bad argument #{index} ({detail})")
    {
        Index = index;
        Detail = detail;
    }

    /// <summary>The Lua stack index of the argument (self is 1 for instance members), or 0 once named.</summary>
    public int Index { get; }

    public string? Detail { get; }

    /// <summary>The message as Lua's own functions give it: "bad argument #n to 'Member' (...)", or "calling 'Member' on bad self (...)".</summary>
    public LuaArgumentException For(string member, bool instance)
    {
        if (Index <= 0) return this;
        if (instance && Index == 1) return new LuaArgumentException($"calling '{member}' on bad self ({Detail})");
        return new LuaArgumentException($"bad argument #{(instance ? Index - 1 : Index)} to '{member}' ({Detail})");
    }
}
