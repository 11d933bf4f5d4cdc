namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>One mark in the capture list: an open (kind, position, value index), a close, or the values a match-time capture returned.</summary>
internal struct LpegCapture
{
    public LpegNode.Cap Kind;
    public bool Close;
    public int Pos;
    public int Value;
    public object?[]? Results;
}
