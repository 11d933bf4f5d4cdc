using System.Reflection;
using System.Collections;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// The host types exported to one state, under global names: static members on the class table,
/// instance members through one metatable per type, constructors through a call of the class
/// table, enums as tables. <see cref="Register"/> builds a class at once; <see cref="RegisterOnFirstUse"/>
/// builds it when a script first reads its global name or the host first pushes one of its objects.
/// Everything here belongs to its state; the compiled member wrappers are shared by all states.
/// </summary>
public sealed unsafe class LuaBinder
{
    private readonly LuaState _state;
    private readonly LuaClassBuilder _builder;
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, string> _names = new();
    private readonly Dictionary<Type, int> _classTables = new();
    private readonly List<MethodInfo> _extensions = new();

    // Classes declared for first use and not built yet: by type, for pushes of their objects, and
    // by the global name whose first read builds them. A script that assigns that global first
    // takes the name, as it would have overwritten a class registered up front.
    private readonly Dictionary<Type, string> _pending = new();
    private readonly Dictionary<string, Type> _pendingGlobals = new(StringComparer.Ordinal);
    private bool _globalsHooked;
    private int _objectMeta, _listMeta;

    internal LuaBinder(LuaState state)
    {
        _state = state;
        _builder = new LuaClassBuilder(state);
    }

    /// <summary>The types built so far with their script-visible names.</summary>
    public IReadOnlyDictionary<Type, string> Registered => _names;

    /// <summary>Classes declared with <see cref="RegisterOnFirstUse"/> that nothing has used yet.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Extension methods bound as members of the classes they extend.</summary>
    internal IReadOnlyList<MethodInfo> Extensions => _extensions;

