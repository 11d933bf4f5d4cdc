namespace DiceHost.Lua.Modules.Pb;

/// <summary>A script's pb.buffer: wire bytes packed value by value.</summary>
internal sealed class PbBuffer
{
    public PbWriter Writer { get; } = new();

    public override string ToString() => "pb.Buffer";
}
