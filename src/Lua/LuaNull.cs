namespace DiceHost.Lua;

/// <summary>The host view of a NULL light userdata (the JSON null of the cjson module).</summary>
public sealed class LuaNull
{
    public static readonly LuaNull Value = new();

    private LuaNull() { }

    public override string ToString() => "null";
}
