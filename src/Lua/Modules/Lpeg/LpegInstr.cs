namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>One instruction of a compiled pattern.</summary>
internal struct LpegInstr
{
    public enum Op : byte { Char, Set, Any, Choice, Commit, PartialCommit, BackCommit, Fail, FailTwice, Call, Ret, Jmp, Behind, TestChar, TestSet, TestAny, Span, OpenCap, CloseCap, CloseRunTime, End }

    public Op Code;
    public byte Ch;
    public LpegNode.Cap Cap;

    /// <summary>Jump target, count (Any, Behind) or index of the capture's value in the program's table.</summary>
    public int A;

    /// <summary>The characters TestAny needs.</summary>
    public int N;
    public bool[]? Set;
}
