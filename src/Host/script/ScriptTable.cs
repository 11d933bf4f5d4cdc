using DiceHost.Assets;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>A script table the host fills by name (the holders copy their entries into one).</summary>
public sealed class ScriptTable(LuaTable table) : ILuaTable
{
    public LuaTable Table { get; } = table;

    public void Set(string key, object? value)
    {
        // Nested tables go in as the script table they wrap.
        Table[key] = value is ScriptTable inner ? inner.Table : value;
    }

    public ILuaTable NewTable() => new ScriptTable(Table.State.NewTable());

    public void Dispose() => Table.Dispose();
}
