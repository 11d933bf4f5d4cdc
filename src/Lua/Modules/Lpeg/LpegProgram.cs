namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>A compiled pattern: its instructions and the values its captures refer to.</summary>
internal sealed class LpegProgram(LpegInstr[] code, object?[] values)
{
    public LpegInstr[] Code { get; } = code;
    public object?[] Values { get; } = values;
}
