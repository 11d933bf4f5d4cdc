using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// One Lua 5.4 state with the host binding: exported types, object identity, function handles,
/// the native modules and the 5.1 prelude. Use it on the main thread only; handles released by
/// finalizers are queued and drained by <see cref="DrainReleases"/> once per frame.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly byte* s_errorMarker = (byte*)NativeMemory.Alloc(1);

    private GCHandle _self;
    private LuaCallback?[] _callbacks = new LuaCallback?[64];
    private int _callbackCount = 1;
    private int _running;
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    internal readonly ObjectTable Objects = new();
    internal readonly LuaStringCache ShortStrings = new();
    internal readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> DelegateCache = new();
    internal int DelegateCachePurgeAt = 128;
    internal readonly ConditionalWeakTable<object, Dictionary<System.Reflection.EventInfo, LuaEventProxy>> EventProxies = new();
    private int _liveRefs;
    private bool _disposed;

    // Registry references made at creation.
    private readonly int _udCacheRef, _tracebackRef, _lastTraceRef, _wrap0Ref, _wrap1Ref, _wrapNRef, _makeClassRef, _makeStaticRef, _makeListRef, _indexRef,
        _raiseOnReturnRef, _unsettableRef;
    internal int Vector2Meta, Vector3Meta, Vector4Meta, QuaternionMeta, ColorMeta, RectMeta, ListMeta;
    internal int[] ValueKeyRefs = [];

    public LuaState()
    {
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("Lua state could not be created.");
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        *ExtraSpace(L) = GCHandle.ToIntPtr(_self);
        luaL_openlibs(L);

        // The cache of userdata by handle holds its values weakly: a userdata nobody references is
        // collected, and the next push of its object makes a new one.
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "v");
        lua_setfield(L, -2, Name("__mode"));
        lua_setmetatable(L, -2);
        _udCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        LuaTable core = RunChunkForTable(LuaPrelude.Core, "=[host core]", pushMarker: true);
        using (core)
        {
            _tracebackRef = core.RefField("traceback");
            _lastTraceRef = core.RefField("lasttrace");
            _wrap0Ref = core.RefField("wrap0");
            _wrap1Ref = core.RefField("wrap1");
            _wrapNRef = core.RefField("wrapN");
            _makeClassRef = core.RefField("makeclass");
            _indexRef = core.RefField("index");
            _raiseOnReturnRef = core.RefField("raiseonreturn");
            _unsettableRef = core.RefField("unsettable");
            _makeStaticRef = core.RefField("makestatic");
            _makeListRef = core.RefField("makelist");
        }
        LuaValueTypes.Install(this);
        Coroutines = new LuaCoroutineRunner(this);
        LuaCoroutines.Install(this);
        InstallCompat51();
        RunChunk(LuaPrelude.Profiler, "=[profiler]");
        Binder = new LuaBinder(this);
        Binder.InstallGlobals();
        InstallSearcher();
        InstallSandbox();
        InstallPrint();
        Modules.BitModule.Open(this);
        Modules.CJsonModule.Open(this);
        Modules.SocketModule.Open(this);
        Modules.Pb.PbModule.Open(this);
        Modules.Pb.ProtocModule.Open(this);
        Modules.Pb.PbSubmodules.Open(this);
        Modules.Lpeg.LpegModule.Open(this);
        Modules.Lpeg.ReModule.Open(this);
        lua_settop(L, 0);
    }

    private const string SearcherSource = """
        local read = ...
        local searchers = package.searchers or package.loaders
        table.insert(searchers, 2, function(name)
          local path = (name:gsub("%.", "/"))
          local code = read(path)
          if code == nil then return "\n\tno script '" .. path .. "' in the host script reader" end
          local f, err = load(code, "@" .. path .. ".lua")
          if f == nil then error(err, 0) end
          return f, path
        end)
        """;

    /// <summary>print goes to the engine log (tab-separated, through tostring) instead of the console.</summary>
    private void InstallPrint()
    {
        PushCallback(L, (s, l) =>
        {
            int n = lua_gettop(l);
            var sb = new StringBuilder();
            for (int i = 1; i <= n; i++)
            {
                if (i > 1) sb.Append('\t');
                sb.Append(LuaMarshal.ToObject(s, l, i) switch
                {
                    null => "nil",
                    bool b => b ? "true" : "false",
                    double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                    LuaRef r => DisposeAndName(r),
                    var o => o.ToString(),
                });
            }
            s.PrintReporter(sb.ToString());
            return 0;
        }, 0);
        lua_setglobal(L, Name("print"));
    }

    private static string DisposeAndName(LuaRef r)
    {
        string name = r is LuaFunction ? "function" : "table";
        r.Dispose();
        return name;
    }

    /// <summary>Where script print lines go.</summary>
    public Action<string> PrintReporter { get; set; } = m => DiceHost.Engine.Core.Debug.Log(m);

    private void InstallSearcher()
    {
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(SearcherSource), "=[searcher]");
        PushCallback(L, (s, l) =>
        {
            string name = LuaMarshal.ToStr(l, 1) ?? "";
            byte[]? bytes = s.Reader?.ReadFile(name);
            if (bytes is null) lua_pushnil(l);
            else PushBytes(l, bytes);
            return 1;
        }, 1);
        CallProtected(L, 1, 0);
        lua_settop(L, top);
    }

    private void InstallCompat51()
    {
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(LuaPrelude.Compat51), "=[compat 5.1]");
        PushCallback(L, (s, l) =>
        {
            lua_newuserdatauv(l, 0, 0);
            if (lua_type(l, 1) == LUA_TTABLE)
            {
                lua_pushvalue(l, 1);
                lua_setmetatable(l, -2);
            }
            return 1;
        }, 1);
        CallProtected(L, 1, 0);
        lua_settop(L, top);
    }

    private void InstallSandbox()
    {
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(LuaPrelude.Sandbox), "=[sandbox]");
        PushCallback(L, (s, l) =>
        {
            string? full = s.Files.Resolve(LuaMarshal.ToStr(l, 1) ?? "", lua_toboolean(l, 2) != 0, out string? error);
            if (full is not null)
            {
                PushString(l, full);
                return 1;
            }
            lua_pushnil(l);
            PushString(l, error!);
            return 2;
        });
        CallProtected(L, 1, 0);
        lua_settop(L, top);
    }

    /// <summary>The bounds of the "socket.core" module's waits.</summary>
    public Modules.LuaSocketOptions Sockets { get; } = new();

    /// <summary>The folders io.open and the other path-taking functions may reach.</summary>
    public LuaFileAccess Files { get; } = new();

    /// <summary>The types "pb" has loaded, which "protoc" resolves names against.</summary>
    internal Modules.Pb.PbDatabase? PbTypes { get; set; }

    /// <summary>The binding layer's start step: after it the state runs scripts.</summary>
    public void Start()
    {
        IsStarted = true;
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    public bool IsStarted { get; private set; }

    /// <summary>Gives objects of <paramref name="type"/> a metatable whose methods are raw host callbacks.</summary>
    internal void RegisterRawMethods(Type type, string name, IReadOnlyDictionary<string, LuaCallback> methods)
    {
        int top = lua_gettop(L);
        PushRef(L, _makeClassRef);
        lua_newtable(L);
        foreach (var (k, cb) in methods) SetFunction(L, -1, k, cb);
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, name);
        PushSetDispatch(L);
        PushGc(L);
        PushString(L, name);
        lua_pushnil(L);
        PushCallback(L, (s, l) =>
        {
            PushString(l, s.ToObjectAt(l, 1)?.ToString() ?? "null");
            return 1;
        }, 1);
        lua_pushnil(L);
        CallProtected(L, 8, 1);
        Binder.SetMetatable(type, KeepRef(L));
        lua_settop(L, top);
    }

    /// <summary>The main lua_State.</summary>
    public IntPtr L { get; private set; }

    public LuaBinder Binder { get; }

    /// <summary>The engine side of script coroutines; set its owner before scripts wait.</summary>
    public LuaCoroutineRunner Coroutines { get; }

    /// <summary>Where errors of per-frame script calls and script coroutines are reported.</summary>
    public Action<string> ErrorReporter { get; set; } = m => DiceHost.Engine.Core.Debug.LogError(m);

    /// <summary>Reads scripts for <see cref="DoFile"/> and <c>require</c>; each state has its own.</summary>
    public LuaFileReader? Reader { get; set; }

    /// <summary>Host objects currently referenced from Lua.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Releasable registry references the host holds (functions, tables, threads); the binding's own tables are not counted.</summary>
    public int RefCount => _liveRefs;

    public bool IsDisposed => _disposed;

    private int _hostCalls;

    /// <summary>
    /// How many host functions called from scripts are running (nested calls count each): above
    /// zero, a script is on the state's stack and the state must not be disposed.
    /// </summary>
    public int CallDepth => _hostCalls;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState FromL(IntPtr L) => (LuaState)GCHandle.FromIntPtr(*ExtraSpace(L)).Target!;

    internal static void* ErrorMarker => s_errorMarker;

    // ---- registry references -------------------------------------------------------------

    /// <summary>Pops the top value into a new registry reference.</summary>
    internal int Ref(IntPtr l)
    {
        int r = luaL_ref(l, LUA_REGISTRYINDEX);
        if (r > 0) _liveRefs++;
        return r;
    }

    /// <summary>
    /// Pops the top value into a registry reference kept for the life of the state (the binding's
    /// class tables and metatables, built on first use): not a handle, so not in <see cref="RefCount"/>.
    /// </summary>
    internal static int KeepRef(IntPtr l) => luaL_ref(l, LUA_REGISTRYINDEX);

    internal void Unref(int r)
    {
        if (r <= 0 || _disposed) return;
        luaL_unref(L, LUA_REGISTRYINDEX, r);
        _liveRefs--;
    }

    internal static void PushRef(IntPtr l, int r) => lua_rawgeti(l, LUA_REGISTRYINDEX, r);

    /// <summary>Queues a release from any thread (finalizers); the main thread drains it.</summary>
    internal void QueueRelease(int r)
    {
        if (!_disposed) _pendingReleases.Enqueue(r);
    }

    public int PendingReleases => _pendingReleases.Count;

    /// <summary>Releases references whose host handles were collected. Main thread only.</summary>
    public void DrainReleases()
    {
        while (_pendingReleases.TryDequeue(out int r)) Unref(r);
    }

    // ---- callbacks -----------------------------------------------------------------------

    /// <summary>Pushes a raw C closure for the callback (no error check: only for callers that check the marker).</summary>
    internal void PushRawCallback(IntPtr l, LuaCallback cb)
    {
        lua_pushinteger(l, AddCallback(cb));
        lua_pushcclosure(l, &Dispatch, 1);
    }

    /// <summary>Keeps the callback for the life of the state; returns its id.</summary>
    internal int AddCallback(LuaCallback cb)
    {
        int id = _callbackCount++;
        if (id == _callbacks.Length) Array.Resize(ref _callbacks, id * 2);
        _callbacks[id] = cb;
        return id;
    }

    /// <summary>
    /// Puts <paramref name="with"/> in the place of the callback the host is running, if that is
    /// <paramref name="current"/> (a first-call step hands over to the code it compiled).
    /// </summary>
    internal void ReplaceRunningCallback(LuaCallback current, LuaCallback with)
    {
        if ((uint)_running < (uint)_callbackCount && ReferenceEquals(_callbacks[_running], current)) _callbacks[_running] = with;
    }

    /// <summary>
    /// Pushes the host __index of a type whose getters cannot fail (fields and plain
    /// auto-properties): methods and getters are found without a Lua frame in between. It takes
    /// from the top of the stack one table of members by name: a method's function, or a getter's
    /// callback id.
    /// </summary>
    internal static void PushDirectIndex(IntPtr l) => lua_pushcclosure(l, &IndexDispatch, 1);

    [UnmanagedCallersOnly]
    private static int IndexDispatch(IntPtr l)
    {
        // Called as __index with (self, key): the key on top is replaced by the member. (The
        // P/Invokes stay out of the try: inside one they would not be inlined.)
        lua_settop(l, 2);
        if (lua_rawget(l, UpvalueIndex(1)) != LUA_TNUMBER) return 1;
        int id = (int)lua_tointegerx(l, 2, null);
        lua_settop(l, 1);
        try
        {
            return Invoke(l, id);
        }
        catch (Exception e)
        {
            // Only a self that is not an instance of the type gets here (the metamethod called by
            // hand); this function cannot raise, so the failure is reported and the value is nil.
            ReportIndexFailure(l, e);
            lua_settop(l, 1);
            lua_pushnil(l);
            return 1;
        }
    }

    /// <summary>Runs callback <paramref name="id"/>, counted in <see cref="CallDepth"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Invoke(IntPtr l, int id)
    {
        LuaState s = FromL(l);
        s._hostCalls++;
        s._running = id;
        try
        {
            return s._callbacks[id]!(s, l);
        }
        finally
        {
            s._hostCalls--;
        }
    }

    /// <summary>
    /// Pushes the host __newindex of a type, over the table of setter callback ids by name and the
    /// type's script name on top of the stack (both popped). A key without a setter, a bad value
    /// or a failing setter raise through the return hook (<see cref="RaiseOnReturn"/>).
    /// </summary>
    internal static void PushSetDispatch(IntPtr l) => lua_pushcclosure(l, &SetDispatch, 2);

    [UnmanagedCallersOnly]
    private static int SetDispatch(IntPtr l)
    {
        // (self, key, value): the setter reads (self, value).
        lua_settop(l, 3);
        lua_pushvalue(l, 2);
        if (lua_rawget(l, UpvalueIndex(1)) != LUA_TNUMBER) return RaiseOnReturn(l, Unsettable(l));
        int id = (int)lua_tointegerx(l, 4, null);
        lua_copy(l, 3, 2);
        try
        {
            return Invoke(l, id);
        }
        catch (Exception e)
        {
            return RaiseOnReturn(l, e);
        }
    }

    /// <summary>"field or property 'k' of Type cannot be set", the key as tostring gives it.</summary>
    private static LuaException Unsettable(IntPtr l)
    {
        try
        {
            PushRef(l, FromL(l)._unsettableRef);
            lua_pushvalue(l, 2);
            lua_pushvalue(l, UpvalueIndex(2));
            if (lua_pcall(l, 2, 1, 0) == LUA_OK) return new LuaException(ErrorText(l, -1));
        }
        catch
        {
            // The plain message below.
        }
        return new LuaException("field or property cannot be set");
    }

    private static void ReportIndexFailure(IntPtr l, Exception e)
    {
        try
        {
            FromL(l).ErrorReporter("member read failed: " + e.Message);
        }
        catch
        {
            // Nothing left to report to.
        }
    }

    /// <summary>
    /// Pushes a function that calls the callback and raises its error, if any, from Lua.
    /// <paramref name="results"/> 0 or 1 with an <paramref name="arity"/> of 0 to 6 makes a host
    /// function called directly, which always sees exactly <paramref name="arity"/> arguments and
    /// raises through the return hook (see <see cref="RaiseOnReturn"/>); otherwise a Lua wrapper
    /// raises the error marker (-1 results passes every result on).
    /// </summary>
    public void PushCallback(IntPtr l, LuaCallback cb, int results = -1, int arity = -1)
    {
        if (arity is >= 0 and <= 6 && results is 0 or 1)
        {
            lua_pushinteger(l, ((long)AddCallback(cb) << 3) | (long)arity);
            lua_pushcclosure(l, &DirectDispatch, 1);
            return;
        }
        PushRef(l, results switch { 0 => _wrap0Ref, 1 => _wrap1Ref, _ => _wrapNRef });
        PushRawCallback(l, cb);
        CallProtected(l, 1, 1);
    }

    /// <summary>
    /// Pushes a checked Lua function over the callback registered as <paramref name="id"/>, with the
    /// value on top of the stack (popped) as the host closure's second upvalue
    /// (<c>UpvalueIndex(2)</c> inside the callback). Lets many functions share one registered
    /// callback, each with its own data, so making them registers nothing.
    /// </summary>
    internal void PushCallbackWithUpvalue(IntPtr l, int id, int results = -1)
    {
        PushRef(l, results switch { 0 => _wrap0Ref, 1 => _wrap1Ref, _ => _wrapNRef });
        lua_insert(l, -2);
        lua_pushinteger(l, id);
        lua_insert(l, -2);
        lua_pushcclosure(l, &Dispatch, 2);
        CallProtected(l, 1, 1);
    }

    /// <summary>How many host callbacks the state keeps (they live as long as the state).</summary>
    internal int CallbackCount => _callbackCount;

    /// <summary>Sets a field of the table at <paramref name="table"/> to a checked callback.</summary>
    public void SetFunction(IntPtr l, int table, string name, LuaCallback cb, int results = -1)
    {
        table = lua_absindex(l, table);
        PushCallback(l, cb, results);
        lua_setfield(l, table, Name(name));
    }

    public void SetGlobalFunction(string name, LuaCallback cb, int results = -1)
    {
        PushCallback(L, cb, results);
        lua_setglobal(L, Name(name));
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr l)
    {
        int id = (int)lua_tointegerx(l, UpvalueIndex(1), null);
        try
        {
            return Invoke(l, id);
        }
        catch (Exception e)
        {
            return PushError(l, e);
        }
    }

    [UnmanagedCallersOnly]
    private static int DirectDispatch(IntPtr l)
    {
        // The callback id and the arity in one upvalue: missing arguments are nil, extra ones dropped.
        long packed = lua_tointegerx(l, UpvalueIndex(1), null);
        lua_settop(l, (int)(packed & 7));
        try
        {
            return Invoke(l, (int)(packed >> 3));
        }
        catch (Exception e)
        {
            return RaiseOnReturn(l, e);
        }
    }

    /// <summary>
    /// The error path of a host function called directly: the error value goes to the core's
    /// raiseonreturn, whose return hook raises it as this function returns (from Lua, so nothing
    /// unwinds through a host frame). Inside a hook or a finalizer no hook runs: the error is
    /// reported and the call gives nothing.
    /// </summary>
    private static int RaiseOnReturn(IntPtr l, Exception e)
    {
        try
        {
            LuaState s = FromL(l);
            lua_checkstack(l, 4);
            PushErrorValue(l, e, 1);
            PushRef(l, s._raiseOnReturnRef);
            lua_pushvalue(l, -2);
            if (lua_pcall(l, 1, 1, 0) != LUA_OK || lua_toboolean(l, -1) == 0)
                s.ErrorReporter("host error inside a hook or finalizer: " + ErrorText(l, -2));
            return 0;
        }
        catch
        {
            return 0;
        }
    }

    /// <summary>
    /// The error protocol: the marker and the message; the Lua wrapper raises it as it is. A host
    /// failure gets the position of the script line that called the host ("file:line: "); a script
    /// error crossing back through the host already has its own, and keeps its traceback for the log.
    /// </summary>
    private static int PushError(IntPtr l, Exception e)
    {
        try
        {
            lua_pushlightuserdata(l, s_errorMarker);
            // Level 0 is this host function, 1 its Lua wrapper, 2 the script that called it.
            PushErrorValue(l, e, 2);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    /// <summary>Pushes the error value of a host failure, positioned at the script <paramref name="level"/> levels up.</summary>
    private static void PushErrorValue(IntPtr l, Exception e, int level)
    {
        Exception inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        if (inner is LuaException { FromScript: true } le)
        {
            if (le.Traceback is not null) FromL(l)._carried = (le.Value, le.Traceback);
            PushString(l, le.Value);
            return;
        }
        string message = inner is LuaException or LuaArgumentException ? inner.Message : inner.GetType().Name + ": " + inner.Message;
        luaL_where(l, level);
        PushString(l, message);
        lua_concat(l, 2);
    }

    /// <summary>A script error crossing back through the host: its value and where it was first raised.</summary>
    private (string value, string traceback)? _carried;

    /// <summary>
    /// The exception for the error value at <paramref name="idx"/> of a failed protected call with
    /// the traceback handler: the value as raised, the traceback of the deepest raise kept beside it.
    /// </summary>
    internal LuaException ScriptError(IntPtr l, int idx)
    {
        string value = ErrorText(l, idx);
        PushRef(l, _lastTraceRef);
        string? traceback = lua_pcall(l, 0, 1, 0) == LUA_OK && lua_type(l, -1) == LUA_TSTRING ? LuaApi.ToString(l, -1) : null;
        lua_pop(l, 1);
        if (_carried is var (v, t) && v == value) traceback = t;
        _carried = null;
        return new LuaException(value, traceback);
    }

    [UnmanagedCallersOnly]
    internal static int GcDispatch(IntPtr l)
    {
        try
        {
            int* ud = (int*)lua_touserdata(l, 1);
            if (ud != null && *ud > 0) FromL(l).Objects.ReleaseUserdata(*ud);
        }
        catch
        {
            // A finalizer has nothing to report to.
        }
        return 0;
    }

    // ---- protected calls -----------------------------------------------------------------

    /// <summary>
    /// Calls the function below its <paramref name="nargs"/> arguments with the traceback handler;
    /// throws <see cref="LuaException"/> on error, leaving the stack as before the function.
    /// </summary>
    internal void CallProtected(IntPtr l, int nargs, int nresults)
    {
        int fnIndex = lua_gettop(l) - nargs;
        PushRef(l, _tracebackRef);
        lua_insert(l, fnIndex);
        int status = lua_pcall(l, nargs, nresults, fnIndex);
        if (status != LUA_OK)
        {
            LuaException error = ScriptError(l, -1);
            lua_settop(l, fnIndex - 1);
            throw error;
        }
        lua_remove(l, fnIndex);
    }

    internal static string ErrorText(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return LuaApi.ToString(l, idx) ?? "";
        return t == LUA_TNIL ? "nil error" : "(error object is a " + TypeName(t) + " value)";
    }

    internal void PushTraceback(IntPtr l) => PushRef(l, _tracebackRef);

    // ---- scripts -------------------------------------------------------------------------

    /// <summary>Compiles and runs a chunk; returns its first result (or nil) left on no stack.</summary>
    public void DoString(string code, string chunkName = "chunk")
    {
        byte[] bytes = Encoding.UTF8.GetBytes(code);
        DoBuffer(bytes, chunkName);
    }

    public void DoBuffer(byte[] code, string chunkName)
    {
        int top = lua_gettop(L);
        Load(L, code, chunkName);
        try
        {
            CallProtected(L, 0, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a script found by the installed reader; throws when it is missing or fails.</summary>
    public void DoFile(string fileName)
    {
        if (Reader is null) throw new InvalidOperationException("No script reader is installed.");
        string name = LuaFileReader.Normalize(fileName);
        byte[] bytes = Reader.ReadFile(name) ?? throw new LuaException($"cannot open {fileName}: script not found");
        DoBuffer(bytes, "@" + name + ".lua");
    }

    /// <summary>Evaluates a chunk and returns its results converted to host values.</summary>
    public object?[] Eval(string code, string chunkName = "eval")
    {
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        try
        {
            CallProtected(L, 0, LUA_MULTRET);
            int n = lua_gettop(L) - top;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(this, L, top + 1 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal void Load(IntPtr l, byte[] code, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes((chunkName.Length > 0 && chunkName[0] is '@' or '=' ? chunkName : "=" + chunkName) + "\0");
        int status;
        fixed (byte* p = code)
        fixed (byte* n = name)
            status = luaL_loadbufferx(l, p == null ? (byte*)1 : p, (nuint)code.Length, n, null);
        if (status != LUA_OK)
        {
            string msg = ErrorText(l, -1);
            lua_pop(l, 1);
            throw new LuaException(msg);
        }
    }

    internal void RunChunk(string code, string chunkName)
    {
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        CallProtected(L, 0, 0);
        lua_settop(L, top);
    }

    private LuaTable RunChunkForTable(string code, string chunkName, bool pushMarker)
    {
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        if (pushMarker) lua_pushlightuserdata(L, s_errorMarker);
        if (_tracebackRef == 0)
        {
            // The core chunk itself runs before the traceback handler exists.
            if (lua_pcall(L, pushMarker ? 1 : 0, 1, 0) != LUA_OK)
            {
                string msg = ErrorText(L, -1);
                lua_settop(L, top);
                throw new LuaException(msg);
            }
        }
        else CallProtected(L, pushMarker ? 1 : 0, 1);
        var t = new LuaTable(this, Ref(L));
        lua_settop(L, top);
        return t;
    }

    // ---- globals, functions, tables ------------------------------------------------------

    /// <summary>The global function of that name, or null when there is none.</summary>
    public LuaFunction? GetFunction(string name)
    {
        int t = lua_getglobal(L, Name(name));
        if (t != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            return null;
        }
        return new LuaFunction(this, Ref(L));
    }

    public object? GetGlobal(string name)
    {
        if (lua_getglobal(L, Name(name)) == LUA_TNIL && Binder.TryBuildGlobal(L, name))
        {
            lua_pop(L, 1);
            lua_getglobal(L, Name(name));
        }
        object? v = LuaMarshal.ToObject(this, L, -1);
        lua_pop(L, 1);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        LuaMarshal.PushAny(this, L, value);
        lua_setglobal(L, Name(name));
    }

    public LuaTable NewTable()
    {
        lua_newtable(L);
        return new LuaTable(this, Ref(L));
    }

    /// <summary>One full collection cycle of the Lua heap, then queued releases.</summary>
    public void Collect()
    {
        DrainReleases();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Number of entries in the Lua registry (for leak checks).</summary>
    public int RegistrySize()
    {
        int top = lua_gettop(L);
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        int n = 0;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            // luaL_ref keeps its free list in the registry as integer links: count live values only.
            if (lua_type(L, -1) != LUA_TNUMBER) n++;
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return n;
    }

    public long MemoryBytes => (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);

    // ---- objects -------------------------------------------------------------------------

    /// <summary>Pushes a host object as its one userdata (made on first push, cached weakly).</summary>
    internal void PushObject(IntPtr l, object o)
    {
        Type type = o.GetType();
        bool byIdentity = !type.IsValueType;
        int h;
        if (byIdentity && Objects.TryGetHandle(o, out h))
        {
            PushRef(l, _udCacheRef);
            if (lua_rawgeti(l, -1, h) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 1);
        }
        else
        {
            h = Objects.Add(o, byIdentity);
            if (byIdentity) PushRef(l, _udCacheRef);
        }
        // Count the userdata before allocating it: the allocation may run a finalizer of an
        // older userdata of the same handle.
        Objects.AddUserdata(h);
        int* ud = (int*)lua_newuserdatauv(l, sizeof(int), 0);
        *ud = h;
        PushRef(l, Binder.MetatableFor(l, type));
        lua_setmetatable(l, -2);
        if (byIdentity)
        {
            lua_pushvalue(l, -1);
            lua_rawseti(l, -3, h);
            lua_remove(l, -2);
        }
    }

    /// <summary>The host object of a userdata at idx, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToObjectAt(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA) return null;
        int* ud = (int*)lua_touserdata(l, idx);
        return Objects.Get(*ud);
    }

    internal int MakeClassRef => _makeClassRef;

    /// <summary>Pushes t[k] of the table at idx, metamethods included, inside a protected call.</summary>
    internal void IndexProtected(IntPtr l, int idx, string key)
    {
        idx = lua_absindex(l, idx);
        PushRef(l, _indexRef);
        lua_pushvalue(l, idx);
        PushString(l, key);
        CallProtected(l, 2, 1);
    }
    internal int MakeStaticRef => _makeStaticRef;
    internal int MakeListRef => _makeListRef;

    internal static void PushGc(IntPtr l) => lua_pushcclosure(l, &GcDispatch, 0);

    /// <summary>Frees the state; refused while a script is running in it (<see cref="CallDepth"/>).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_hostCalls > 0) throw new InvalidOperationException("The Lua state cannot be closed while a script is running in it.");
        _disposed = true;
        lua_close(L);
        L = IntPtr.Zero;
        Array.Clear(_callbacks);
        if (_self.IsAllocated) _self.Free();
    }
}
