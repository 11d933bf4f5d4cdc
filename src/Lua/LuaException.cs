namespace DiceHost.Lua;

/// <summary>
/// A Lua error seen from the host. <see cref="Value"/> is the error value as scripts see it
/// ("file:line: message"); the message adds the Lua traceback, when there was one, for the log.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) => Value = message;

    internal LuaException(string value, string? traceback)
        : base(string.IsNullOrEmpty(traceback) ? value : value + "\n" + traceback)
    {
        Value = value;
        Traceback = traceback;
        FromScript = true;
    }

    /// <summary>The error value, without the traceback.</summary>
    public string Value { get; }

    /// <summary>The Lua traceback of where the error was raised, or null.</summary>
    public string? Traceback { get; }

    /// <summary>True when a script's error made it (its value already carries its position).</summary>
    public bool FromScript { get; }
}
