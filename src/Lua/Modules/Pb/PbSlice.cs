namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// A script's pb.slice: a cursor over bytes with a stack of views. Level 1 is the whole data;
/// enter narrows to a length-delimited value (or a range), leave goes back out.
/// </summary>
internal sealed class PbSlice
{
    private readonly List<(int Pos, int Start, int End)> _outer = [];

    public byte[] Data { get; private set; } = [];
    public int Pos { get; set; }
    public int Start { get; private set; }
    public int End { get; private set; }

    public int Level => _outer.Count + 1;

    /// <summary>Views the bytes from <paramref name="start"/> to <paramref name="end"/> (exclusive) of the data, dropping entered views.</summary>
    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        Pos = Start = start;
        End = end;
        _outer.Clear();
    }

    /// <summary>Enters [start, end) of the data; leaving comes back to <paramref name="resume"/>.</summary>
    public void Enter(int start, int end, int resume)
    {
        if (_outer.Count >= PbContext.MaxDepth) throw new LuaException("pb.slice: views nested deeper than " + PbContext.MaxDepth);
        _outer.Add((resume, Start, End));
        Pos = Start = start;
        End = end;
    }

    public void Leave(int n)
    {
        for (; n > 0 && _outer.Count > 0; n--)
        {
            (Pos, Start, End) = _outer[^1];
            _outer.RemoveAt(_outer.Count - 1);
        }
    }

    /// <summary>Cursor, start and end (exclusive) of the view at that level, the current one at <see cref="Level"/>.</summary>
    public (int Pos, int Start, int End) ViewAt(int level) => level == Level ? (Pos, Start, End) : _outer[level - 1];

    public override string ToString() => "pb.Slice";
}
