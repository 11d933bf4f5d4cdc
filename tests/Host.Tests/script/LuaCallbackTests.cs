/*
 * Covers the ways C# calls into Lua functions: guarded calls through LuaFunctionHelper, queued
 * events through LuaFuncManager, and plain delegates from LuaDelageteCreator. Guarded calls log a
 * script error and set a static flag, while queued events and delegates let the LuaException reach
 * the caller. Events are posted through a static method, wait in a queue, and reach their
 * listeners when DispatchEvents runs, either directly or as part of a host frame. Each test builds
 * its own ScriptFixture, which supplies the Lua state, host, log capture and event manager.
 */
using DiceHost.Engine.Core;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Host.Tests.script;

public class LuaCallbackTests
{
    [Fact]
    public void GuardedCallsSkipAbsentFunctionsAndContainScriptErrors()
    {
        using var f = new ScriptFixture();
        LuaFunction ok = f.Fn("function(a, b) got = a .. b end");
        LuaFunction bad = f.Fn("function() error('guarded failure') end");
        LuaFunction twice = f.Fn("function(x) return x * 2 end");

        // A null function is skipped and does not count as an error.
        LuaFunctionHelper.Call(null);
        Assert.False(LuaFunctionHelper.error);
        LuaFunctionHelper.Call(bad);
        Assert.True(LuaFunctionHelper.error);
        Assert.True(f.Log.Has("guarded failure", LogType.Error));
        LuaFunctionHelper.Call(ok, "a", 1);
        // The flag describes the latest call only: the successful call clears what the failing one
        // set, so it must be read before the next guarded call.
        Assert.False(LuaFunctionHelper.error);
        Assert.Equal("a1", f.Global("got"));
        Assert.Equal(8, LuaFunctionHelper.Invoke<int, int>(twice, 4));
        // With no function to run, Invoke returns the default of its result type, here 0 rather
        // than 4 * 2 = 8. A failing script gives the default as well, so only the error flag tells
        // the two cases apart.
        Assert.Equal(0, LuaFunctionHelper.Invoke<int, int>(null, 4));
        Assert.Null(LuaFunctionHelper.Invoke<object?, object?, string>(bad, null, null));
        Assert.True(LuaFunctionHelper.error);
    }

    /// <summary>
    /// The script function asks, through release, for its own disposal while it is still running.
    /// That request leaves it alive, and the same request after the call has ended disposes it. A
    /// guarded call to the disposed function is then skipped without setting the error flag.
    /// </summary>
    [Fact]
    public void DisposeLeavesAFunctionInTheMiddleOfACallAlive()
    {
        using var f = new ScriptFixture();
        f.State.SetGlobal("release", new Action(() => LuaFunctionHelper.Dispose(f.State.GetGlobal("holder") as LuaFunction)));
        LuaFunction self = f.Fn("function() release() return 1 end");
        f.State.SetGlobal("holder", self);
        LuaFunctionHelper.Call(self);
        Assert.False(LuaFunctionHelper.error);
        Assert.False(self.IsDisposed);
        LuaFunctionHelper.Dispose(self);
        Assert.True(self.IsDisposed);
        LuaFunctionHelper.Call(self);
        Assert.False(LuaFunctionHelper.error);
    }

    [Fact]
    public void EventsFromAWorkerThreadArriveAtTheNextDispatchUnchanged()
    {
        using var f = new ScriptFixture();
        f.State.DoString("got = {} function onText(s) got[#got + 1] = s end function onBytes(b) bytes = b end");
        f.Funcs.addCustomListener("Svc:_onText", f.State.GetFunction("onText")!);
        f.Funcs.addCustomListener("Svc:_onBytes", f.State.GetFunction("onBytes")!);
        var worker = new Thread(() =>
        {
            LuaFuncManager.dispatchCustomEvent("Svc:_onText", "A");
            LuaFuncManager.dispatchCustomEvent("Svc:_onText", "B");
            LuaFuncManager.dispatchCustomEvent("Svc:_onBytes", new byte[] { 0, 255, 7 });
        });
        worker.Start();
        // Joining first makes sure that all three events are queued, so the zero count that
        // follows shows that posting alone runs no Lua on the worker thread.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(0L, f.State.Eval("return #got")[0]);
        f.Host.RunFrame();
        Assert.Equal(new object?[] { "A", "B" }, f.State.Eval("return got[1], got[2]"));
        // A byte array reaches Lua as a string of the same length; 0 and 255 survive, so the data
        // is neither cut at a zero byte nor re-encoded as text.
        Assert.Equal(new object?[] { 3L, 0L, 255L, 7L }, f.State.Eval("return #bytes, bytes:byte(1, 3)"));
    }

    /// <summary>
    /// Posts one event of each kind and delivers them all in a single pass. Byte arrays and texts
    /// both show up in Lua as type "string", so the recorded types have the boolean between two
    /// strings.
    /// </summary>
    [Fact]
    public void KindsAreDeliveredBytesThenBooleansThenTexts()
    {
        using var f = new ScriptFixture();
        f.State.DoString("order = {} function rec(v) order[#order + 1] = type(v) end");
        foreach (string n in new[] { "M:s", "M:b", "M:y" }) f.Funcs.addCustomListener(n, f.State.GetFunction("rec")!);
        LuaFuncManager.dispatchCustomEvent("M:s", "text");
        LuaFuncManager.dispatchCustomEvent("M:b", true);
        LuaFuncManager.dispatchCustomEvent("M:y", new byte[] { 1 });
        f.Funcs.DispatchEvents();
        Assert.Equal("string boolean string", string.Join(" ", f.State.Eval("return order[1], order[2], order[3]")));
        // The pending count is static, and a finished pass brings it to zero.
        Assert.Equal(0, LuaFuncManager.PendingCount);
    }

