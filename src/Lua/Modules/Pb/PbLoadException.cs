namespace DiceHost.Lua.Modules.Pb;

/// <summary>Bytes pb.load could not read as a descriptor set, and where (1-based) they stop being readable.</summary>
internal sealed class PbLoadException(string message, int offset) : Exception(message)
{
    public int Offset { get; } = offset;
}
