/*
 * Moves single values across the Lua stack: readers take a stack index, pushers leave their value
 * on top. Generic code enters through Read and Push, which handle five primitives inline and send
 * other types to ReadCache or PushCache, where MakeReader or MakePusher builds one delegate per
 * type on first use. Untyped values go through ToObject, which chooses by Lua type tag, and
 * PushAny, which chooses by run-time host type. Host objects live in userdata that the LuaState
 * resolves. ToArray and ToDictionary call the cached element readers, so containers can nest, and
 * both restore the stack height when an element fails.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using DiceHost.Engine.Math;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// Conversions between Lua values and host values. Readers throw <see cref="LuaArgumentException"/>
/// on a value of the wrong kind; the dispatcher turns it into a Lua error.
/// </summary>
public static unsafe class LuaMarshal
{
    // ---- typed readers (used directly by generated wrappers) ----------------------------

    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of compiled wrappers: a P/Invoke in a dynamic method needs a stub
    public static double ToDouble(IntPtr L, int idx)
    {
        int isnum;
        // Lua also converts numeric strings here, so "10" reads as 10. A failed conversion returns
        // 0, and only isnum tells that apart from a real 0.
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw Bad(L, idx, "number");
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSingle(IntPtr L, int idx) => (float)ToDouble(L, idx);

    /// <summary>
    /// Reads a whole number, rounding when the value has a fraction. A half goes to the even
    /// neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of compiled wrappers: a P/Invoke in a dynamic method needs a stub
    public static long ToInt64(IntPtr L, int idx)
    {
        int isnum;
        // The direct route keeps all 64 bits. It succeeds for integers, for floats with an exact
        // integer value such as 3.0, and for strings that convert to one.
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        double d = ToDouble(L, idx);
        // NaN and the infinities have no integer to round to, and casting them to long would give
        // a meaningless number instead of an error.
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaArgumentException(idx, "number has no integer representation");
        return (long)System.Math.Round(d, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Keeps the low 32 bits instead of throwing on overflow, so 4294967295 becomes -1. Scripts can
    /// therefore pass 32-bit masks written as unsigned numbers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(IntPtr L, int idx) => unchecked((int)ToInt64(L, idx));

    /// <summary>
    /// Follows Lua truth and never throws: nil, false and a missing argument are false, while 0 and
    /// the empty string are true.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of compiled wrappers: a P/Invoke in a dynamic method needs a stub
    public static bool ToBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>
    /// Reads a string or a number as text; nil and a missing argument give null. Booleans, tables
    /// and other kinds are errors, with no implicit conversion.
    /// </summary>
    public static string? ToStr(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            // The length comes from Lua because its strings may contain zero bytes, so the text
            // cannot be measured by looking for a terminator.
            byte* p = lua_tolstring(L, idx, &len);
            return p == null ? null : LuaState.FromL(L).ShortStrings.Get(p, (int)len);
        }
        if (t == LUA_TNUMBER) return LuaApi.ToString(L, idx);
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this one test covers both an omitted argument and
        // an explicit nil. The other readers here use the same test.
        if (t <= LUA_TNIL) return null;
        throw Bad(L, idx, "string");
    }

    /// <summary>A string parameter that does not accept nil.</summary>
    public static string ToStrRequired(IntPtr L, int idx) => ToStr(L, idx) ?? throw Bad(L, idx, "string");

    /// <summary>
    /// Accepts raw bytes in three forms: a Lua string, a host byte[] that is returned as the same
    /// array, or a table of numbers read element by element. Nil gives null.
    /// </summary>
    public static byte[]? ToByteArray(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToBytes(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && s.ToObjectAt(L, idx) is byte[] b) return b;
        if (t == LUA_TTABLE) return ToArray<byte>(s, L, idx);
        throw Bad(L, idx, "string");
    }

    /// <summary>
    /// Reads a reference type, with nil as null. Userdata must hold a T; any other Lua value is
    /// first converted by ToObject, so a T that a string or boxed number satisfies is accepted too.
    /// </summary>
    public static T? ToObj<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            object? o = s.ToObjectAt(L, idx);
            if (o is T v) return v;
            if (o is null) return null;
            // Names the host type found, since Bad could only report "userdata" for a wrong
            // object.
            throw new LuaArgumentException(idx, $"{typeof(T).Name} expected, got {o.GetType().Name}");
        }
        if (t <= LUA_TNIL) return null;
        object? any = ToObject(s, L, idx);
        if (any is T ok) return ok;
        throw Bad(L, idx, typeof(T).Name);
    }

    /// <summary>Argument 1 of an instance-member call as a host object, or null; wrappers check its type.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of compiled wrappers: a P/Invoke in a dynamic method needs a stub
    public static object? SelfObject(LuaState s, IntPtr L) => s.ToObjectAt(L, 1);

    /// <summary>
    /// Builds the exception without throwing it, so the caller writes the throw itself and the
    /// compiler sees that the path ends there.
    /// </summary>
    public static LuaArgumentException NotSelf(IntPtr L, Type type) => new(1, $"{type.Name} expected, got {SelfKind(L)}");

    /// <summary>What argument 1 is, for a bad-self message: the host type of a host object, else the Lua type.</summary>
    private static string SelfKind(IntPtr L)
    {
        int t = lua_type(L, 1);
        // An object that resolves to null fails the pattern and falls through to the plain Lua
        // type name.
        if (t == LUA_TUSERDATA && LuaState.FromL(L).ToObjectAt(L, 1) is { } o) return o.GetType().Name;
        return t == LUA_TNONE ? "no value" : TypeName(t);
    }

    /// <summary>The instance of an instance-member call (argument 1), checked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(LuaState s, IntPtr L) where T : class
    {
        if (lua_type(L, 1) == LUA_TUSERDATA && s.ToObjectAt(L, 1) is T v) return v;
        throw NotSelf(L, typeof(T));
    }

    /// <summary>
    /// The struct comes out of its box as a copy, so changing the returned value does not change
    /// the object the script holds.
    /// </summary>
    public static T SelfValue<T>(LuaState s, IntPtr L) where T : struct
    {
        if (lua_type(L, 1) == LUA_TUSERDATA && s.ToObjectAt(L, 1) is T v) return v;
        throw NotSelf(L, typeof(T));
    }

    /// <summary>
    /// Wraps a Lua function in a new handle on each read, with nil as null. Two reads of one
    /// function give two handles, which LuaFunction.SameAs can match; each holds its own reference
    /// until disposed.
    /// </summary>
    public static LuaFunction? ToFunction(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION)
        {
            // The reference is taken from the stack top, so a copy is pushed first and the
            // caller's argument stays where it was.
            lua_pushvalue(L, idx);
            return new LuaFunction(s, s.Ref(L));
        }
        if (t <= LUA_TNIL) return null;
        throw Bad(L, idx, "function");
    }

    /// <summary>
    /// Works as ToFunction does: a fresh handle with its own reference for each read, and null for
    /// nil.
    /// </summary>
    public static LuaTable? ToTable(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE)
        {
            lua_pushvalue(L, idx);
            return new LuaTable(s, s.Ref(L));
        }
        if (t <= LUA_TNIL) return null;
        throw Bad(L, idx, "table");
    }

    /// <summary>
    /// Reads a sequence. A host T[] is returned as the same instance, another IEnumerable&lt;T&gt;
    /// is copied, and a table is copied from its 1-based items into a 0-based array: {10, 20, 30}
    /// fills indexes 0 to 2.
    /// </summary>
    public static T[]? ToArray<T>(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA)
        {
            object? o = s.ToObjectAt(L, idx);
            if (o is T[] a) return a;
            if (o is IEnumerable<T> e) return e.ToArray();
            throw Bad(L, idx, typeof(T).Name + "[]");
        }
        if (t != LUA_TTABLE) throw Bad(L, idx, "table");
        // A relative index such as -1 would point at another slot once an item is pushed, so it is
        // made absolute before the loop.
        idx = lua_absindex(L, idx);
        // The raw length ignores any __len metamethod. It also does not count named keys, so {5,
        // 6, x = 1} gives 2.
        int n = (int)lua_rawlen(L, idx);
        var result = new T[n];
        // Looked up once for the whole loop. For a nested element type such as int[], this reader
        // is ToArray again, one level down.
        Func<LuaState, IntPtr, int, T> read = ReadCache<T>.Fn;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                result[i] = read(s, L, -1);
            }
            finally
            {
                // Runs even when the element reader throws, so a failed conversion leaves no item
                // behind on the stack.
                lua_pop(L, 1);
            }
        }
        return result;
    }

    /// <summary>
    /// A host List&lt;T&gt; comes back as the same instance, so changes made to it are seen by the
    /// script. Other sequences go through ToArray and become a new list.
    /// </summary>
    public static List<T>? ToList<T>(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && s.ToObjectAt(L, idx) is List<T> list) return list;
        T[]? a = ToArray<T>(s, L, idx);
        return a is null ? null : new List<T>(a);
    }

    /// <summary>
    /// Copies a table's pairs into a new dictionary, or returns a host dictionary of exactly these
    /// type arguments as it is. Nil gives null.
    /// </summary>
    public static Dictionary<TK, TV>? ToDictionary<TK, TV>(LuaState s, IntPtr L, int idx) where TK : notnull
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && s.ToObjectAt(L, idx) is Dictionary<TK, TV> d0) return d0;
        if (t != LUA_TTABLE) throw Bad(L, idx, "table");
        idx = lua_absindex(L, idx);
        var d = new Dictionary<TK, TV>();
        Func<LuaState, IntPtr, int, TK> rk = ReadCache<TK>.Fn;
        Func<LuaState, IntPtr, int, TV> rv = ReadCache<TV>.Fn;
        int top = lua_gettop(L);
        // lua_next takes the previous key from the stack top, and nil asks it for the first pair.
        lua_pushnil(L);
        try
        {
            while (lua_next(L, idx) != 0)
            {
                // Read the key from a copy: converting a number key to a string in place would
                // break the traversal.
                lua_pushvalue(L, -2);
                // At this point the stack holds key, value, key copy. Popping the copy puts the
                // value on top for the next read.
                TK key = rk(s, L, -1);
                lua_pop(L, 1);
                // Different Lua keys can convert to one host key: 1 and "1" are the same for a
                // string or int TK. The indexer lets the later one win, in Lua's unspecified
                // traversal order, where Add would throw.
                d[key] = rv(s, L, -1);
                // Removes just the value; the original key must stay on top because lua_next
                // continues from it.
                lua_pop(L, 1);
            }
        }
        finally
        {
            // When a reader throws midway, the key and value are still on the stack; this drops
            // them. After a full traversal it changes nothing.
            lua_settop(L, top);
        }
        return d;
    }

    /// <summary>
    /// A Lua function is wrapped in a delegate by LuaDelegates, and a host delegate of the same
    /// type is passed back unwrapped. Nil gives null.
    /// </summary>
    public static TDelegate? ToDelegate<TDelegate>(LuaState s, IntPtr L, int idx) where TDelegate : Delegate
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return (TDelegate)LuaDelegates.FromStack(s, L, idx, typeof(TDelegate));
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && s.ToObjectAt(L, idx) is TDelegate d) return d;
        throw Bad(L, idx, "function");
    }

    /// <summary>
    /// Accepts a member name or a number. Names are case-sensitive, and Enum.TryParse also takes
    /// comma-separated names and digits in a string.
    /// </summary>
    public static TEnum ToEnum<TEnum>(IntPtr L, int idx) where TEnum : struct, Enum
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string name = LuaApi.ToString(L, idx)!;
            if (Enum.TryParse(name, out TEnum named)) return named;
            throw new LuaArgumentException(idx, $"'{name}' is not a {typeof(TEnum).Name}");
        }
        long v = ToInt64(L, idx);
        // The number is not checked against the declared members, so combined flags such as 1 | 4
        // pass through.
        return (TEnum)Enum.ToObject(typeof(TEnum), v);
    }

    /// <summary>
    /// Accepts only userdata holding a boxed T. Nil is an error here, because a struct has no null
    /// to stand for it.
    /// </summary>
    public static T ToStruct<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && s.ToObjectAt(L, idx) is T v) return v;
        throw Bad(L, idx, typeof(T).Name);
    }

    /// <summary>
    /// Collects the variable arguments at stack positions from to top, both included. With from =
    /// 2, the call f(1, 5, 6) has top = 3 and gives two elements; with no arguments left, the array
    /// is empty.
    /// </summary>
    public static T[] ReadParams<T>(LuaState s, IntPtr L, int from, int top)
    {
        if (from > top) return Array.Empty<T>();
        // A single table stands for the whole list, so f(1, {5, 6}) equals f(1, 5, 6) for int. It
        // stays one argument when T is object or LuaTable, or when LuaValueTypes recognises it as
        // a value such as a vector.
        if (from == top && lua_type(L, from) == LUA_TTABLE && typeof(T) != typeof(object) && typeof(T) != typeof(LuaTable)
            && !LuaValueTypes.TryRead(s, L, from, out _))
            return ToArray<T>(s, L, from)!;
        var a = new T[top - from + 1];
        Func<LuaState, IntPtr, int, T> read = ReadCache<T>.Fn;
        for (int i = from; i <= top; i++) a[i - from] = read(s, L, i);
        return a;
    }

    /// <summary>Any Lua value as a host value: numbers as long or double, tables as LuaTable or value types.</summary>
    public static object? ToObject(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // The cast to object keeps the two number kinds apart: without it the conditional
                // would have type double, and an integer would be converted and lose precision
                // above 2^53.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return LuaApi.ToString(L, idx);
            case LUA_TUSERDATA: return s.ToObjectAt(L, idx);
            // A null light userdata is how PushAny writes LuaNull, so the marker survives a round
            // trip. Other light pointers have no host form and read as null.
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx) == null ? LuaNull.Value : null;
            case LUA_TFUNCTION: return ToFunction(s, L, idx);
            case LUA_TTABLE:
                // Value types travel as tables, so they are tried first; otherwise the result is a
                // handle that holds a reference to the table.
                return LuaValueTypes.TryRead(s, L, idx, out object? value) ? value : ToTable(s, L, idx);
            default: return null;
        }
    }

    // The common primitives are read inline: the type tests fold away per instantiation.
    public static T Read<T>(LuaState s, IntPtr L, int idx)
    {
        // C# has no direct cast from int to an open T, hence the step through object. The type
        // test before it guarantees that the unboxing matches exactly.
        if (typeof(T) == typeof(int)) return (T)(object)ToInt32(L, idx);
        if (typeof(T) == typeof(long)) return (T)(object)ToInt64(L, idx);
        if (typeof(T) == typeof(double)) return (T)(object)ToDouble(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)ToSingle(L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)ToBoolean(L, idx);
        return ReadCache<T>.Fn(s, L, idx);
    }

    /// <summary>
    /// Returned rather than thrown, for use in throw expressions. Gives texts such as "number
    /// expected, got no value" when the argument is missing altogether.
    /// </summary>
    internal static LuaArgumentException Bad(IntPtr L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {(lua_type(L, idx) == LUA_TNONE ? "no value" : TypeName(lua_type(L, idx)))}");

    // ---- pushers -------------------------------------------------------------------------

    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        // Mirrors Read: the same five primitives are pushed inline, and the rest go through the
        // cached pusher for the static type T.
        if (typeof(T) == typeof(int)) lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else PushCache<T>.Fn(s, L, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of compiled wrappers: a P/Invoke in a dynamic method needs a stub
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of compiled wrappers: a P/Invoke in a dynamic method needs a stub
    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of compiled wrappers: a P/Invoke in a dynamic method needs a stub
    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushStr(IntPtr L, string? v) => PushString(L, v);

    public static void PushByteArray(IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L);
        else PushBytes(L, v);
    }

    /// <summary>
    /// Takes any LuaRef, not just functions. A released handle is pushed as nil, because its
    /// reference number no longer stands for its value.
    /// </summary>
    public static void PushFunction(LuaState s, IntPtr L, LuaRef? f)
    {
        if (f is null || f.IsDisposed) lua_pushnil(L);
        else LuaState.PushRef(L, f.Reference);
    }

    public static void PushObj(LuaState s, IntPtr L, object? o)
    {
        if (o is null) lua_pushnil(L);
        else PushAny(s, L, o);
    }

    /// <summary>Pushes any host value by its run-time type.</summary>
    public static void PushAny(LuaState s, IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string str: PushString(L, str); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case short sh: lua_pushinteger(L, sh); return;
            case ushort us: lua_pushinteger(L, us); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case uint ui: lua_pushinteger(L, ui); return;
            // Values above long.MaxValue wrap to negative, so ulong.MaxValue is seen as -1. The
            // ulong reader reverses this and restores the value.
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case char c: PushString(L, c.ToString()); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            // Bytes become a Lua string, unlike other arrays, which reach PushObject as host
            // objects.
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r: PushFunction(s, L, r); return;
            // Gives scripts a value distinct from nil, which a table could not store. ToObject
            // turns it back into LuaNull.
            case LuaNull: lua_pushlightuserdata(L, null); return;
            case Vector3 v3: LuaValueTypes.PushVector3(s, L, v3); return;
            case Vector2 v2: LuaValueTypes.PushVector2(s, L, v2); return;
            case Vector4 v4: LuaValueTypes.PushVector4(s, L, v4); return;
            case Quaternion q: LuaValueTypes.PushQuaternion(s, L, q); return;
            case Color col: LuaValueTypes.PushColor(s, L, col); return;
            case Rect rect: LuaValueTypes.PushRect(s, L, rect); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            default: s.PushObject(L, value); return;
        }
    }

    // ---- per-type caches -----------------------------------------------------------------

    private static class ReadCache<T>
    {
        /// <summary>
        /// The runtime initialises this field once per T, so the reflection in MakeReader is paid
        /// only on first use.
        /// </summary>
        public static readonly Func<LuaState, IntPtr, int, T> Fn = (Func<LuaState, IntPtr, int, T>)MakeReader(typeof(T));
    }

    private static class PushCache<T>
    {
        public static readonly Action<LuaState, IntPtr, T> Fn = (Action<LuaState, IntPtr, T>)MakePusher(typeof(T));
    }

    /// <summary>
    /// Chooses a reader by exact type first, then by the shape of the type. The delegate must have
    /// exactly the signature that ReadCache casts to.
    /// </summary>
    private static Delegate MakeReader(Type t)
    {
        Delegate? d = t switch
        {
            _ when t == typeof(double) => new Func<LuaState, IntPtr, int, double>((_, L, i) => ToDouble(L, i)),
            _ when t == typeof(float) => new Func<LuaState, IntPtr, int, float>((_, L, i) => ToSingle(L, i)),
            _ when t == typeof(int) => new Func<LuaState, IntPtr, int, int>((_, L, i) => ToInt32(L, i)),
            _ when t == typeof(long) => new Func<LuaState, IntPtr, int, long>((_, L, i) => ToInt64(L, i)),
            _ when t == typeof(short) => new Func<LuaState, IntPtr, int, short>((_, L, i) => (short)ToInt64(L, i)),
            _ when t == typeof(ushort) => new Func<LuaState, IntPtr, int, ushort>((_, L, i) => (ushort)ToInt64(L, i)),
            _ when t == typeof(byte) => new Func<LuaState, IntPtr, int, byte>((_, L, i) => (byte)ToInt64(L, i)),
            _ when t == typeof(sbyte) => new Func<LuaState, IntPtr, int, sbyte>((_, L, i) => (sbyte)ToInt64(L, i)),
            _ when t == typeof(uint) => new Func<LuaState, IntPtr, int, uint>((_, L, i) => (uint)ToInt64(L, i)),
            _ when t == typeof(ulong) => new Func<LuaState, IntPtr, int, ulong>((_, L, i) => unchecked((ulong)ToInt64(L, i))),
            _ when t == typeof(decimal) => new Func<LuaState, IntPtr, int, decimal>((_, L, i) => (decimal)ToDouble(L, i)),
            _ when t == typeof(bool) => new Func<LuaState, IntPtr, int, bool>((_, L, i) => ToBoolean(L, i)),
            _ when t == typeof(char) => new Func<LuaState, IntPtr, int, char>((_, L, i) =>
                lua_type(L, i) == LUA_TNUMBER ? (char)ToInt64(L, i) : ToStr(L, i) is { Length: > 0 } cs ? cs[0] : '\0'),
            _ when t == typeof(string) => new Func<LuaState, IntPtr, int, string?>((_, L, i) => ToStr(L, i)),
            _ when t == typeof(byte[]) => new Func<LuaState, IntPtr, int, byte[]?>(ToByteArray),
            _ when t == typeof(object) => new Func<LuaState, IntPtr, int, object?>(ToObject),
            _ when t == typeof(LuaFunction) => new Func<LuaState, IntPtr, int, LuaFunction?>(ToFunction),
            _ when t == typeof(LuaTable) => new Func<LuaState, IntPtr, int, LuaTable?>(ToTable),
            _ when t == typeof(Vector2) => new Func<LuaState, IntPtr, int, Vector2>(LuaValueTypes.ToVector2),
            _ when t == typeof(Vector3) => new Func<LuaState, IntPtr, int, Vector3>(LuaValueTypes.ToVector3),
            _ when t == typeof(Vector4) => new Func<LuaState, IntPtr, int, Vector4>(LuaValueTypes.ToVector4),
            _ when t == typeof(Quaternion) => new Func<LuaState, IntPtr, int, Quaternion>(LuaValueTypes.ToQuaternion),
            _ when t == typeof(Color) => new Func<LuaState, IntPtr, int, Color>(LuaValueTypes.ToColor),
            _ when t == typeof(Rect) => new Func<LuaState, IntPtr, int, Rect>(LuaValueTypes.ToRect),
            _ => null,
        };
        if (d is not null) return d;
        Type f = typeof(Func<,,,>).MakeGenericType(typeof(LuaState), typeof(IntPtr), typeof(int), t);
        // Order matters in this chain. Enums are value types, so they must be tested before
        // ToStruct; arrays, lists, dictionaries and delegates are reference types and must come
        // before the ToObj fallback.
        if (t.IsEnum) return Generic(nameof(ToEnumReader), t).CreateDelegate(f);
        // Only one-dimensional arrays fit ToArray; one of higher rank falls to ToObj and must
        // already be a host object.
        if (t.IsArray && t.GetArrayRank() == 1) return Generic(nameof(ToArray), t.GetElementType()!).CreateDelegate(f);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Generic(nameof(ToList), t.GetGenericArguments()).CreateDelegate(f);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return Generic(nameof(ToDictionary), t.GetGenericArguments()).CreateDelegate(f);
        if (typeof(Delegate).IsAssignableFrom(t)) return Generic(nameof(ToDelegate), t).CreateDelegate(f);
        if (t.IsValueType) return Generic(nameof(ToStruct), t).CreateDelegate(f);
        return Generic(nameof(ToObj), t).CreateDelegate(f);
    }

    /// <summary>
    /// Gives ToEnum the state parameter that the shared delegate signature requires.
    /// </summary>
    private static T ToEnumReader<T>(LuaState s, IntPtr L, int idx) where T : struct, Enum => ToEnum<T>(L, idx);

    /// <summary>
    /// The listed types get pushers that avoid boxing. Types missing here, such as uint or enums,
    /// still work through PushBoxed.
    /// </summary>
    private static Delegate MakePusher(Type t)
    {
        Delegate? d = t switch
        {
            _ when t == typeof(double) => new Action<LuaState, IntPtr, double>((_, L, v) => lua_pushnumber(L, v)),
            _ when t == typeof(float) => new Action<LuaState, IntPtr, float>((_, L, v) => lua_pushnumber(L, v)),
            _ when t == typeof(int) => new Action<LuaState, IntPtr, int>((_, L, v) => lua_pushinteger(L, v)),
            _ when t == typeof(long) => new Action<LuaState, IntPtr, long>((_, L, v) => lua_pushinteger(L, v)),
            _ when t == typeof(bool) => new Action<LuaState, IntPtr, bool>((_, L, v) => lua_pushboolean(L, v ? 1 : 0)),
            _ when t == typeof(string) => new Action<LuaState, IntPtr, string?>((_, L, v) => PushString(L, v)),
            _ when t == typeof(byte[]) => new Action<LuaState, IntPtr, byte[]?>((_, L, v) => PushByteArray(L, v)),
            _ when t == typeof(Vector2) => new Action<LuaState, IntPtr, Vector2>(LuaValueTypes.PushVector2),
            _ when t == typeof(Vector3) => new Action<LuaState, IntPtr, Vector3>(LuaValueTypes.PushVector3),
            _ when t == typeof(Vector4) => new Action<LuaState, IntPtr, Vector4>(LuaValueTypes.PushVector4),
            _ when t == typeof(Quaternion) => new Action<LuaState, IntPtr, Quaternion>(LuaValueTypes.PushQuaternion),
            _ when t == typeof(Color) => new Action<LuaState, IntPtr, Color>(LuaValueTypes.PushColor),
            _ when t == typeof(Rect) => new Action<LuaState, IntPtr, Rect>(LuaValueTypes.PushRect),
            _ => null,
        };
        if (d is not null) return d;
        Type a = typeof(Action<,,>).MakeGenericType(typeof(LuaState), typeof(IntPtr), t);
        return Generic(nameof(PushBoxed), t).CreateDelegate(a);
    }

    /// <summary>
    /// Boxes the value so that PushAny can choose by its run-time type; a derived object is
    /// therefore pushed as what it is, not as the declared T.
    /// </summary>
    private static void PushBoxed<T>(LuaState s, IntPtr L, T v) => PushAny(s, L, v);

    /// <summary>
    /// Finds the helper by name alone, so each name passed here must stay unique in this class: a
    /// second overload would make GetMethod throw an ambiguity error.
    /// </summary>
    private static MethodInfo Generic(string name, params Type[] args) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
}