    /// <summary>
    /// Adds the extension methods of a static class to the classes they extend, as instance
    /// members under their own names, overloading members of the same name. A metatable is built
    /// once, so this comes before any extended class is built.
    /// </summary>
    public void RegisterExtensions(Type holder)
    {
        if (!(holder.IsAbstract && holder.IsSealed)) throw new ArgumentException($"{holder.Name} is not a static class", nameof(holder));
        foreach (MethodInfo m in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false) || !LuaMemberScan.Bindable(m)) continue;
            Type receiver = m.GetParameters()[0].ParameterType;
            if (_metatables.Keys.FirstOrDefault(receiver.IsAssignableFrom) is { } built)
                throw new InvalidOperationException($"{built.Name} is already built; register the extensions of {holder.Name} first");
            _extensions.Add(m);
        }
    }

    internal void InstallGlobals()
    {
        IntPtr l = _state.L;
        _objectMeta = _builder.BuildMetatable(l, typeof(object), "System.Object", members: false);
        _metatables[typeof(Type)] = _builder.BuildMetatable(l, typeof(Type), "Type", members: false);
        _listMeta = LuaListMetatable.Build(_state, l);
        _state.SetGlobalFunction("IsNull", (s, L) =>
        {
            int t = lua_type(L, 1);
            bool isNull = t <= LUA_TNIL || (t == LUA_TUSERDATA && s.ToObjectAt(L, 1) switch
            {
                null => true,
                DiceHost.Engine.Core.Object o => DiceHost.Engine.Core.Object.IsNull(o),
                _ => false,
            }) || (t == LUA_TLIGHTUSERDATA && lua_touserdata(L, 1) == null);
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }, 1);
        _state.RunChunk("function typeof(c) local t = type(c) == 'table' and rawget(c, '__type') if t == nil then error('typeof needs an exported class', 2) end return t end", "=[typeof]");
    }

    // ---- registration --------------------------------------------------------------------

    /// <summary>Registers a class, struct, static class or enum under <paramref name="name"/> (default: the type's name).</summary>
    public void Register(Type type, string? name = null, bool global = true) => Register(_state.L, type, name ?? ScriptName(type), global);

    /// <summary>
    /// Declares a class under its global name without building it: the first script read of the
    /// name, or the first push of one of its objects (or of a subclass's), builds it as
    /// <see cref="Register"/> would. <c>rawget(_G, name)</c> and <c>pairs(_G)</c> see it only once built.
    /// </summary>
    public void RegisterOnFirstUse(Type type, string? name = null)
    {
        name ??= ScriptName(type);
        if (_names.ContainsKey(type))
        {
            Register(_state.L, type, name, global: true);
            return;
        }
        _pending.TryAdd(type, name);
        _pendingGlobals[name] = type;
        IntPtr l = _state.L;
        // A global of that name would hide the class, which registering replaces.
        lua_pushnil(l);
        lua_setglobal(l, Name(name));
        HookGlobals(l);
    }

    private void Register(IntPtr l, Type type, string name, bool global)
    {
        _pending.Remove(type);
        if (global && _pendingGlobals.TryGetValue(name, out Type? declared) && declared == type) _pendingGlobals.Remove(name);
        if (_names.ContainsKey(type))
        {
            if (global) SetGlobalToClass(l, type, name);
            return;
        }
        _names[type] = name;
        int top = lua_gettop(l);
        try
        {
            if (type.IsEnum)
            {
                LuaClassBuilder.PushEnumTable(l, type);
                if (global) lua_setglobal(l, Name(name));
                return;
            }
            if (!(type.IsAbstract && type.IsSealed)) _metatables[type] = _builder.BuildMetatable(l, type, name, members: true);
            _builder.PushClassTable(l, type, name);
            _classTables[type] = LuaState.KeepRef(l);
            if (global) SetGlobalToClass(l, type, name);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private void SetGlobalToClass(IntPtr l, Type type, string name)
    {
        if (!_classTables.TryGetValue(type, out int r)) return;
        LuaState.PushRef(l, r);
        lua_setglobal(l, Name(name));
    }

    /// <summary>Builds the class declared under the global <paramref name="name"/>, if one waits; false when none does.</summary>
    internal bool TryBuildGlobal(IntPtr l, string name)
    {
        if (!_pendingGlobals.Remove(name, out Type? type)) return false;
        Register(l, type, name, global: true);
        return true;
    }

    /// <summary>
    /// The metatable of the globals table gets an __index that builds a declared class on the
    /// first read of its name, and a __newindex that lets a script's own global take the name.
    /// Both are host functions that never raise: the host reads globals outside protected calls.
    /// </summary>
    private void HookGlobals(IntPtr l)
    {
        if (_globalsHooked) return;
        _globalsHooked = true;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (lua_getmetatable(l, -1) == 0) lua_newtable(l);
        _state.PushRawCallback(l, IndexGlobal);
        lua_setfield(l, -2, Name("__index"));
        _state.PushRawCallback(l, NewGlobal);
        lua_setfield(l, -2, Name("__newindex"));
        lua_setmetatable(l, -2);
        lua_settop(l, top);
    }

    private int IndexGlobal(LuaState s, IntPtr l)
    {
        // (globals, key): the key is a global nobody has set.
        if (_pendingGlobals.Count > 0 && lua_type(l, 2) == LUA_TSTRING && LuaApi.ToString(l, 2) is { } name)
        {
            try
            {
                if (TryBuildGlobal(l, name))
                {
                    lua_settop(l, 2);
                    lua_rawget(l, 1);
                    return 1;
                }
            }
            catch (Exception e)
            {
                s.ErrorReporter($"binding class '{name}' failed: {e.Message}");
            }
        }
        lua_settop(l, 0);
        lua_pushnil(l);
        return 1;
    }

    private int NewGlobal(LuaState s, IntPtr l)
    {
        // (globals, key, value) for a key the table does not hold.
        lua_settop(l, 3);
        if (_pendingGlobals.Count > 0 && lua_type(l, 2) == LUA_TSTRING && LuaApi.ToString(l, 2) is { } name) _pendingGlobals.Remove(name);
        lua_rawset(l, 1);
        return 0;
    }

    /// <summary>The script name of a type: its name, with closed generic arguments appended ("ObjectHolder_GameObject").</summary>
    public static string ScriptName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        string baseName = t.Name[..t.Name.IndexOf('`')];
        return baseName + "_" + string.Join("_", t.GetGenericArguments().Select(ScriptName));
    }

    internal void SetMetatable(Type type, int metaRef) => _metatables[type] = metaRef;

    // ---- metatables by run-time type -----------------------------------------------------

    /// <summary>The registry reference of the metatable for objects of this run-time type; builds on <paramref name="l"/> what it needs.</summary>
    internal int MetatableFor(IntPtr l, Type type)
    {
        if (_metatables.TryGetValue(type, out int r)) return r;
        if (type == typeof(LuaEventProxy))
        {
            // Built when a script first reads an event; it has no global name.
            Register(l, type, "LuaEventProxy", global: false);
            return _metatables[type];
        }
        if (_pending.Count > 0)
        {
            BuildPendingBases(l, type);
            if (_metatables.TryGetValue(type, out r)) return r;
        }
        int found;
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            found = _builder.BuildMetatable(l, type, ScriptName(type), members: true);
            _metatables[type] = found;
            return found;
        }
        if (type.IsArray || (typeof(IList).IsAssignableFrom(type) && !HasRegisteredBase(type))) found = _listMeta;
        else
        {
            found = _objectMeta;
            for (Type? b = type.BaseType; b is not null; b = b.BaseType)
                if (_metatables.TryGetValue(b, out int br) && b != typeof(object)) { found = br; break; }
        }
        _metatables[type] = found;
        return found;
    }

    /// <summary>An object reached the scripts before its class's name: the declared classes of its type and bases are built now.</summary>
    private void BuildPendingBases(IntPtr l, Type type)
    {
        for (Type? b = type; b is not null && b != typeof(object); b = b.BaseType)
        {
            if (!_pending.TryGetValue(b, out string? name)) continue;
            bool global = _pendingGlobals.TryGetValue(name, out Type? declared) && declared == b && RawGlobalIsNil(l, name);
            Register(l, b, name, global);
        }
    }

    private static bool RawGlobalIsNil(IntPtr l, string name)
    {
        bool nil = lua_getglobal(l, Name(name)) == LUA_TNIL;
        lua_pop(l, 1);
        return nil;
    }

    private bool HasRegisteredBase(Type type)
    {
        for (Type? b = type; b is not null && b != typeof(object); b = b.BaseType)
            if (_names.ContainsKey(b)) return true;
        return false;
    }
}
