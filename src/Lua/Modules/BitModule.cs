/*
 * Registers the bit functions in a table that becomes both the global "bit" and
 * package.loaded.bit. Each function is a small lambda: Arg turns a Lua value into a signed 32-bit
 * integer, an operator combines the values, and Push returns the result; band, bor and bxor go
 * through Fold to take any number of operands. Register is shared with the JSON module, which uses
 * it to publish its own tables.
 */
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules;

/// <summary>
/// The "bit" module with the LuaBitOp API: 32-bit operations on numbers, results as signed
/// 32-bit integers; non-integral arguments are rounded to the nearest integer, halves to even.
/// </summary>
internal static class BitModule
{
    public static unsafe void Open(LuaState s)
    {
        IntPtr l = s.L;
        lua_newtable(l);
        s.SetFunction(l, -1, "tobit", (_, L) => Push(L, Arg(L, 1)), 1);
        s.SetFunction(l, -1, "bnot", (_, L) => Push(L, ~Arg(L, 1)), 1);
        s.SetFunction(l, -1, "band", (_, L) => Fold(L, (a, b) => a & b), 1);
        s.SetFunction(l, -1, "bor", (_, L) => Fold(L, (a, b) => a | b), 1);
        s.SetFunction(l, -1, "bxor", (_, L) => Fold(L, (a, b) => a ^ b), 1);
        s.SetFunction(l, -1, "lshift", (_, L) => Push(L, Arg(L, 1) << (Arg(L, 2) & 31)), 1);
        // The uint cast makes zeros come in from the left: rshift(-1, 28) is 15, while arshift(-1,
        // 28) stays -1.
        s.SetFunction(l, -1, "rshift", (_, L) => Push(L, (int)((uint)Arg(L, 1) >> (Arg(L, 2) & 31))), 1);
        s.SetFunction(l, -1, "arshift", (_, L) => Push(L, Arg(L, 1) >> (Arg(L, 2) & 31)), 1);
        s.SetFunction(l, -1, "rol", (_, L) => Push(L, (int)uint.RotateLeft((uint)Arg(L, 1), Arg(L, 2) & 31)), 1);
        s.SetFunction(l, -1, "ror", (_, L) => Push(L, (int)uint.RotateRight((uint)Arg(L, 1), Arg(L, 2) & 31)), 1);
        s.SetFunction(l, -1, "bswap", (_, L) => Push(L, System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Arg(L, 1))), 1);
        s.SetFunction(l, -1, "tohex", (_, L) =>
        {
            int x = Arg(L, 1);
            // A missing or nil digit count means 8. A negative one asks for capitals: tohex(255,
            // -4) gives 00FF, the last four of the eight digits.
            int n = lua_type(L, 2) <= LUA_TNIL ? 8 : Arg(L, 2);
            bool upper = n < 0;
            if (upper) n = -n;
            if (n > 8) n = 8;
            string hex = ((uint)x).ToString(upper ? "X8" : "x8", System.Globalization.CultureInfo.InvariantCulture);
            PushString(L, hex[(8 - n)..]);
            return 1;
        }, 1);
        lua_pushvalue(l, -1);
        lua_setglobal(l, Name("bit"));
        Register(l, "bit");
    }

    /// <summary>
    /// Expects the module table on top of the stack, stores it in package.loaded under the name,
    /// and pops it along with _LOADED.
    /// </summary>
    internal static unsafe void Register(IntPtr l, string name)
    {
        // package.loaded is the registry's "_LOADED" table.
        lua_getfield(l, LUA_REGISTRYINDEX, Name("_LOADED"));
        lua_pushvalue(l, -2);
        lua_setfield(l, -2, Name(name));
        lua_settop(l, -3);
    }

    private static int Fold(IntPtr L, Func<int, int, int> op)
    {
        // bxor(5, 3, 1) goes 5 ^ 3 = 6, then 6 ^ 1 = 7.
        int top = lua_gettop(L);
        int acc = Arg(L, 1);
        for (int i = 2; i <= top; i++) acc = op(acc, Arg(L, i));
        return Push(L, acc);
    }

    private static int Push(IntPtr L, int v)
    {
        lua_pushinteger(L, v);
        return 1;
    }

    private static unsafe int Arg(IntPtr L, int idx)
    {
        int isnum;
        long i = lua_tointegerx(L, idx, &isnum);
        // Keeps the low 32 bits, so 0xFFFFFFFF becomes -1.
        if (isnum != 0) return unchecked((int)i);
        double d = LuaMarshal.ToDouble(L, idx);
        if (double.IsNaN(d) || double.IsInfinity(d)) return 0;
        // The remainder brings the value within the range of long before the casts. -1.5 rounds to
        // -2, becomes 4294967294 and wraps back to -2.
        double r = System.Math.Round(d, MidpointRounding.ToEven) % 4294967296.0;
        return unchecked((int)(uint)(long)(r < 0 ? r + 4294967296.0 : r));
    }
}
