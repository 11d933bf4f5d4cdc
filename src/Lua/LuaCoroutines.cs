/*
 * Lets script coroutines sleep until the engine reaches a time, a frame or the end of an
 * operation. The Lua chunk in LuaCoroutines wraps a small table of host functions: each wait first
 * registers the running thread with LuaCoroutineRunner and only then yields. The runner starts an
 * engine routine on Owner, which waits and then resumes the thread, and the script may wait again
 * from there. Pending entries, keyed by thread pointer, are shared by waiting, resuming and
 * stopping, and whichever ends a wait releases its thread reference. Owner must be set and alive
 * before a script waits.
 */
using System.Collections;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// Lua coroutines that wait on the engine: coroutine.start, wait (seconds of game time), step
/// (frames), www (any async operation) and stop. Waits yield from Lua; the engine routine of the
/// owner behaviour resumes the thread with lua_resume, which contains any error of the script.
/// </summary>
internal static unsafe class LuaCoroutines
{
    /// <summary>
    /// The chunk receives the host table as its vararg and adds to the standard coroutine table.
    /// Registering before yield() means a rejected wait raises its error at the call instead of
    /// leaving the thread suspended with nobody to resume it. Error level 3 skips current and the
    /// wait function, so the message points at the script line that called it. start runs the
    /// function at once, up to its first yield.
    /// </summary>
    private const string Source = """
        local host = ...
        local create, resume, yield, running = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running
        local function current(what)
          local co, main = running()
          if main then error("coroutine." .. what .. " must be called inside a coroutine", 3) end
          return co
        end
        function coroutine.start(f, ...)
          local co = create(f)
          local ok, err = resume(co, ...)
          if not ok then host.report(co, err) end
          return co
        end
        function coroutine.wait(seconds)
          host.wait(current("wait"), seconds or 0)
          return yield()
        end
        function coroutine.step(frames)
          host.step(current("step"), frames or 1)
          return yield()
        end
        function coroutine.www(request)
          host.www(current("www"), request)
          return yield()
        end
        function coroutine.stop(co)
          if co ~= nil then host.stop(co) end
        end
        """;

    public static void Install(LuaState s)
    {
        IntPtr l = s.L;
        int top = lua_gettop(l);
        s.Load(l, System.Text.Encoding.UTF8.GetBytes(Source), "=[coroutines]");
        lua_newtable(l);
        s.SetFunction(l, -1, "wait", (st, L) => st.Coroutines.Wait(L, new WaitForSeconds((float)LuaMarshal.ToDouble(L, 2))), 0);
        // An int tells Run to count frames. Zero and negative counts become 1, so step(0) still
        // waits one frame and the thread has yielded before it is resumed.
        s.SetFunction(l, -1, "step", (st, L) => st.Coroutines.Wait(L, System.Math.Max(1, LuaMarshal.ToInt32(L, 2))), 0);
        s.SetFunction(l, -1, "www", (st, L) =>
        {
            // The switch only filters: an accepted object is passed on unchanged, and null matches
            // none of the type patterns and ends in the error.
            object wait = st.ToObjectAt(L, 2) switch
            {
                AsyncOperation op => op,
                YieldInstruction y => y,
                IEnumerator e => e,
                _ => throw new LuaArgumentException("coroutine.www needs an async operation"),
            };
            return st.Coroutines.Wait(L, wait);
        }, 0);
        s.SetFunction(l, -1, "stop", (st, L) => st.Coroutines.Stop(L), 0);
        s.SetFunction(l, -1, "report", (st, L) =>
        {
            IntPtr co = lua_tothread(L, 1);
            st.Coroutines.Report(co, LuaState.ErrorText(L, 2));
            return 0;
        }, 0);
        s.CallProtected(l, 1, 0);
        lua_settop(l, top);
    }
}

/// <summary>The waits of one state's script coroutines.</summary>
public sealed unsafe class LuaCoroutineRunner
{
    private sealed class Pending
    {
        /// <summary>
        /// Registry reference that keeps the thread from being collected while it waits; it is
        /// released once, by Resume or by Stop.
        /// </summary>
        public int ThreadRef;
        public IntPtr Thread;
        public Coroutine? Routine;
        public bool Stopped;
    }

