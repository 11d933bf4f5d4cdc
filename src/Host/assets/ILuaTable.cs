namespace DiceHost.Assets;

/// <summary>A script table the host fills by name; the Lua bridge implements it over its table handles.</summary>
public interface ILuaTable : IDisposable
{
    void Set(string key, object? value);

    /// <summary>A new empty table in the same script state (released with Dispose).</summary>
    ILuaTable NewTable();
}
