/*
 * Binds the host to the native Lua library and adds the small helpers that Lua's C headers supply
 * as macros, plus string conversion between UTF-16 and Lua's byte strings. Values travel over the
 * Lua stack: callers push arguments, call, read results by index and pop them, and the helpers
 * state what they leave behind. Global access goes through the registry with raw reads and writes.
 * Field names are turned into native strings once and kept in a cache shared by all states.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace DiceHost.Lua;

/// <summary>
/// The raw Lua 5.4 C API over the native library KeraLua ships. Calls that cannot allocate, raise or
/// run a metamethod skip the GC transition; everything else is a normal P/Invoke. Nothing here ever
/// calls lua_error or an unprotected lua_call: Lua errors must not unwind through managed frames.
/// </summary>
internal static unsafe partial class LuaApi
{
    /// <summary>
    /// A bare name: the runtime adds the platform's prefix and extension while probing, such as
    /// lua54.dll or liblua54.so.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// Status codes returned by load, protected call and resume. They are part of the native ABI,
    /// so the numbers must match the library.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    /// <summary>
    /// A pseudo-index, -1001000, placed below every index the stack can reach, so it cannot be
    /// mistaken for a relative one.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1, LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref gives LUA_REFNIL for a nil value and never returns LUA_NOREF, which makes the
    /// latter usable as "no reference held". luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;
    /// <summary>
    /// The heap size comes in two parts, whole kilobytes and the remaining bytes: 3 and 100 mean 3
    /// * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues count from 1 just below the registry index, so upvalue 1 is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);

    /// <summary>
    /// Without the GC transition a collection has to wait until the call returns, so the attribute
    /// suits only short calls that neither block nor call back into managed code.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    // settop only runs code for to-be-closed slots made by lua_toclose, which the host never uses.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int fromidx, int toidx);
    /// <summary>
    /// Pushes do not check for room. Code that pushes many values must reserve slots here first; 0
    /// means the stack could not grow.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Both threads must belong to the same Lua state; the values are popped from one and pushed on
    /// the other.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Tests the subtype, not the value: true for 3, false for 3.0.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Also true for a string that converts to a number, such as "10"; compare lua_type when only
    /// real numbers should pass.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number in the slot into a string. Do not use it on a key during lua_next, because
    /// the changed key confuses the traversal. The pointer is valid only while the string stays
    /// reachable in Lua.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    // The same call for a value known to be a string: nothing to convert, so it neither allocates nor steps the collector.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tostringbytes(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and stores them as the closure's upvalues. The function must be callable from
    /// native code, and no managed exception may leave it.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib)] public static extern byte* lua_pushstring(IntPtr L, byte* s);
    /// <summary>
    /// Replaces the key on top with the value found and returns that value's type tag.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    // A raw set may grow the table but never steps the collector (no finalizer can run) and calls no metamethod;
    // the host's allocator is the C one, so nothing here re-enters managed code.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern int lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil, and pop only the value between steps.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);

    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    /// <summary>
    /// On a yield or normal finish, nres receives how many values lie on top of the thread's stack.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern int lua_closethread(IntPtr L, IntPtr from);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int arg);

    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>
    /// Pops the value on top and returns an integer key that keeps it alive in table t until
    /// luaL_unref.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int lvl);
    [DllImport(Lib)] public static extern void lua_concat(IntPtr L, int n);
    [DllImport(Lib)] public static extern void luaL_requiref(IntPtr L, byte* modname, delegate* unmanaged<IntPtr, int> openf, int glb);
    [DllImport(Lib)] public static extern int luaL_newmetatable(IntPtr L, byte* tname);

    // Globals are read and written raw: a script may guard _G with metamethods that raise, and a
    // raise outside a protected call would abort the process.
    public static int lua_getglobal(IntPtr L, byte* name)
    {
        // The stack goes from [globals] to [globals, name] to [globals, value]; removing the table
        // leaves just the value. A missing global leaves nil and returns LUA_TNIL.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_pushstring(L, name);
        int t = lua_rawget(L, -2);
        lua_remove(L, -2);
        return t;
    }

    public static void lua_setglobal(IntPtr L, byte* name)
    {
        // Expects the value on top. It is copied above the name because rawset pops key and value;
        // settop to -3 then drops the globals table and the original value, so the caller's value
        // is consumed.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_pushstring(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
    }

    /// <summary>t[k] without metamethods, for tables that scripts hand in.</summary>
    public static int RawGetField(IntPtr L, int idx, byte* k)
    {
        // Fixed before the push, which would shift a relative index: with three values, -1 becomes
        // 3, whereas after the push -1 would name the key. The result stays on the stack for the
        // caller to pop.
        idx = lua_absindex(L, idx);
        lua_pushstring(L, k);
        return lua_rawget(L, idx);
    }

    /// <summary>
    /// Popping 2 sets the top to -3, the slot that should become the last one.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    /// <summary>
    /// On failure the arguments and function are gone and one error value is left in their place,
    /// which the caller must pop.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    /// <summary>
    /// Rotating by -1 brings the slot at idx to the top, where the settop drops it. Needs a real
    /// stack index, not a pseudo-index.
    /// </summary>
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }
    /// <summary>
    /// Positive indices and pseudo-indices pass through unchanged; only those relative to the top
    /// are converted.
    /// </summary>
    public static int lua_absindex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>The pointer-sized extra space in front of every lua_State (copied into new threads).</summary>
    public static IntPtr* ExtraSpace(IntPtr L) => (IntPtr*)(L - sizeof(IntPtr));

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        // The bound is the worst case, (length + 1) * 3: 169 characters give 510 and use the
        // stack, 170 give 513 and use an array. An empty string takes the first branch and pushes
        // length 0.
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            // Pinning for the call is enough, since Lua makes its own copy of the bytes.
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields null. The substitute pointer is never read, because the
        // length is then 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)1 : p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (numbers converted in place, as lua_tostring does), or null.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        // Other types give null instead of an error. Embedded zero bytes survive because the
        // length comes from Lua, but bytes that are not valid UTF-8 are replaced, so binary data
        // belongs in ToBytes.
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // A managed copy, so it remains usable after the value leaves the Lua stack.
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Both userdata kinds share one name, and LUA_TNONE falls to the default.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "no value",
    };

    /// <summary>A NUL-terminated UTF-8 copy of a name that lives for the process (member and field names).</summary>
    public static byte* Name(string s) => NameCache.Get(s);

    /// <summary>Shared by every state: reads take no lock, so states on other threads do not contend.</summary>
    private static class NameCache
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, IntPtr> s_names = new(StringComparer.Ordinal);

        public static byte* Get(string s) => s_names.TryGetValue(s, out IntPtr p) ? (byte*)p : Add(s);

        /// <summary>
        /// Entries are never freed, so pass a bounded set of names, not generated text. "size"
        /// takes 5 bytes, with the terminator at offset 4; the memory is filled before GetOrAdd
        /// makes it visible to other threads.
        /// </summary>
        private static byte* Add(string s)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            byte* mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
            bytes.CopyTo(new Span<byte>(mem, bytes.Length));
            mem[bytes.Length] = 0;
            IntPtr kept = s_names.GetOrAdd(s, (IntPtr)mem);
            // Another thread added the same name first.
            if (kept != (IntPtr)mem) NativeMemory.Free(mem);
            return (byte*)kept;
        }
    }

    /// <summary>
    /// With no success flag, a failed conversion looks the same as a real 0, so check the type
    /// first where that matters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    /// <summary>
    /// Converts only exact integers: 2.0 gives 2, while 2.5 gives 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);
}