    private readonly LuaState _state;
    /// <summary>
    /// One entry per waiting thread, so a coroutine has at most one wait at a time.
    /// </summary>
    private readonly Dictionary<IntPtr, Pending> _pending = new();

    internal LuaCoroutineRunner(LuaState state) => _state = state;

    /// <summary>The behaviour that owns the engine routines; coroutines stop when it is destroyed.</summary>
    public Behaviour? Owner { get; set; }

    public int WaitingCount => _pending.Count;

    internal int Wait(IntPtr L, object wait)
    {
        // All checks come before the reference is taken, so a refused wait leaves nothing to
        // release.
        Behaviour owner = Owner is { IsDestroyed: false } o ? o : throw new LuaException("script coroutines need a routine owner (LuaManager) to wait");
        IntPtr co = lua_tothread(L, 1);
        if (co == IntPtr.Zero) throw new LuaArgumentException("coroutine expected");
        if (_pending.ContainsKey(co)) throw new LuaException("the coroutine is already waiting");
        lua_pushvalue(L, 1);
        var p = new Pending { ThreadRef = _state.Ref(L), Thread = co };
        _pending[co] = p;
        p.Routine = owner.StartCoroutine(Run(p, wait));
        return 0;
    }

    private IEnumerator Run(Pending p, object wait)
    {
        if (wait is int frames)
        {
            // step(3) yields three times and resumes the thread after the third.
            for (int i = 0; i < frames; i++) yield return null;
        }
        else yield return wait;
        Resume(p);
    }

    private void Resume(Pending p)
    {
        // Stop has already removed the entry and released the reference, so returning before the
        // try block avoids a second release. A disposed state must not be touched at all.
        if (p.Stopped || _state.IsDisposed) return;
        // Removed before resuming, because the script may wait again during lua_resume and would
        // otherwise be refused as already waiting.
        _pending.Remove(p.Thread);
        try
        {
            int nres;
            int status = lua_resume(p.Thread, _state.L, 0, &nres);
            if (status == LUA_OK || status == LUA_YIELD)
            {
                // Pops what the thread yielded or returned, so nothing piles up on its stack: with
                // two values this is lua_settop(-3).
                if (nres > 0) lua_settop(p.Thread, -nres - 1);
            }
            else
            {
                // Reported before the thread is closed, since closing unwinds the call stack that
                // the traceback reads.
                Report(p.Thread, LuaState.ErrorText(p.Thread, -1));
                lua_closethread(p.Thread, _state.L);
            }
        }
        finally
        {
            // Releases the reference of this wait only; a new wait begun during the resume holds
            // its own.
            _state.Unref(p.ThreadRef);
        }
    }

    internal int Stop(IntPtr L)
    {
        IntPtr co = lua_tothread(L, 1);
        // A thread that is not waiting has no entry and the call does nothing. A waiting one is
        // left suspended at its yield, not closed.
        if (co != IntPtr.Zero && _pending.Remove(co, out Pending? p))
        {
            p.Stopped = true;
            if (p.Routine is not null && Owner is { IsDestroyed: false } o) o.StopCoroutine(p.Routine);
            _state.Unref(p.ThreadRef);
        }
        return 0;
    }

    internal void Report(IntPtr co, string message)
    {
        string text = message;
        // A message that already carries a traceback is kept as it is. Otherwise one is built for
        // the coroutine's own stack on the main stack, from a NUL-terminated copy of the message,
        // and popped after reading.
        if (!message.Contains("stack traceback:") && co != IntPtr.Zero)
        {
            byte[] msg = System.Text.Encoding.UTF8.GetBytes(message + "\0");
            fixed (byte* m = msg) luaL_traceback(_state.L, co, m, 0);
            text = LuaApi.ToString(_state.L, -1) ?? message;
            lua_pop(_state.L, 1);
        }
        _state.ErrorReporter("[Lua] coroutine error: " + text);
    }
}
