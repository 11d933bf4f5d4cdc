namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// What pb.unsafe.touserdata hands out in place of a raw pointer: a copy of a string's bytes (or nothing, for a value
/// that has none), so every later read is bounds-checked against what was copied.
/// </summary>
internal sealed class PbMemory(byte[]? bytes)
{
    /// <summary>The bytes, or null where the pointer would have been null.</summary>
    public byte[]? Bytes { get; } = bytes;

    public override string ToString() => Bytes is null ? "pb.Memory (null)" : $"pb.Memory ({Bytes.Length} bytes)";
}
