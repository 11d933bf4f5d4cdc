/*
 * Turns a group of same-named host members into one Lua callback. BuildGroup compiles a wrapper
 * per member, records its argument shape as a Candidate and reports the group's result count and
 * fixed arity. A lone member then gets either a fixed-arity wrapper or one that checks only the
 * minimum argument count. For several members, the callback runs Score over the candidates on each
 * call, Score sums Fit for each argument, and the winner's wrapper is invoked with the same stack.
 * Failures are thrown as LuaArgumentException.
 */
using System.Numerics;
using System.Reflection;
using DiceHost.Engine.Math;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// One Lua function for a group of same-named members: a single member goes straight to its
/// wrapper (called directly with a fixed arity when its shape allows); overloads are scored against
/// the Lua values of each call and the closest fit wins.
/// </summary>
internal static class LuaOverloadResolver
{
    /// <summary>
    /// Params excludes self, even for an extension method bound as a member; Offset is the stack
    /// slot of the first real argument. Fn takes the stack top as its last argument.
    /// </summary>
    private sealed record Candidate(MethodBase Method, Func<LuaState, IntPtr, int, int> Fn, Type[] Params, int Required, bool HasParams, int Offset);

    public static LuaCallback? BuildGroup(Type type, MethodBase[] overloads, bool instance, out int results) =>
        BuildGroup(type, overloads, instance, out results, out _, fixedArgs: false);

    /// <summary>
    /// The group's wrapper; <paramref name="arity"/> is its fixed Lua argument count, or -1. With
    /// <paramref name="fixedArgs"/> the caller pushes it with that arity (always exactly that many arguments).
    /// </summary>
    public static LuaCallback? BuildGroup(Type type, MethodBase[] overloads, bool instance, out int results, out int arity, bool fixedArgs = true)
    {
        int[] counts = overloads.Select(m => LuaMemberScan.ArgParams(m, instance).Length).Distinct().ToArray();
        // One optional, defaulted or params parameter anywhere makes the arity -1. Two instance
        // overloads of two plain parameters each give 2 + 1 = 3, since self counts.
        bool fixedShape = counts.Length == 1 && overloads.All(m => LuaMemberScan.ArgParams(m, instance).All(p => !p.IsOptional && !p.HasDefaultValue && !p.IsDefined(typeof(ParamArrayAttribute))));
        arity = fixedShape ? counts[0] + (instance ? 1 : 0) : -1;
        var cands = new List<Candidate>();
        foreach (MethodBase m in overloads)
        {
            Func<LuaState, IntPtr, int, int> fn = LuaWrapperCompiler.Compile(type, m, instance);
            ParameterInfo[] ps = LuaMemberScan.ArgParams(m, instance);
            bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
            // A params array is neither optional nor defaulted, so it gets counted and must be
            // taken off again: (string f, int n = 0, params object[] a) gives 2 - 1 = 1.
            int required = ps.Count(p => !p.IsOptional && !p.HasDefaultValue) - (hasParams ? 1 : 0);
            cands.Add(new Candidate(m, fn, ps.Select(p => p.ParameterType).ToArray(), required, hasParams, instance ? 2 : 1));
        }
        // 0 when all members return void, 1 when each yields a value (constructors included), -1
        // for a mix. An empty group gives 0 here and then a null callback.
        results = overloads.All(m => m is MethodInfo { ReturnType: var r } && r == typeof(void)) ? 0
            : overloads.All(m => m is ConstructorInfo || (m is MethodInfo mi && mi.ReturnType != typeof(void))) ? 1 : -1;
        if (cands.Count == 0) return null;
        // Fixed-shape groups of one member are pushed with their arity (see PushCallback),
        // which always passes exactly `arity` values.
        if (cands.Count == 1 && fixedArgs && arity is >= 0 and <= 6 && results is 0 or 1)
            return LuaWrapperCompiler.CompileFixed(type, cands[0].Method, instance, arity);
        if (cands.Count == 1)
        {
            Candidate c = cands[0];
            Func<LuaState, IntPtr, int, int> fn = c.Fn;
            int maxArgs = c.HasParams ? int.MaxValue : c.Params.Length;
            string name = c.Method.Name;
            return (s, L) =>
            {
                int top = lua_gettop(L);
                // Arguments after self: an instance call with top 3 has n = 2. With no self at all
                // n is -1, so even a member that requires nothing enters the error branch below.
                int n = top - c.Offset + 1;
                if (n < c.Required)
                {
                    if (instance && top < 1) throw new LuaArgumentException(1, $"{type.Name} expected, got no value").For(name, true);
                    throw new LuaArgumentException($"'{name}' needs {c.Required} argument(s), got {System.Math.Max(n, 0)}");
                }
                return fn(s, L, top);
            };
        }
        // The sort is stable and the comparison below is strict, so a tie goes to the overload
        // with fewer parameters, then to the earlier one in the group.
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
        // Starting at 1 keeps a match without arguments above the -1 of a rejection, even after
        // the penalty below. The factor of 4 there keeps that penalty smaller than any difference
        // in fit: an integer passed to f(int) scores 16, to f(int, int = 0) 15.
        int total = 1;
        for (int i = 0; i < n; i++)
        {
            Type p = i < fixedCount ? c.Params[i] : c.Params[^1].GetElementType()!;
            // A single table in the params position is judged as the whole array, not as its first
            // element.
            if (c.HasParams && i == fixedCount && n == fixedCount + 1 && lua_type(L, c.Offset + i) == LUA_TTABLE) p = c.Params[^1];
            int sc = Fit(s, L, c.Offset + i, p);
            if (sc < 0) return -1;
            total += sc;
        }
        // Fewer defaulted parameters is a closer fit.
        return total * 4 - (c.Params.Length - n > 0 ? 1 : 0);
    }

    /// <summary>
    /// Rates one stack value against one parameter type: -1 rejects the overload, 3 is the closest
    /// fit.
    /// </summary>
    private static int Fit(LuaState s, IntPtr L, int idx, Type p)
    {
        // Accepts every Lua value, nil included, but at the lowest score, so a more specific
        // overload can win.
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
                // The number's Lua subtype decides: 2.5 rates 3 for double and 1 for int, while 2
                // rates 2 and 3.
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
                // A table read as a host value fits only its exact type; the looser table matches
                // below are for tables that are not.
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
                // The exact type outranks a base class or interface, so the overload for the
                // derived type is preferred.
                if (o.GetType() == p) return 3;
                return p.IsInstanceOfType(o) ? 2 : -1;
            case LUA_TLIGHTUSERDATA:
                return p == typeof(LuaNull) ? 3 : -1;
            default:
                return -1;
        }
    }
}
