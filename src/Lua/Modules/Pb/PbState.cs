namespace DiceHost.Lua.Modules.Pb;

/// <summary>A set of loaded types and options put aside by pb.state, to be made current again by passing it back.</summary>
internal sealed class PbState
{
    public PbDatabase Saved { get; } = new();

    public override string ToString() => "pb.State";
}
