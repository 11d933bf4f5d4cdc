namespace DiceHost.Lua;

/// <summary>A Lua error seen from the host: the message carries the Lua traceback when there was one.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
