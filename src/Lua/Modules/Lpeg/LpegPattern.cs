namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>A pattern as scripts hold it: its tree, compiled on first match.</summary>
internal sealed class LpegPattern(LpegNode node)
{
    private LpegProgram? _program;

    public LpegNode Node { get; } = node;

    public LpegProgram Program => _program ??= LpegCompiler.Compile(Node);

    public override string ToString() => "pattern";
}
