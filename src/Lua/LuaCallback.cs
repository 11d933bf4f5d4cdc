namespace DiceHost.Lua;

/// <summary>
/// A host function callable from Lua: reads its arguments from the stack of <paramref name="L"/>,
/// pushes its results and returns how many. It may throw: the dispatcher turns the exception into a
/// Lua error raised on the Lua side, so no error ever unwinds through managed frames.
/// </summary>
public delegate int LuaCallback(LuaState state, IntPtr L);
