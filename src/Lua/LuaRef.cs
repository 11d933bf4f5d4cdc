using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// A registry reference to a Lua value. <see cref="Dispose"/> releases it on the main thread; a
/// handle dropped without Dispose is released by the next drain after its finalizer ran.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    internal int Reference => _ref;

    public bool IsDisposed => _ref <= 0 || State.IsDisposed;

    internal void Push(IntPtr l)
    {
        if (IsDisposed) throw new ObjectDisposedException(GetType().Name, "The Lua reference has been released.");
        LuaState.PushRef(l, _ref);
    }

    public virtual void Dispose()
    {
        int r = _ref;
        if (r <= 0) return;
        _ref = 0;
        GC.SuppressFinalize(this);
        State.Unref(r);
    }

    ~LuaRef()
    {
        int r = _ref;
        if (r > 0) State.QueueRelease(r);
    }
}
