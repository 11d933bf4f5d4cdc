/*
 * Compares three ways of delivering queued messages to the same small Lua function, which only
 * counts its calls. Setup creates a separate Lua state for each route and looks the listener up
 * once. Each benchmark has worker threads enqueue every message, waits for them to end, then
 * drains on the calling thread, so raising and draining don't overlap but both are in the measured
 * time. The raw and NLua routes share one locked queue, while the bound route goes through
 * LuaFuncManager.
 */
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Script;
using KeraLua;
using RawLua = KeraLua.Lua;

namespace DiceHost.Benchmarks;

/// <summary>
/// Custom events raised from four threads and drained on the main thread into a Lua listener,
/// beside the same delivery through a raw KeraLua protected call and an NLua function call.
/// Target: one million events per second drained.
/// </summary>
[MemoryDiagnoser]
public class CustomEventBenchmarks
{
    /// <summary>
    /// Must divide evenly by Threads: each worker raises 100,000 / 4 = 25,000, and a remainder
    /// would be dropped while OperationsPerInvoke still counted it.
    /// </summary>
    private const int Events = 100_000;
    private const int Threads = 4;

    private HeadlessHost _host = null!;
    private LuaFuncManager _funcs = null!;
    private RawLua _raw = null!;
    private int _rawRef;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaListener = null!;
    private readonly Queue<(string, string)> _queue = new();
    private readonly object _lock = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var boot = new GameObject("boot");
        LuaManager lua = boot.AddComponent<LuaManager>();
        _funcs = boot.AddComponent<LuaFuncManager>();
        lua.State!.DoString("n = 0 function onMsg(s) n = n + 1 end");
        _funcs.addCustomListener("Bench:onMsg", lua.GetLuaFunction("onMsg")!);

        _raw = new RawLua();
        _raw.DoString("n = 0 function onMsg(s) n = n + 1 end");
        _raw.GetGlobal("onMsg");
        // Ref pops the function and stores it in the registry under an integer key, so the drain
        // needs no lookup by name.
        _rawRef = _raw.Ref(LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua.DoString("n = 0 function onMsg(s) n = n + 1 end");
        _nluaListener = _nlua.GetFunction("onMsg");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Instance?.Close();
        _host.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    /// <summary>
    /// The delegate runs on several threads at once, so it must tolerate concurrent calls.
    /// </summary>
    private static void Raise(Action<int> raise)
    {
        var workers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                for (int i = 0; i < Events / Threads; i++) raise(i);
            });
            workers[t].Start();
        }
        foreach (Thread w in workers)
            if (!w.Join(TimeSpan.FromMinutes(1))) throw new TimeoutException("a raising thread did not finish within a minute");
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void BoundDispatchAndDrain()
    {
        Raise(_ => LuaFuncManager.dispatchCustomEvent("Bench:onMsg", "payload"));
        _funcs.DispatchEvents();
    }

    private void RaiseLocked() => Raise(_ =>
    {
        lock (_lock) _queue.Enqueue(("Bench:onMsg", "payload"));
    });

    [Benchmark(OperationsPerInvoke = Events)]
    public void RawDispatchAndDrain()
    {
        RaiseLocked();
        while (true)
        {
            (string, string) e;
            // Held for the dequeue only, so the Lua call runs outside the lock.
            lock (_lock)
            {
                if (_queue.Count == 0) break;
                e = _queue.Dequeue();
            }
            _raw.RawGetInteger(LuaRegistry.Index, _rawRef);
            _raw.PushString(e.Item2);
            // One argument, no results: success leaves nothing on the stack, while an error leaves
            // its message, popped here so the stack doesn't grow.
            if (_raw.PCall(1, 0, 0) != LuaStatus.OK) _raw.Pop(1);
        }
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void NLuaDispatchAndDrain()
    {
        RaiseLocked();
        while (true)
        {
            (string, string) e;
            lock (_lock)
            {
                if (_queue.Count == 0) break;
                e = _queue.Dequeue();
            }
            _nluaListener.Call(e.Item2);
        }
    }
}