    /// <summary>
    /// A listener posts two more events while texts are being delivered. The new text joins the
    /// pass in progress, so "again" follows "go" at once. The boolean has to wait for the next
    /// pass, which is why flagged is still nil after the first.
    /// </summary>
    [Fact]
    public void AnEventRaisedByAListenerOfTheSameKindArrivesInTheSameFrame()
    {
        using var f = new ScriptFixture();
        f.State.DoString("""
            seen = {}
            function first(s) seen[#seen + 1] = s LuaFuncManager.dispatchCustomEvent("M:second", "again") LuaFuncManager.dispatchCustomEvent("M:flag", true) end
            function second(s) seen[#seen + 1] = s end
            function flag(b) flagged = b end
            """);
        f.Funcs.addCustomListener("M:first", f.State.GetFunction("first")!);
        f.Funcs.addCustomListener("M:second", f.State.GetFunction("second")!);
        f.Funcs.addCustomListener("M:flag", f.State.GetFunction("flag")!);
        LuaFuncManager.dispatchCustomEvent("M:first", "go");
        f.Funcs.DispatchEvents();
        Assert.Equal(new object?[] { "go", "again", null }, f.State.Eval("return seen[1], seen[2], flagged"));
        f.Funcs.DispatchEvents();
        Assert.Equal(true, f.Global("flagged"));
    }

    [Fact]
    public void EventsWithoutAListenerAreDroppedAndListenersCanBeReplaced()
    {
        using var f = new ScriptFixture();
        f.State.DoString("function a(s) last = 'a' .. s end function b(s) last = 'b' .. s end");
        LuaFuncManager.dispatchCustomEvent("M:x", "early");
        LuaFuncManager.dispatchCustomEvent("", "unnamed");
        // This pass finds no listener and discards the events, so registering one for "M:x"
        // afterwards does not bring "early" back.
        f.Funcs.DispatchEvents();
        f.Funcs.addCustomListener("M:x", f.State.GetFunction("a")!);
        f.Funcs.DispatchEvents();
        Assert.Null(f.Global("last"));
        LuaFunction a = f.State.GetFunction("a")!;
        f.Funcs.addCustomListener("M:x", a);
        // A name holds one listener, so b takes the place of a and the event gives "b1". The
        // replaced function is not disposed by this, so releasing it remains up to its owner.
        f.Funcs.addCustomListener("M:x", f.State.GetFunction("b")!);
        LuaFuncManager.dispatchCustomEvent("M:x", "1");
        f.Funcs.DispatchEvents();
        Assert.Equal("b1", f.Global("last"));
        Assert.False(a.IsDisposed, "replacement does not release the earlier function");
        f.Funcs.removeCustomListener("M:x");
        LuaFuncManager.dispatchCustomEvent("M:x", "2");
        f.Funcs.DispatchEvents();
        // After removal the event "2" is dropped, leaving the value from the previous delivery.
        Assert.Equal("b1", f.Global("last"));
    }

    /// <summary>
    /// The exception leaves DispatchEvents before "good" is delivered, so n stays 0. The failed
    /// event has already left the queue: the next frame goes on with "good" and raises n to 1
    /// instead of failing on "bad" again.
    /// </summary>
    [Fact]
    public void AFailingListenerEndsTheFramesPassAndTheRestWaitForTheNextFrame()
    {
        using var f = new ScriptFixture();
        f.State.DoString("n = 0 function h(s) if s == 'bad' then error('listener failed') end n = n + 1 end");
        f.Funcs.addCustomListener("M:h", f.State.GetFunction("h")!);
        LuaFuncManager.dispatchCustomEvent("M:h", "bad");
        LuaFuncManager.dispatchCustomEvent("M:h", "good");
        Assert.Throws<LuaException>(() => f.Funcs.DispatchEvents());
        Assert.Equal(0L, f.Global("n"));
        f.Host.RunFrame();
        Assert.Equal(1L, f.Global("n"));
    }

    [Fact]
    public void ScriptsPostEventsToThemselvesForTheNextFrame()
    {
        using var f = new ScriptFixture();
        f.State.DoString("""
            LuaFuncManager.Instance:addCustomListener("Self:ping", function(s) pinged = s end)
            LuaFuncManager.dispatchCustomEvent("Self:ping", "pong")
            """);
        // Posting from a script only queues the event, even with a listener already in place; the
        // frame below delivers it.
        Assert.Null(f.Global("pinged"));
        f.Host.RunFrame();
        Assert.Equal("pong", f.Global("pinged"));
    }

    [Fact]
    public void DelegateCreatorCallbacksCallTheScriptUnguarded()
    {
        using var f = new ScriptFixture();
        Action<float> onFloat = LuaDelageteCreator.Float(f.Fn("function(v) fv = v end"));
        onFloat(1.5f);
        Assert.Equal(1.5, f.Global("fv"));
        Action<System.Numerics.Vector2> onVec = LuaDelageteCreator.Vector2(f.Fn("function(v) vx = v.x end"));
        onVec(new(3, 4));
        Assert.Equal(3.0, f.Global("vx"));
        LuaFunction failing = f.Fn("function() error('raised to the caller') end");
        Action onVoid = LuaDelageteCreator.Void(failing);
        // Unlike the guarded helper, the delegate passes the script error on, so the code that
        // invokes it has to expect a LuaException.
        Assert.Throws<LuaException>(onVoid);
        failing.Dispose();
        // Once its function is disposed the delegate does nothing, so native code may keep holding
        // it.
        onVoid();
    }
}
