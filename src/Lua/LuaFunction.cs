using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// A handle to a Lua function. Calls are protected: a Lua error comes back as
/// <see cref="LuaException"/> with the Lua traceback. <see cref="IsCalling"/> is true while a call
/// is running; Dispose during a call releases the function when the outermost call returns.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private int _depth;
    private bool _disposeAfterCall;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>How many calls of this handle are running (nested calls count once each).</summary>
    public int CallDepth => _depth;

    public bool IsCalling => _depth > 0;

    public override void Dispose()
    {
        if (_depth > 0)
        {
            _disposeAfterCall = true;
            return;
        }
        base.Dispose();
    }

    /// <summary>
    /// Pushes the traceback handler and the function; returns the stack top below them. The
    /// handler stays below the function so a call needs no stack shuffling before or after.
    /// </summary>
    private int Begin(IntPtr l)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaFunction), "The Lua reference has been released.");
        int top = lua_gettop(l);
        State.PushTraceback(l);
        LuaState.PushRef(l, Reference);
        _depth++;
        return top;
    }

    /// <summary>Runs the call; on success the results start at <paramref name="top"/> + 2.</summary>
    private void Run(IntPtr l, int top, int nargs, int nresults)
    {
        try
        {
            if (lua_pcall(l, nargs, nresults, top + 1) != LUA_OK)
            {
                LuaException error = State.ScriptError(l, -1);
                lua_settop(l, top);
                throw error;
            }
        }
        finally
        {
            if (--_depth == 0 && _disposeAfterCall) base.Dispose();
        }
    }

    public void Call()
    {
        IntPtr l = State.L;
        int top = Begin(l);
        Run(l, top, 0, 0);
        lua_settop(l, top);
    }

    public void Call<T1>(T1 a1)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        LuaMarshal.Push(State, l, a1);
        Run(l, top, 1, 0);
        lua_settop(l, top);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        LuaMarshal.Push(State, l, a1);
        LuaMarshal.Push(State, l, a2);
        Run(l, top, 2, 0);
        lua_settop(l, top);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        LuaMarshal.Push(State, l, a1);
        LuaMarshal.Push(State, l, a2);
        LuaMarshal.Push(State, l, a3);
        Run(l, top, 3, 0);
        lua_settop(l, top);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        LuaMarshal.Push(State, l, a1);
        LuaMarshal.Push(State, l, a2);
        LuaMarshal.Push(State, l, a3);
        LuaMarshal.Push(State, l, a4);
        Run(l, top, 4, 0);
        lua_settop(l, top);
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        LuaMarshal.Push(State, l, a1);
        LuaMarshal.Push(State, l, a2);
        LuaMarshal.Push(State, l, a3);
        LuaMarshal.Push(State, l, a4);
        LuaMarshal.Push(State, l, a5);
        Run(l, top, 5, 0);
        lua_settop(l, top);
    }

    /// <summary>Calls with any number of arguments, each converted by its run-time type.</summary>
    public void CallArgs(params object?[] args)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        lua_checkstack(l, args.Length + 8);
        foreach (object? a in args) LuaMarshal.PushAny(State, l, a);
        Run(l, top, args.Length, 0);
        lua_settop(l, top);
    }

    /// <summary>Calls and returns every result as host values.</summary>
    public object?[] CallResults(params object?[] args)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        lua_checkstack(l, args.Length + 8);
        foreach (object? a in args) LuaMarshal.PushAny(State, l, a);
        Run(l, top, args.Length, LUA_MULTRET);
        try
        {
            int n = lua_gettop(l) - top - 1;
            var r = new object?[n];
            for (int i = 0; i < n; i++) r[i] = LuaMarshal.ToObject(State, l, top + 2 + i);
            return r;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public TR Invoke<TR>()
    {
        IntPtr l = State.L;
        int top = Begin(l);
        Run(l, top, 0, 1);
        return Result<TR>(l, top);
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        LuaMarshal.Push(State, l, a1);
        Run(l, top, 1, 1);
        return Result<TR>(l, top);
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        IntPtr l = State.L;
        int top = Begin(l);
        LuaMarshal.Push(State, l, a1);
        LuaMarshal.Push(State, l, a2);
        Run(l, top, 2, 1);
        return Result<TR>(l, top);
    }

    private TR Result<TR>(IntPtr l, int top)
    {
        try
        {
            return LuaMarshal.Read<TR>(State, l, top + 2);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>True when both handles refer to the same Lua function.</summary>
    public bool SameAs(LuaFunction other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (IsDisposed || other.IsDisposed || other.State != State) return false;
        IntPtr l = State.L;
        Push(l);
        other.Push(l);
        bool same = lua_rawequal(l, -1, -2) != 0;
        lua_pop(l, 2);
        return same;
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    public Delegate ToDelegate(Type delegateType) => LuaDelegates.Create(this, delegateType);
}
