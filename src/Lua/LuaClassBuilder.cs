/*
 * Turns a host type, examined by reflection, into Lua tables through the C API. LuaBinder calls
 * BuildMetatable for a type that can have instances and then PushClassTable, or PushEnumTable
 * alone for an enum. The two larger builders push a Lua function, put its arguments in fixed stack
 * slots, fill those tables with callbacks from LuaOverloadResolver and LuaWrapperCompiler, and end
 * in one protected call that returns the finished table. The order and number of pushes must
 * therefore match the argument count of that call.
 */
using System.Reflection;
using static DiceHost.Lua.LuaApi;
using static DiceHost.Lua.LuaMemberScan;

namespace DiceHost.Lua;

/// <summary>
/// Builds the Lua side of one bound type in one state: the instance metatable (methods, getters,
/// setters, events, equality, tostring, and the direct host __index when no getter can fail), the
/// class table (static members, instance methods as Class.Method(obj, ...), nested enums, the
/// constructor as a call) and enum tables. Every build runs on the thread it is given and leaves
/// that thread's stack as it found it.
/// </summary>
internal sealed unsafe class LuaClassBuilder(LuaState state)
{
    private readonly LuaState _state = state;

    /// <summary>Pushes a table of the enum's names and their integer values.</summary>
    public static void PushEnumTable(IntPtr l, Type type)
    {
        Type under = Enum.GetUnderlyingType(type);
        string[] names = Enum.GetNames(type);
        lua_createtable(l, 0, names.Length);
        foreach (string n in names)
        {
            // Going by name keeps constants that share a value as separate entries. The value is
            // first converted to the underlying type and then widened, so a byte constant 6
            // becomes the Lua integer 6. A ulong constant must not exceed long.MaxValue, because
            // ToInt64 throws on overflow.
            object v = Enum.Parse(type, n);
            lua_pushinteger(l, Convert.ToInt64(Convert.ChangeType(v, under, System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
            lua_setfield(l, -2, Name(n));
        }
    }

    /// <summary>The metatable for objects of <paramref name="type"/>, as a registry reference.</summary>
    public int BuildMetatable(IntPtr l, Type type, string name, bool members)
    {
        int top = lua_gettop(l);
        lua_checkstack(l, 32);
        // The function to call sits at top + 1 and its arguments start at top + 2. The absolute
        // indexes below stay valid while temporary values come and go above them.
        LuaState.PushRef(l, _state.MakeClassRef);
        lua_newtable(l); // methods
        lua_newtable(l); // getters
        lua_newtable(l); // setter ids, for the host __newindex
        int methods = top + 2, getters = top + 3, setters = top + 4;
        // Stays non-null only while the type qualifies for the direct __index. It starts null
        // without members, and an event or a getter that may fail sets it to null for the whole
        // type.
        List<(string Name, LuaCallback Getter)>? directGetters = members ? new() : null;
        if (members)
        {
            foreach (var group in MemberMethods(type, _state.Binder.Extensions))
            {
                // Null means that no callable wrapper came out of the group, so the name stays
                // absent from the table.
                LuaCallback? cb = LuaOverloadResolver.BuildGroup(type, group.ToArray(), instance: true, out int results, out int arity);
                if (cb is null) continue;
                _state.PushCallback(l, cb, results, arity);
                lua_setfield(l, methods, Name(group.Key));
            }
            foreach (MemberInfo m in InstanceProperties(type))
            {
                if (LuaWrapperCompiler.MakeGetter(type, m, instance: true) is { } g)
                {
                    _state.PushRawCallback(l, g);
                    lua_setfield(l, getters, Name(m.Name));
                    directGetters?.Add((m.Name, g));
                    // The getter is already in the getters table, so dropping the list loses only
                    // the direct route, not the property.
                    if (!CannotFail(m)) directGetters = null;
                }
                // Value types get no setter entry, so this table offers scripts no member
                // assignment on a struct.
                if (!type.IsValueType && LuaWrapperCompiler.MakeSetter(type, m, instance: true) is { } st)
                {
                    lua_pushinteger(l, _state.AddCallback(st));
                    lua_setfield(l, setters, Name(m.Name));
                }
            }
            foreach (EventInfo e in type.GetEvents(InstanceFlags))
            {
                // An event getter throws when it has no instance, which rules out the direct
                // __index just as a fallible property does.
                directGetters = null;
                EventInfo evt = e;
                _state.PushRawCallback(l, (s, L) =>
                {
                    object self = s.ToObjectAt(L, 1) ?? throw new LuaArgumentException("event access needs an instance");
                    s.PushObject(L, LuaEventProxy.For(s, self, evt));
                    return 1;
                });
                lua_setfield(l, getters, Name(e.Name));
            }
        }
        // The dispatch function takes the place of the setters table in its slot: it is built from
        // a copy of the table and the type name, copied down over the table, and the surplus on
        // top is popped. This keeps it as the third argument of the final call.
        lua_pushvalue(l, setters);
        PushString(l, name);
        LuaState.PushSetDispatch(l);
        lua_copy(l, -1, setters);
        lua_pop(l, 1);
        LuaState.PushGc(l);
        PushString(l, name);
        _state.PushCallback(l, (s, L) =>
        {
            object? a = s.ToObjectAt(L, 1), b = s.ToObjectAt(L, 2);
            // Reference types compare by identity, and their own Equals is not asked. Boxed
            // structs compare by value, since two userdata may hold separate boxes of equal
            // content. Two nulls are equal.
            bool eq = ReferenceEquals(a, b) || (a is not null && a.GetType().IsValueType && a.Equals(b));
            lua_pushboolean(L, eq ? 1 : 0);
            return 1;
        }, 1);
        _state.PushCallback(l, (s, L) =>
        {
            PushString(L, s.ToObjectAt(L, 1)?.ToString() ?? "null");
            return 1;
        }, 1);
        if (directGetters is { Count: 0 })
        {
            // Methods only: a plain table lookup finds them.
            lua_pushvalue(l, methods);
        }
        else if (directGetters is not null)
        {
            // One table for the host __index: getter ids, then the methods (which win on a name clash).
            lua_createtable(l, 0, directGetters.Count);
            foreach (var (getterName, getter) in directGetters)
            {
                lua_pushinteger(l, _state.AddCallback(getter));
                lua_setfield(l, -2, Name(getterName));
            }
            // Each turn starts with the index table, key and value on the stack. Copying the key
            // and moving it under the value gives table, key, key, value; rawset at -4 then
            // consumes the upper pair and leaves the key that lua_next needs. Running after the
            // getters is what lets a method overwrite a getter of the same name.
            lua_pushnil(l);
            while (lua_next(l, methods) != 0)
            {
                lua_pushvalue(l, -2);
                lua_insert(l, -2);
                lua_rawset(l, -4);
            }
            LuaState.PushDirectIndex(l);
        }
        else lua_pushnil(l);
        // The eight arguments are methods, getters, set dispatch, gc, name, equality, tostring and
        // the index value, which is nil when the direct route is ruled out. The one result is the
        // metatable.
        _state.CallProtected(l, 8, 1);
        // Host delegates are callable from Lua like functions.
        if (members && typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke
            && LuaOverloadResolver.BuildGroup(type, [invoke], instance: true, out int invokeResults) is { } call)
        {
            // Lua passes the called object as the first argument of __call, which is where an
            // instance wrapper expects its delegate.
            _state.PushCallback(l, call, invokeResults);
            lua_setfield(l, -2, Name("__call"));
        }
        int r = LuaState.KeepRef(l);
        lua_settop(l, top);
        return r;
    }

    /// <summary>Pushes the class table of <paramref name="type"/>.</summary>
    public void PushClassTable(IntPtr l, Type type, string name)
    {
        int top = lua_gettop(l);
        lua_checkstack(l, 32);
        LuaState.PushRef(l, _state.MakeStaticRef);
        lua_newtable(l); // cls
        lua_newtable(l); // static getters
        lua_newtable(l); // static setters
        int cls = top + 2, getters = top + 3, setters = top + 4;
        // Holds just the static names that were really bound. A static group without a wrapper
        // leaves its name free for an instance method below.
        var staticNames = new HashSet<string>();
        foreach (var group in StaticMethods(type).GroupBy(m => m.Name))
        {
            LuaCallback? cb = LuaOverloadResolver.BuildGroup(type, group.Cast<MethodBase>().ToArray(), instance: false, out int results, out int arity);
            if (cb is null) continue;
            staticNames.Add(group.Key);
            _state.PushCallback(l, cb, results, arity);
            lua_setfield(l, cls, Name(group.Key));
        }
        // Instance methods are also reachable as Class.Method(obj, ...).
        if (!(type.IsAbstract && type.IsSealed))
        {
            foreach (var group in MemberMethods(type, _state.Binder.Extensions))
            {
                // A static method wins over an instance method of the same name, which then
                // remains reachable only through an object.
                if (staticNames.Contains(group.Key)) continue;
                LuaCallback? cb = LuaOverloadResolver.BuildGroup(type, group.ToArray(), instance: true, out int results, out int arity);
                if (cb is null) continue;
                _state.PushCallback(l, cb, results, arity);
                lua_setfield(l, cls, Name(group.Key));
            }
        }
        foreach (MemberInfo m in StaticProperties(type))
        {
            if (LuaWrapperCompiler.MakeGetter(type, m, instance: false) is { } g)
            {
                _state.PushRawCallback(l, g);
                lua_setfield(l, getters, Name(m.Name));
            }
            if (LuaWrapperCompiler.MakeSetter(type, m, instance: false) is { } st)
            {
                _state.PushRawCallback(l, st);
                lua_setfield(l, setters, Name(m.Name));
            }
        }
        foreach (Type nested in type.GetNestedTypes(BindingFlags.Public).Where(t => t.IsEnum))
        {
            PushEnumTable(l, nested);
            lua_setfield(l, cls, Name(nested.Name));
        }
        LuaCallback? ctor = BuildConstructor(type);
        if (ctor is not null)
        {
            // The same callback serves twice: the copy becomes Class.New, replacing a static
            // method of that name, and the one left on the stack is the fourth argument of the
            // final call.
            _state.PushCallback(l, ctor, 1);
            lua_pushvalue(l, -1);
            lua_setfield(l, cls, Name("New"));
        }
        else lua_pushnil(l);
        // typeof(Class) gives the host type, for members that take a Type.
        _state.PushObject(l, type);
        // The global typeof function reads this key with rawget, so it must be set on the class
        // table itself.
        lua_setfield(l, cls, Name("__type"));
        PushString(l, name);
        // The five arguments are the class table, static getters, static setters, constructor or
        // nil, and name. The result stays on the stack for the caller, which stores it with
        // KeepRef.
        _state.CallProtected(l, 5, 1);
    }

    private static LuaCallback? BuildConstructor(Type type)
    {
        // Abstract covers static classes and interfaces too. A null result leaves the class table
        // without New.
        if (type.IsAbstract || typeof(DiceHost.Engine.Core.Component).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type))
            return null;
        MethodBase[] ctors = type.GetConstructors().Where(Bindable).Cast<MethodBase>().ToArray();
        if (ctors.Length > 0) return LuaOverloadResolver.BuildGroup(type, ctors, instance: false, out _);
        // Reflection does not list the implicit parameterless constructor of a struct, so a struct
        // with no bindable constructor is created through Activator instead.
        if (!type.IsValueType) return null;
        return (s, L) =>
        {
            s.PushObject(L, Activator.CreateInstance(type)!);
            return 1;
        };
    }
}
