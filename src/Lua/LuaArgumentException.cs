namespace DiceHost.Lua;

/// <summary>A Lua value of the wrong kind for a host parameter; becomes a Lua error with this message.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
