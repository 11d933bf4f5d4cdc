/*
 * Wraps Lua functions in delegates of a requested host type. FromStack looks in the state's weak
 * cache and on a miss calls Create, which uses a factory compiled from expression trees. The
 * delegate boxes its arguments into an array and passes them to CallVoid or CallResult, and the
 * latter converts the first Lua result to the return type. Factories are static and shared under a
 * lock, while cached delegates belong to one state.
 */
using System.Linq.Expressions;
using System.Reflection;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// Lua functions as host delegates. A factory per delegate type is compiled once. The same Lua
/// function converted twice to the same delegate type gives the same delegate while it lives, so
/// an event's RemoveListener finds what AddListener added.
/// </summary>
internal static class LuaDelegates
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    /// <summary>
    /// Both helpers are found by name and binding flags, so they must stay static and non-public
    /// for these lookups to succeed.
    /// </summary>
    private static readonly MethodInfo s_callVoid = typeof(LuaDelegates).GetMethod(nameof(CallVoid), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_callResult = typeof(LuaDelegates).GetMethod(nameof(CallResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(LuaFunction fn, Type delegateType) => Factory(delegateType)(fn);

    public static Delegate FromStack(LuaState s, IntPtr L, int idx, Type delegateType)
    {
        IntPtr key = lua_topointer(L, idx);
        Dictionary<(IntPtr, Type), WeakReference<Delegate>> cache = s.DelegateCache;
        // The weak reference keeps the cache from prolonging a delegate's life; a collected target
        // counts as a miss and its entry is overwritten below.
        if (cache.TryGetValue((key, delegateType), out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? d))
            return d;
        // Dead entries are swept only above 64 entries and at the threshold, which then becomes
        // twice the survivors. With 70 left the next sweep comes at 140; with 10 left the
        // threshold is 20, but the floor delays it to 65.
        if (cache.Count > 64 && cache.Count >= s.DelegateCachePurgeAt)
        {
            foreach (var k in cache.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList()) cache.Remove(k);
            s.DelegateCachePurgeAt = cache.Count * 2;
        }
        LuaFunction fn = LuaMarshal.ToFunction(s, L, idx)!;
        d = Create(fn, delegateType);
        cache[(key, delegateType)] = new WeakReference<Delegate>(d);
        return d;
    }

    private static Func<LuaFunction, Delegate> Factory(Type delegateType)
    {
        // Compiling inside the lock makes a second thread that asks for the same type wait and
        // reuse the result.
        lock (s_factories)
        {
            if (s_factories.TryGetValue(delegateType, out var f)) return f;
            MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type.");
            ParameterExpression fn = Expression.Parameter(typeof(LuaFunction), "fn");
            ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            Expression args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
            Expression body = invoke.ReturnType == typeof(void)
                ? Expression.Call(s_callVoid, fn, args)
                : Expression.Call(s_callResult.MakeGenericMethod(invoke.ReturnType), fn, args);
            LambdaExpression inner = Expression.Lambda(delegateType, body, ps);
            // For Func<int, bool> the factory amounts to fn => (x => CallResult<bool>(fn, [x])).
            // Since fn is a parameter, one compiled factory serves any number of Lua functions,
            // each delegate closing over its own.
            f = Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
            s_factories[delegateType] = f;
            return f;
        }
    }

    private static void CallVoid(LuaFunction fn, object?[] args) => fn.CallArgs(args);

    private static T CallResult<T>(LuaFunction fn, object?[] args)
    {
        object?[] r = fn.CallResults(args);
        // No result or nil gives the default of T, such as 0, false or null; results after the
        // first are ignored.
        if (r.Length == 0 || r[0] is null) return default!;
        return Convert<T>(r[0]!);
    }

    internal static T Convert<T>(object v)
    {
        if (v is T t) return t;
        // ChangeType and ToObject need the bare type, so int? is handled as int, and the cast to T
        // wraps the value again.
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum) return (T)Enum.ToObject(target, System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        // A long 3 becomes the int 3 here, and a value outside the target's range throws
        // OverflowException. Enums are handled earlier, because ChangeType cannot turn a number
        // into one.
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return (T)System.Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"A Lua result of type {v.GetType().Name} cannot be used as {typeof(T).Name}.");
    }
}
