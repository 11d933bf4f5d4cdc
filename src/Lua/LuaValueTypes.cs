/*
 * Converts six value types between host structs and Lua tables that carry a shared metatable.
 * Install runs the Lua class script once per state and keeps registry references to its six
 * metatables and to the field names; every push and read then depends on those references, so it
 * must come first. A push builds a new table with Set and attaches its metatable with Finish. A
 * read goes through Check, which settles the argument's form, then through Get for each field.
 * TryRead serves callers that don't know the type, choosing the reader by metatable identity.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>Vector2/3/4, Quaternion, Color and Rect as Lua tables with shared metatables, copied by value.</summary>
internal static unsafe class LuaValueTypes
{
    /// <summary>
    /// Key pointers are obtained once, when the class initializes, and reused by each Set call, so
    /// they must stay valid as long as values are pushed.
    /// </summary>
    private static readonly byte* X = Name("x"), Y = Name("y"), Z = Name("z"), W = Name("w");
    private static readonly byte* R = Name("r"), G = Name("g"), B = Name("b"), A = Name("a");
    private static readonly byte* Width = Name("width"), Height = Name("height");

    /// <summary>
    /// Leaves the stack as it found it: the class table returned by the script stays on top while
    /// Field reads from it, and the final settop drops it.
    /// </summary>
    public static void Install(LuaState s)
    {
        IntPtr l = s.L;
        int top = lua_gettop(l);
        // The leading = makes Lua show the rest of the chunk name as written in error messages.
        s.Load(l, System.Text.Encoding.UTF8.GetBytes(LuaValueTypesSource.Code), "=[value types]");
        s.CallProtected(l, 0, 1);
        s.Vector2Meta = Field(s, l, "Vector2");
        s.Vector3Meta = Field(s, l, "Vector3");
        s.Vector4Meta = Field(s, l, "Vector4");
        s.QuaternionMeta = Field(s, l, "Quaternion");
        s.ColorMeta = Field(s, l, "Color");
        s.RectMeta = Field(s, l, "Rect");
        // Registry references belong to one Lua state, so they are stored on the state and not in
        // static fields.
        s.ValueKeyRefs = new int[s_keyNames.Length];
        for (int k = 0; k < s_keyNames.Length; k++)
        {
            PushString(l, s_keyNames[k]);
            s.ValueKeyRefs[k] = s.Ref(l);
        }
        lua_settop(l, top);
    }

    /// <summary>
    /// Expects the class table on top of the stack. Ref pops the fetched value, so the table is on
    /// top again for the next call.
    /// </summary>
    private static int Field(LuaState s, IntPtr l, string name)
    {
        lua_getfield(l, -1, Name(name));
        return s.Ref(l);
    }

    /// <summary>
    /// Expects the target table on top; after the number is pushed the table sits at -2, and
    /// setfield pops the number. The metatable is attached later, so this is a plain store.
    /// </summary>
    private static void Set(IntPtr l, byte* key, double v)
    {
        lua_pushnumber(l, v);
        lua_setfield(l, -2, key);
    }

    // Field keys for reads, as registry references: pushing one is a plain registry read, where
    // pushing a C string would be a full native call.
    private const int KX = 0, KY = 1, KZ = 2, KW = 3, KR = 4, KG = 5, KB = 6, KA = 7, KWidth = 8, KHeight = 9;
    /// <summary>
    /// Order must match the K constants, which index both this array and ValueKeyRefs: KWidth is 8,
    /// and entry 8 is "width".
    /// </summary>
    private static readonly string[] s_keyNames = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];

    /// <summary>
    /// Reads one field raw, so the class's __index never runs and an absent field gives the
    /// fallback. idx must be absolute, because the key is pushed before the table is accessed.
    /// </summary>
    private static double Get(LuaState s, IntPtr l, int idx, int key, double fallback)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, s.ValueKeyRefs[key]);
        lua_rawget(l, idx);
        int isnum;
        // Lua's conversion also accepts numeric strings, so a field holding "2.5" reads as 2.5;
        // nil or a table clears isnum.
        double v = lua_tonumberx(l, -1, &isnum);
        lua_settop(l, -2);
        return isnum != 0 ? v : fallback;
    }

    /// <summary>
    /// setmetatable pops the metatable and leaves the finished value on top as the push's single
    /// result.
    /// </summary>
    private static void Finish(IntPtr l, int meta)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(l, -2);
    }

    /// <summary>
    /// The size hint reserves room for both named fields, so filling the table needn't grow it.
    /// Floats widen to double: 0.1f reaches Lua as about 0.100000001.
    /// </summary>
    public static void PushVector2(LuaState s, IntPtr l, Vector2 v)
    {
        lua_createtable(l, 0, 2);
        Set(l, X, v.X);
        Set(l, Y, v.Y);
        Finish(l, s.Vector2Meta);
    }

    public static void PushVector3(LuaState s, IntPtr l, Vector3 v)
    {
        lua_createtable(l, 0, 3);
        Set(l, X, v.X);
        Set(l, Y, v.Y);
        Set(l, Z, v.Z);
        Finish(l, s.Vector3Meta);
    }

    public static void PushVector4(LuaState s, IntPtr l, Vector4 v)
    {
        lua_createtable(l, 0, 4);
        Set(l, X, v.X);
        Set(l, Y, v.Y);
        Set(l, Z, v.Z);
        Set(l, W, v.W);
        Finish(l, s.Vector4Meta);
    }

    public static void PushQuaternion(LuaState s, IntPtr l, Quaternion q)
    {
        lua_createtable(l, 0, 4);
        Set(l, X, q.X);
        Set(l, Y, q.Y);
        Set(l, Z, q.Z);
        Set(l, W, q.W);
        Finish(l, s.QuaternionMeta);
    }

    public static void PushColor(LuaState s, IntPtr l, Color c)
    {
        lua_createtable(l, 0, 4);
        Set(l, R, c.r);
        Set(l, G, c.g);
        Set(l, B, c.b);
        Set(l, A, c.a);
        Finish(l, s.ColorMeta);
    }

    public static void PushRect(LuaState s, IntPtr l, Rect r)
    {
        lua_createtable(l, 0, 4);
        Set(l, X, r.x);
        Set(l, Y, r.y);
        Set(l, Width, r.width);
        Set(l, Height, r.height);
        Finish(l, s.RectMeta);
    }

    /// <summary>
    /// Returns an absolute index for a table, or 0 for a boxed host value whose simple type name
    /// matches; 0 is never a valid stack index, so it can't be confused with a table. Anything else
    /// throws. A table's metatable isn't examined, so a plain { x = 1 } reads as the Vector3 (1, 0,
    /// 0).
    /// </summary>
    private static int Check(LuaState s, IntPtr l, int idx, string what)
    {
        if (lua_type(l, idx) != LUA_TTABLE)
        {
            if (lua_type(l, idx) == LUA_TUSERDATA && s.ToObjectAt(l, idx) is { } boxed && boxed.GetType().Name == what)
                return 0;
            throw LuaMarshal.Bad(l, idx, what);
        }
        // Get pushes a key first, so a relative -1 would then name the key and not the table.
        return lua_absindex(l, idx);
    }

    public static Vector2 ToVector2(LuaState s, IntPtr l, int idx)
    {
        int i = Check(s, l, idx, "Vector2");
        if (i == 0) return (Vector2)s.ToObjectAt(l, idx)!;
        return new Vector2((float)Get(s, l, i, KX, 0), (float)Get(s, l, i, KY, 0));
    }

    public static Vector3 ToVector3(LuaState s, IntPtr l, int idx)
    {
        int i = Check(s, l, idx, "Vector3");
        if (i == 0) return (Vector3)s.ToObjectAt(l, idx)!;
        return new Vector3((float)Get(s, l, i, KX, 0), (float)Get(s, l, i, KY, 0), (float)Get(s, l, i, KZ, 0));
    }

    public static Vector4 ToVector4(LuaState s, IntPtr l, int idx)
    {
        int i = Check(s, l, idx, "Vector4");
        if (i == 0) return (Vector4)s.ToObjectAt(l, idx)!;
        return new Vector4((float)Get(s, l, i, KX, 0), (float)Get(s, l, i, KY, 0), (float)Get(s, l, i, KZ, 0), (float)Get(s, l, i, KW, 0));
    }

    public static Quaternion ToQuaternion(LuaState s, IntPtr l, int idx)
    {
        int i = Check(s, l, idx, "Quaternion");
        if (i == 0) return (Quaternion)s.ToObjectAt(l, idx)!;
        // A missing w reads as 1, as in the script's constructor, so an empty table becomes the
        // identity rotation.
        return new Quaternion((float)Get(s, l, i, KX, 0), (float)Get(s, l, i, KY, 0), (float)Get(s, l, i, KZ, 0), (float)Get(s, l, i, KW, 1));
    }

    public static Color ToColor(LuaState s, IntPtr l, int idx)
    {
        int i = Check(s, l, idx, "Color");
        if (i == 0) return (Color)s.ToObjectAt(l, idx)!;
        // A missing alpha reads as 1, so { r = 1 } is opaque red.
        return new Color((float)Get(s, l, i, KR, 0), (float)Get(s, l, i, KG, 0), (float)Get(s, l, i, KB, 0), (float)Get(s, l, i, KA, 1));
    }

    public static Rect ToRect(LuaState s, IntPtr l, int idx)
    {
        int i = Check(s, l, idx, "Rect");
        if (i == 0) return (Rect)s.ToObjectAt(l, idx)!;
        return new Rect((float)Get(s, l, i, KX, 0), (float)Get(s, l, i, KY, 0), (float)Get(s, l, i, KWidth, 0), (float)Get(s, l, i, KHeight, 0));
    }

    /// <summary>Whether the metatable on top of the stack is the one under <paramref name="meta"/>.</summary>
    private static bool Same(IntPtr l, int meta)
    {
        // Compares by identity without metamethods, then pops only the reference it pushed,
        // leaving the caller's metatable on top for the next test.
        lua_rawgeti(l, LUA_REGISTRYINDEX, meta);
        bool same = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, -2);
        return same;
    }

    /// <summary>A table whose metatable is one of the value types, read as that host value.</summary>
    public static bool TryRead(LuaState s, IntPtr l, int idx, out object? value)
    {
        value = null;
        // Without a metatable nothing is pushed, so there is nothing to pop before returning.
        if (lua_getmetatable(l, idx) == 0) return false;
        // The chain stops at the first match, so a Vector3 costs one comparison; 0 stands for no
        // match, as with strings, whose metatable is none of these.
        int meta = Same(l, s.Vector3Meta) ? s.Vector3Meta
            : Same(l, s.Vector2Meta) ? s.Vector2Meta
            : Same(l, s.QuaternionMeta) ? s.QuaternionMeta
            : Same(l, s.ColorMeta) ? s.ColorMeta
            : Same(l, s.Vector4Meta) ? s.Vector4Meta
            : Same(l, s.RectMeta) ? s.RectMeta : 0;
        // Popping the metatable before the reads makes a relative idx point at the value again.
        lua_settop(l, -2);
        if (meta == 0) return false;
        if (meta == s.Vector3Meta) value = ToVector3(s, l, idx);
        else if (meta == s.Vector2Meta) value = ToVector2(s, l, idx);
        else if (meta == s.QuaternionMeta) value = ToQuaternion(s, l, idx);
        else if (meta == s.ColorMeta) value = ToColor(s, l, idx);
        else if (meta == s.Vector4Meta) value = ToVector4(s, l, idx);
        else value = ToRect(s, l, idx);
        return true;
    }
}
