namespace DiceHost.Lua;

/// <summary>
/// Host objects referenced from Lua, by integer handle. A handle stays alive while at least one
/// userdata carries it; reference objects map back to their handle so each keeps one identity.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _objects = new object?[256];
    private int[] _userdataCount = new int[256];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int Count => _handles.Count + _valueCount;
    private int _valueCount;

    public object? Get(int handle) => (uint)handle < (uint)_next ? _objects[handle] : null;

    public bool TryGetHandle(object o, out int handle) => _handles.TryGetValue(o, out handle);

    public int Add(object o, bool byIdentity)
    {
        int h;
        if (_free.Count > 0) h = _free.Pop();
        else
        {
            h = _next++;
            if (h >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _userdataCount, _userdataCount.Length * 2);
            }
        }
        _objects[h] = o;
        _userdataCount[h] = 0;
        if (byIdentity) _handles[o] = h;
        else _valueCount++;
        return h;
    }

    public void AddUserdata(int handle) => _userdataCount[handle]++;

    /// <summary>One userdata carrying the handle was collected; the last one frees the handle.</summary>
    public void ReleaseUserdata(int handle)
    {
        if ((uint)handle >= (uint)_next || _objects[handle] is not { } o) return;
        if (--_userdataCount[handle] > 0) return;
        if (_handles.TryGetValue(o, out int h) && h == handle) _handles.Remove(o);
        else _valueCount--;
        _objects[handle] = null;
        _free.Push(handle);
    }
}
