using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using DiceHost.Engine.Math;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// Exposes host types to Lua under global names: static members on the class table, instance
/// members through one metatable per type, constructors through a call of the class table, enums
/// as tables. Member wrappers are compiled once per member with expression trees and shared by
/// every state; a call never goes through reflection.
/// </summary>
public sealed unsafe class LuaBinder
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<MethodBase, Func<LuaState, IntPtr, int, int>> s_compiled = new();

    private readonly LuaState _state;
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, string> _names = new();
    private readonly List<MethodInfo> _extensions = new();
    private int _objectMeta, _listMeta;

    internal LuaBinder(LuaState state) => _state = state;

    /// <summary>The types registered so far with their script-visible names.</summary>
    public IReadOnlyDictionary<Type, string> Registered => _names;

    internal void InstallGlobals()
    {
        IntPtr l = _state.L;
        _objectMeta = BuildMetatable(typeof(object), "System.Object", members: false);
        _metatables[typeof(Type)] = BuildMetatable(typeof(Type), "Type", members: false);
        _listMeta = BuildListMetatable(l);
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
        Register(typeof(LuaEventProxy), "LuaEventProxy", global: false);
        _state.RunChunk("function typeof(c) local t = type(c) == 'table' and rawget(c, '__type') if t == nil then error('typeof needs an exported class', 2) end return t end", "=[typeof]");
    }

    // ---- registration --------------------------------------------------------------------

    /// <summary>Registers a class, struct, static class or enum under <paramref name="name"/> (default: the type's name).</summary>
    public void Register(Type type, string? name = null, bool global = true)
    {
        name ??= ScriptName(type);
        if (_names.ContainsKey(type))
        {
            if (global) SetGlobalToClass(type, name);
            return;
        }
        _names[type] = name;
        IntPtr l = _state.L;
        int top = lua_gettop(l);
        try
        {
            if (type.IsEnum)
            {
                PushEnumTable(l, type);
                if (global) lua_setglobal(l, Name(name));
                return;
            }
            if (!(type.IsAbstract && type.IsSealed)) _metatables[type] = BuildMetatable(type, name, members: true);
            BuildClassTable(l, type, name);
            int classRef = _state.Ref(l);
            _classTables[type] = classRef;
            if (global) SetGlobalToClass(type, name);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private readonly Dictionary<Type, int> _classTables = new();

    /// <summary>
    /// Adds the extension methods of a static class to the classes they extend, as instance
    /// members under their own names, overloading members of the same name. Metatables are built
    /// once, so this comes before the extended classes are registered.
    /// </summary>
    public void RegisterExtensions(Type holder)
    {
        if (!(holder.IsAbstract && holder.IsSealed)) throw new ArgumentException($"{holder.Name} is not a static class", nameof(holder));
        foreach (MethodInfo m in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false) || !Bindable(m)) continue;
            Type receiver = m.GetParameters()[0].ParameterType;
            if (_names.Keys.FirstOrDefault(receiver.IsAssignableFrom) is { } built)
                throw new InvalidOperationException($"{built.Name} is already registered; register the extensions of {holder.Name} first");
            _extensions.Add(m);
        }
    }

    /// <summary>The instance methods of a type and the registered extension methods that apply to it, by name.</summary>
    private IEnumerable<IGrouping<string, MethodBase>> MemberMethods(Type type) =>
        InstanceMethods(type).SelectMany(g => g)
            .Concat(_extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type)))
            .GroupBy(m => m.Name);

    /// <summary>The parameters a Lua caller passes: an extension method bound as a member takes its receiver as self.</summary>
    private static ParameterInfo[] ArgParams(MethodBase m, bool instance) =>
        instance && m.IsStatic ? m.GetParameters()[1..] : m.GetParameters();

    private void SetGlobalToClass(Type type, string name)
    {
        IntPtr l = _state.L;
        if (!_classTables.TryGetValue(type, out int r)) return;
        LuaState.PushRef(l, r);
        lua_setglobal(l, Name(name));
    }

    /// <summary>The script name of a type: its name, with closed generic arguments appended ("ObjectHolder_GameObject").</summary>
    public static string ScriptName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        string baseName = t.Name[..t.Name.IndexOf('`')];
        return baseName + "_" + string.Join("_", t.GetGenericArguments().Select(ScriptName));
    }

    internal void SetMetatable(Type type, int metaRef) => _metatables[type] = metaRef;

    /// <summary>The registry reference of the metatable for objects of this run-time type.</summary>
    internal int MetatableFor(Type type)
    {
        if (_metatables.TryGetValue(type, out int r)) return r;
        int found;
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            found = BuildMetatable(type, ScriptName(type), members: true);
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

    private bool HasRegisteredBase(Type type)
    {
        for (Type? b = type; b is not null && b != typeof(object); b = b.BaseType)
            if (_names.ContainsKey(b)) return true;
        return false;
    }

    private void PushEnumTable(IntPtr l, Type type)
    {
        Type under = Enum.GetUnderlyingType(type);
        string[] names = Enum.GetNames(type);
        lua_createtable(l, 0, names.Length);
        foreach (string n in names)
        {
            object v = Enum.Parse(type, n);
            lua_pushinteger(l, Convert.ToInt64(Convert.ChangeType(v, under, System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
            lua_setfield(l, -2, Name(n));
        }
    }

    private int BuildMetatable(Type type, string name, bool members)
    {
        IntPtr l = _state.L;
        int top = lua_gettop(l);
        LuaState.PushRef(l, _state.MakeClassRef);
        lua_newtable(l); // methods
        lua_newtable(l); // getters
        lua_newtable(l); // setters
        int methods = top + 2, getters = top + 3, setters = top + 4;
        List<(string Name, LuaCallback Getter)>? directGetters = members ? new() : null;
        if (members)
        {
            foreach (var group in MemberMethods(type))
            {
                LuaCallback? cb = BuildGroup(type, group.ToArray(), instance: true, out int results, out int arity);
                if (cb is null) continue;
                _state.PushCallback(l, cb, results, arity);
                lua_setfield(l, methods, Name(group.Key));
            }
            foreach (MemberInfo m in InstanceProperties(type))
            {
                if (MakeGetter(type, m, instance: true) is { } g)
                {
                    _state.PushRawCallback(l, g);
                    lua_setfield(l, getters, Name(m.Name));
                    directGetters?.Add((m.Name, g));
                    if (!CannotFail(m)) directGetters = null;
                }
                if (!type.IsValueType && MakeSetter(type, m, instance: true) is { } st)
                {
                    _state.PushRawCallback(l, st);
                    lua_setfield(l, setters, Name(m.Name));
                }
            }
            foreach (EventInfo e in type.GetEvents(InstanceFlags))
            {
                directGetters = null;
                EventInfo evt = e;
                _state.PushRawCallback(l, (s, L) =>
                {
                    object self = s.ToObjectAt(L, 1) ?? throw new LuaArgumentException("event access needs an instance");
                    s.PushObject(L, LuaEventProxy.For(self, evt));
                    return 1;
                });
                lua_setfield(l, getters, Name(e.Name));
            }
        }
        LuaState.PushGc(l);
        PushString(l, name);
        _state.PushCallback(l, (s, L) =>
        {
            object? a = s.ToObjectAt(L, 1), b = s.ToObjectAt(L, 2);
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
        _state.CallProtected(l, 8, 1);
        // Host delegates are callable from Lua like functions.
        if (members && typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke
            && BuildGroup(type, [invoke], instance: true, out int invokeResults) is { } call)
        {
            _state.PushCallback(l, call, invokeResults);
            lua_setfield(l, -2, Name("__call"));
        }
        int r = _state.Ref(l);
        lua_settop(l, top);
        return r;
    }

    private void BuildClassTable(IntPtr l, Type type, string name)
    {
        int top = lua_gettop(l);
        LuaState.PushRef(l, _state.MakeStaticRef);
        lua_newtable(l); // cls
        lua_newtable(l); // static getters
        lua_newtable(l); // static setters
        int cls = top + 2, getters = top + 3, setters = top + 4;
        var staticNames = new HashSet<string>();
        foreach (var group in StaticMethods(type).GroupBy(m => m.Name))
        {
            LuaCallback? cb = BuildGroup(type, group.Cast<MethodBase>().ToArray(), instance: false, out int results, out int arity);
            if (cb is null) continue;
            staticNames.Add(group.Key);
            _state.PushCallback(l, cb, results, arity);
            lua_setfield(l, cls, Name(group.Key));
        }
        // Instance methods are also reachable as Class.Method(obj, ...).
        if (!(type.IsAbstract && type.IsSealed))
        {
            foreach (var group in MemberMethods(type))
            {
                if (staticNames.Contains(group.Key)) continue;
                LuaCallback? cb = BuildGroup(type, group.ToArray(), instance: true, out int results, out int arity);
                if (cb is null) continue;
                _state.PushCallback(l, cb, results, arity);
                lua_setfield(l, cls, Name(group.Key));
            }
        }
        var members = type.GetProperties(StaticFlags).Where(p => p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRefLike).Cast<MemberInfo>()
            .Concat(type.GetFields(StaticFlags).Where(f => !f.FieldType.IsByRefLike));
        foreach (MemberInfo m in members)
        {
            if (MakeGetter(type, m, instance: false) is { } g)
            {
                _state.PushRawCallback(l, g);
                lua_setfield(l, getters, Name(m.Name));
            }
            if (MakeSetter(type, m, instance: false) is { } st)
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
            _state.PushCallback(l, ctor, 1);
            lua_pushvalue(l, -1);
            lua_setfield(l, cls, Name("New"));
        }
        else lua_pushnil(l);
        // typeof(Class) gives the host type, for members that take a Type.
        _state.PushObject(l, type);
        lua_setfield(l, cls, Name("__type"));
        PushString(l, name);
        _state.CallProtected(l, 5, 1);
    }

    private LuaCallback? BuildConstructor(Type type)
    {
        if (type.IsAbstract || typeof(DiceHost.Engine.Core.Component).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type))
            return null;
        MethodBase[] ctors = type.GetConstructors().Where(Bindable).Cast<MethodBase>().ToArray();
        if (ctors.Length > 0) return BuildGroup(type, ctors, instance: false, out _);
        if (!type.IsValueType) return null;
        return (s, L) =>
        {
            s.PushObject(L, Activator.CreateInstance(type)!);
            return 1;
        };
    }

    private static IEnumerable<IGrouping<string, MethodBase>> InstanceMethods(Type type) =>
        type.GetMethods(InstanceFlags).Select(CloseGeneric).OfType<MethodInfo>().Where(m => Bindable(m) && m.Name != "GetType")
            .Cast<MethodBase>().GroupBy(m => m.Name);

    private static IEnumerable<MethodInfo> StaticMethods(Type type) =>
        type.GetMethods(StaticFlags).Select(CloseGeneric).OfType<MethodInfo>().Where(Bindable);

    /// <summary>
    /// A generic method whose parameters use its type arguments (Instantiate&lt;T&gt;(T original)) is
    /// bound closed over each argument's class constraint; the run-time type of the result still
    /// picks its metatable. Generic methods that only select a type by argument are left out.
    /// </summary>
    private static MethodInfo? CloseGeneric(MethodInfo m)
    {
        if (!m.IsGenericMethodDefinition) return m;
        Type[] gen = m.GetGenericArguments();
        if (!m.GetParameters().Any(p => gen.Any(g => Uses(p.ParameterType, g)))) return null;
        var args = new Type[gen.Length];
        for (int i = 0; i < gen.Length; i++)
        {
            if ((gen[i].GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            args[i] = gen[i].GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass) ?? typeof(object);
        }
        try
        {
            return m.MakeGenericMethod(args);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool Uses(Type t, Type generic) =>
        t == generic || (t.HasElementType && Uses(t.GetElementType()!, generic)) || (t.IsGenericType && t.GetGenericArguments().Any(a => Uses(a, generic)));

    /// <summary>
    /// Whether reading the member cannot throw: a field, or an auto-property whose getter no
    /// subclass can override. Such getters need no Lua frame to raise their errors.
    /// </summary>
    private static bool CannotFail(MemberInfo m) => m switch
    {
        FieldInfo => true,
        PropertyInfo { GetMethod: { } get } => get.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)
            && (!get.IsVirtual || get.IsFinal || get.DeclaringType!.IsSealed || get.DeclaringType.IsValueType),
        _ => false,
    };

    private static IEnumerable<MemberInfo> InstanceProperties(Type type) =>
        type.GetProperties(InstanceFlags).Where(p => p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRefLike)
            .GroupBy(p => p.Name).Select(g => g.First()).Cast<MemberInfo>()
            .Concat(type.GetFields(InstanceFlags).Where(f => !f.FieldType.IsByRefLike));

    private static bool Bindable(MethodBase m)
    {
        if (m.IsSpecialName && m is not ConstructorInfo) return false;
        if (m.ContainsGenericParameters || m.IsDefined(typeof(ObsoleteAttribute))) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer)) return false;
        return m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike);
    }

    // ---- wrappers ------------------------------------------------------------------------

    private sealed record Candidate(MethodBase Method, Func<LuaState, IntPtr, int, int> Fn, Type[] Params, int Required, bool HasParams, int Offset);

    private static LuaCallback? BuildGroup(Type type, MethodBase[] overloads, bool instance, out int results) =>
        BuildGroup(type, overloads, instance, out results, out _, fixedArgs: false);

    /// <summary>
    /// The group's wrapper; <paramref name="arity"/> is its fixed Lua argument count, or -1. With
    /// <paramref name="fixedArgs"/> the caller pushes it with that arity (a fixed-arity wrapper).
    /// </summary>
    private static LuaCallback? BuildGroup(Type type, MethodBase[] overloads, bool instance, out int results, out int arity, bool fixedArgs = true)
    {
        int[] counts = overloads.Select(m => ArgParams(m, instance).Length).Distinct().ToArray();
        bool fixedShape = counts.Length == 1 && overloads.All(m => ArgParams(m, instance).All(p => !p.IsOptional && !p.HasDefaultValue && !p.IsDefined(typeof(ParamArrayAttribute))));
        arity = fixedShape ? counts[0] + (instance ? 1 : 0) : -1;
        var cands = new List<Candidate>();
        foreach (MethodBase m in overloads)
        {
            Func<LuaState, IntPtr, int, int> fn = Compile(type, m, instance);
            ParameterInfo[] ps = ArgParams(m, instance);
            bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
            int required = ps.Count(p => !p.IsOptional && !p.HasDefaultValue) - (hasParams ? 1 : 0);
            cands.Add(new Candidate(m, fn, ps.Select(p => p.ParameterType).ToArray(), required, hasParams, instance ? 2 : 1));
        }
        results = overloads.All(m => m is MethodInfo { ReturnType: var r } && r == typeof(void)) ? 0
            : overloads.All(m => m is ConstructorInfo || (m is MethodInfo mi && mi.ReturnType != typeof(void))) ? 1 : -1;
        if (cands.Count == 0) return null;
        // Fixed-shape groups of one member go behind a fixed-arity Lua wrapper (see PushCallback),
        // which always passes exactly `arity` values.
        if (cands.Count == 1 && fixedArgs && arity is >= 0 and <= 6 && results is 0 or 1)
            return CompileFixed(type, cands[0].Method, instance, arity);
        if (cands.Count == 1)
        {
            Candidate c = cands[0];
            Func<LuaState, IntPtr, int, int> fn = c.Fn;
            int maxArgs = c.HasParams ? int.MaxValue : c.Params.Length;
            string name = c.Method.Name;
            return (s, L) =>
            {
                int top = lua_gettop(L);
                int n = top - c.Offset + 1;
                if (n < c.Required)
                {
                    if (instance && top < 1) throw new LuaArgumentException($"calling '{name}' needs an instance: use ':'");
                    throw new LuaArgumentException($"'{name}' needs {c.Required} argument(s), got {System.Math.Max(n, 0)}");
                }
                return fn(s, L, top);
            };
        }
        Candidate[] ordered = cands.OrderBy(c => c.Params.Length).ToArray();
        string groupName = overloads[0].Name;
        return (s, L) =>
        {
            int top = lua_gettop(L);
            Candidate? best = null;
            int bestScore = -1;
            foreach (Candidate c in ordered)
            {
                int score = Score(s, L, top, c);
                if (score > bestScore)
                {
                    best = c;
                    bestScore = score;
                }
            }
            if (best is null)
            {
                var kinds = new List<string>();
                for (int i = instance ? 2 : 1; i <= top; i++) kinds.Add(TypeName(lua_type(L, i)));
                throw new LuaArgumentException($"no overload of '{groupName}' takes ({string.Join(", ", kinds)})");
            }
            return best.Fn(s, L, top);
        };
    }

    /// <summary>How well the arguments fit the overload: -1 not at all, higher is closer.</summary>
    private static int Score(LuaState s, IntPtr L, int top, Candidate c)
    {
        int n = top - c.Offset + 1;
        if (n < c.Required) return -1;
        int fixedCount = c.HasParams ? c.Params.Length - 1 : c.Params.Length;
        if (!c.HasParams && n > c.Params.Length) return -1;
        int total = 1;
        for (int i = 0; i < n; i++)
        {
            Type p = i < fixedCount ? c.Params[i] : c.Params[^1].GetElementType()!;
            if (c.HasParams && i == fixedCount && n == fixedCount + 1 && lua_type(L, c.Offset + i) == LUA_TTABLE) p = c.Params[^1];
            int sc = Fit(s, L, c.Offset + i, p);
            if (sc < 0) return -1;
            total += sc;
        }
        // Fewer defaulted parameters is a closer fit.
        return total * 4 - (c.Params.Length - n > 0 ? 1 : 0);
    }

    private static int Fit(LuaState s, IntPtr L, int idx, Type p)
    {
        if (p == typeof(object)) return 1;
        bool integral = p == typeof(int) || p == typeof(long) || p == typeof(short) || p == typeof(byte) || p == typeof(uint)
            || p == typeof(ulong) || p == typeof(ushort) || p == typeof(sbyte);
        bool floating = p == typeof(float) || p == typeof(double) || p == typeof(decimal);
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return !p.IsValueType || Nullable.GetUnderlyingType(p) is not null ? 1 : -1;
            case LUA_TNUMBER:
                bool isInt = lua_isinteger(L, idx) != 0;
                if (integral) return isInt ? 3 : 1;
                if (floating) return isInt ? 2 : 3;
                if (p.IsEnum) return 2;
                return -1;
            case LUA_TSTRING:
                if (p == typeof(string)) return 3;
                if (p == typeof(byte[]) || p == typeof(char)) return 2;
                return p.IsEnum ? 1 : -1;
            case LUA_TBOOLEAN:
                return p == typeof(bool) ? 3 : -1;
            case LUA_TTABLE:
                if (LuaValueTypes.TryRead(s, L, idx, out object? v) && v is not null) return v.GetType() == p ? 3 : -1;
                if (p == typeof(LuaTable)) return 2;
                if (p.IsArray || (p.IsGenericType && (p.GetGenericTypeDefinition() == typeof(List<>) || p.GetGenericTypeDefinition() == typeof(Dictionary<,>)))) return 1;
                if (p == typeof(Vector2) || p == typeof(Vector3) || p == typeof(Vector4) || p == typeof(Quaternion) || p == typeof(Color) || p == typeof(Rect)) return 1;
                return -1;
            case LUA_TFUNCTION:
                if (p == typeof(LuaFunction)) return 3;
                return typeof(Delegate).IsAssignableFrom(p) ? 2 : -1;
            case LUA_TUSERDATA:
                object? o = s.ToObjectAt(L, idx);
                if (o is null) return p.IsValueType ? -1 : 1;
                if (o.GetType() == p) return 3;
                return p.IsInstanceOfType(o) ? 2 : -1;
            case LUA_TLIGHTUSERDATA:
                return p == typeof(LuaNull) ? 3 : -1;
            default:
                return -1;
        }
    }

    private static Func<LuaState, IntPtr, int, int> Compile(Type type, MethodBase m, bool instance)
    {
        lock (s_compiled)
        {
            if (s_compiled.TryGetValue(m, out var f)) return f;
            ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
            ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
            ParameterExpression top = Expression.Parameter(typeof(int), "top");
            f = CompileOnFirstCall(Expression.Lambda<Func<LuaState, IntPtr, int, int>>(CallBody(type, m, instance, s, L, top), s, L, top));
            s_compiled[m] = f;
            return f;
        }
    }

    private static readonly Dictionary<MethodBase, LuaCallback> s_compiledFixed = new();

    /// <summary>
    /// The wrapper for a call whose Lua wrapper always passes exactly <paramref name="argCount"/>
    /// values: no stack-top read and no second delegate between the dispatcher and the member.
    /// </summary>
    private static LuaCallback CompileFixed(Type type, MethodBase m, bool instance, int argCount)
    {
        lock (s_compiledFixed)
        {
            if (s_compiledFixed.TryGetValue(m, out var f)) return f;
            ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
            ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
            f = CompileOnFirstCall(Expression.Lambda<LuaCallback>(CallBody(type, m, instance, s, L, Expression.Constant(argCount)), s, L));
            s_compiledFixed[m] = f;
            return f;
        }
    }

    private static Expression CallBody(Type type, MethodBase m, bool instance, ParameterExpression s, ParameterExpression L, Expression top)
    {
        {
            ParameterInfo[] ps = ArgParams(m, instance);
            int offset = instance ? 2 : 1;
            var args = new Expression[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                ParameterInfo p = ps[i];
                int idx = offset + i;
                if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
                {
                    args[i] = Expression.Call(Method(nameof(LuaMarshal.ReadParams), p.ParameterType.GetElementType()!), s, L, Expression.Constant(idx), top);
                    continue;
                }
                Expression read = ReadExpr(p.ParameterType, s, L, Expression.Constant(idx));
                if (p.IsOptional || p.HasDefaultValue)
                {
                    object? dv = p.HasDefaultValue ? p.DefaultValue : null;
                    Expression def = dv is null || dv is DBNull
                        ? Expression.Default(p.ParameterType)
                        : Expression.Convert(Expression.Constant(dv is not null && p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, dv) : dv), p.ParameterType);
                    read = Expression.Condition(Expression.LessThanOrEqual(Expression.Constant(idx), top), read, def);
                }
                args[i] = read;
            }
            Expression call;
            Type result;
            if (m is ConstructorInfo ci)
            {
                call = Expression.New(ci, args);
                result = type;
            }
            else
            {
                var mi = (MethodInfo)m;
                if (instance && mi.IsStatic)
                {
                    // An extension method bound as a member: self is its first argument.
                    Expression receiver = SelfExpr(mi.GetParameters()[0].ParameterType, s, L);
                    call = Expression.Call(mi, [receiver, .. args]);
                    return mi.ReturnType == typeof(void)
                        ? Expression.Block(call, Expression.Constant(0))
                        : Expression.Block(PushExpr(mi.ReturnType, s, L, call), Expression.Constant(1));
                }
                Expression? self = null;
                if (instance) self = SelfExpr(type.IsValueType || !mi.DeclaringType!.IsInterface ? type : mi.DeclaringType, s, L);
                if (self is not null && self.Type != mi.DeclaringType && mi.DeclaringType!.IsAssignableFrom(self.Type) && mi.DeclaringType.IsValueType == false)
                    self = Expression.Convert(self, mi.DeclaringType);
                call = Expression.Call(self, mi, args);
                result = mi.ReturnType;
            }
            return result == typeof(void)
                ? Expression.Block(call, Expression.Constant(0))
                : Expression.Block(PushExpr(result, s, L, call), Expression.Constant(1));
        }
    }

    /// <summary>Argument 1 as an instance of <paramref name="type"/>, checked inline (no shared generic code).</summary>
    private static Expression SelfExpr(Type type, Expression s, Expression L)
    {
        if (type.IsValueType) return Expression.Call(Method(nameof(LuaMarshal.SelfValue), type), s, L);
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(Method(nameof(LuaMarshal.SelfObject)), s, L), type),
            Expression.Throw(Expression.Call(Method(nameof(LuaMarshal.NotSelf)), L, Expression.Constant(type)), type));
    }

    private static MethodInfo Method(string name, params Type[] generic)
    {
        MethodInfo mi = typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
        return generic.Length > 0 ? mi.MakeGenericMethod(generic) : mi;
    }

    private static MethodInfo ValueTypeMethod(string name) =>
        typeof(LuaValueTypes).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    private static Expression ReadExpr(Type t, Expression s, Expression L, Expression idx)
    {
        if (t == typeof(double)) return Expression.Call(Method(nameof(LuaMarshal.ToDouble)), L, idx);
        if (t == typeof(float)) return Expression.Call(Method(nameof(LuaMarshal.ToSingle)), L, idx);
        if (t == typeof(int)) return Expression.Call(Method(nameof(LuaMarshal.ToInt32)), L, idx);
        if (t == typeof(long)) return Expression.Call(Method(nameof(LuaMarshal.ToInt64)), L, idx);
        if (t == typeof(bool)) return Expression.Call(Method(nameof(LuaMarshal.ToBoolean)), L, idx);
        if (t == typeof(string)) return Expression.Call(Method(nameof(LuaMarshal.ToStr)), L, idx);
        if (t == typeof(Vector3)) return Expression.Call(ValueTypeMethod(nameof(LuaValueTypes.ToVector3)), s, L, idx);
        if (t == typeof(Vector2)) return Expression.Call(ValueTypeMethod(nameof(LuaValueTypes.ToVector2)), s, L, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(Method(nameof(LuaMarshal.ToFunction)), s, L, idx);
        if (t.IsClass && t != typeof(object) && t != typeof(byte[]) && t != typeof(LuaTable) && !t.IsArray
            && !typeof(Delegate).IsAssignableFrom(t) && !(t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>))))
            return Expression.Call(Method(nameof(LuaMarshal.ToObj), t), s, L, idx);
        return Expression.Call(Method(nameof(LuaMarshal.Read), t), s, L, idx);
    }

    private static Expression PushExpr(Type t, Expression s, Expression L, Expression value)
    {
        if (t == typeof(double) || t == typeof(float))
            return Expression.Call(Method(nameof(LuaMarshal.PushDouble)), L, Expression.Convert(value, typeof(double)));
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte))
            return Expression.Call(Method(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(value, typeof(long)));
        if (t.IsEnum)
            return Expression.Call(Method(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        if (t == typeof(bool)) return Expression.Call(Method(nameof(LuaMarshal.PushBoolean)), L, value);
        if (t == typeof(string)) return Expression.Call(Method(nameof(LuaMarshal.PushStr)), L, value);
        if (t == typeof(byte[])) return Expression.Call(Method(nameof(LuaMarshal.PushByteArray)), L, value);
        if (t == typeof(Vector3)) return Expression.Call(ValueTypeMethod(nameof(LuaValueTypes.PushVector3)), s, L, value);
        if (t == typeof(Vector2)) return Expression.Call(ValueTypeMethod(nameof(LuaValueTypes.PushVector2)), s, L, value);
        if (!t.IsValueType) return Expression.Call(Method(nameof(LuaMarshal.PushObj)), s, L, Expression.Convert(value, typeof(object)));
        return Expression.Call(Method(nameof(LuaMarshal.Push), t), s, L, value);
    }

    private static LuaCallback? MakeGetter(Type type, MemberInfo m, bool instance) => CompileAccessor(type, m, instance, set: false);

    private static LuaCallback? MakeSetter(Type type, MemberInfo m, bool instance) => CompileAccessor(type, m, instance, set: true);

    private static readonly Dictionary<(MemberInfo, bool, Type), LuaCallback?> s_accessors = new();

    private static LuaCallback? CompileAccessor(Type type, MemberInfo m, bool instance, bool set)
    {
        lock (s_accessors)
        {
            if (s_accessors.TryGetValue((m, set, type), out var cached)) return cached;
            LuaCallback? f = null;
            Type memberType = m is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)m).FieldType;
            bool can = m switch
            {
                PropertyInfo p => set ? p.SetMethod is { IsPublic: true } : p.GetMethod is { IsPublic: true },
                FieldInfo fi => !set || (!fi.IsInitOnly && !fi.IsLiteral),
                _ => false,
            };
            if (can)
            {
                ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
                ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
                Expression? self = null;
                if (instance)
                {
                    self = SelfExpr(type, s, L);
                    if (m.DeclaringType != type && !type.IsValueType) self = Expression.Convert(self, m.DeclaringType!);
                }
                Expression access = m is FieldInfo { IsLiteral: true } lit
                    ? Expression.Constant(memberType.IsEnum ? Enum.ToObject(memberType, lit.GetRawConstantValue()!) : lit.GetRawConstantValue(), memberType)
                    : Expression.MakeMemberAccess(self, m);
                Expression body = set
                    ? Expression.Block(Expression.Assign(access, ReadExpr(memberType, s, L, Expression.Constant(instance ? 2 : 1))), Expression.Constant(0))
                    : Expression.Block(PushExpr(memberType, s, L, access), Expression.Constant(1));
                f = CompileOnFirstCall(Expression.Lambda<LuaCallback>(body, s, L));
            }
            s_accessors[(m, set, type)] = f;
            return f;
        }
    }

    // ---- host arrays and lists -----------------------------------------------------------

    /// <summary>
    /// Compiles a wrapper the first time a script calls it: registering the whole export list
    /// eagerly compiled thousands of members scripts never touch and took seconds at start-up.
    /// </summary>
    private static Func<LuaState, IntPtr, int, int> CompileOnFirstCall(Expression<Func<LuaState, IntPtr, int, int>> lambda)
    {
        Func<LuaState, IntPtr, int, int>? compiled = null;
        return (state, l, top) => (compiled ??= lambda.Compile())(state, l, top);
    }

    private static LuaCallback CompileOnFirstCall(Expression<LuaCallback> lambda)
    {
        LuaCallback? compiled = null;
        return (state, l) => (compiled ??= lambda.Compile())(state, l);
    }

    private int BuildListMetatable(IntPtr l)
    {
        int top = lua_gettop(l);
        LuaState.PushRef(l, _state.MakeListRef);
        _state.PushRawCallback(l, (s, L) =>
        {
            var list = (IList)s.ToObjectAt(L, 1)!;
            long i = LuaMarshal.ToInt64(L, 2);
            if (i < 0 || i >= list.Count) throw new LuaArgumentException($"index {i} is out of range (0..{list.Count - 1})");
            LuaMarshal.PushAny(s, L, list[(int)i]);
            return 1;
        });
        _state.PushRawCallback(l, (s, L) =>
        {
            var list = (IList)s.ToObjectAt(L, 1)!;
            long i = LuaMarshal.ToInt64(L, 2);
            if (i < 0 || i >= list.Count) throw new LuaArgumentException($"index {i} is out of range (0..{list.Count - 1})");
            Type elem = list.GetType().IsArray ? list.GetType().GetElementType()! : list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);
            object? v = LuaMarshal.ToObject(s, L, 3);
            list[(int)i] = v is null || elem.IsInstanceOfType(v) ? v : Convert.ChangeType(v, elem, System.Globalization.CultureInfo.InvariantCulture);
            return 0;
        });
        _state.PushCallback(l, (s, L) =>
        {
            lua_pushinteger(L, ((IList)s.ToObjectAt(L, 1)!).Count);
            return 1;
        }, 1);
        LuaState.PushGc(l);
        lua_newtable(l);
        _state.SetFunction(l, -1, "ToTable", (s, L) =>
        {
            var list = (IList)s.ToObjectAt(L, 1)!;
            lua_createtable(L, list.Count, 0);
            for (int i = 0; i < list.Count; i++)
            {
                LuaMarshal.PushAny(s, L, list[i]);
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }, 1);
        _state.CallProtected(l, 5, 1);
        int r = _state.Ref(l);
        lua_settop(l, top);
        return r;
    }
}
