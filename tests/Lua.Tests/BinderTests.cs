/*
 * Checks when the binder builds a class that was only declared: on a script's first read of the
 * name, on the host's read of the global, or when an object of that type reaches Lua. Most tests
 * declare sample types on a fresh state through one helper, then compare what scripts return with
 * values worked out by hand. The last test runs four states on four threads over one type and one
 * shared object, to show that binding can race and that listeners stay with their own state.
 */
namespace DiceHost.Lua.Tests;

/// <summary>Classes built on first use, and states binding the same types on several threads at once.</summary>
public class BinderTests
{
    private static LuaState Declared(params (Type type, string? name)[] classes)
    {
        var s = new LuaState();
        // A null name leaves the class under its type's own name, as the check on Registered for
        // BindingSample shows.
        foreach (var (type, name) in classes) s.Binder.RegisterOnFirstUse(type, name);
        return s;
    }

    [Fact]
    public void A_declared_class_is_built_when_a_script_first_reads_its_name()
    {
        using LuaState s = Declared((typeof(BindingSample), null), (typeof(BindingSample.Mode), "SampleMode"));
        Assert.Equal(2, s.Binder.PendingCount);
        Assert.False(s.Binder.Registered.ContainsKey(typeof(BindingSample)));
        // rawget skips metamethods, so looking for the names here does not itself trigger the
        // build that the next script is meant to cause.
        Assert.Equal(new object?[] { true, true }, s.Eval("return rawget(_G, 'BindingSample') == nil, rawget(_G, 'SampleMode') == nil"));

        // Add(1, 2) must give 3 from the int overload, since the double one would give 3.5. The
        // final rawget shows that the built class is now stored in the globals table.
        Assert.Equal(new object?[] { 3L, 5L, 5L, true }, s.Eval(
            "return BindingSample.Add(1, 2), BindingSample.Mode.Auto, SampleMode.Auto, rawget(_G, 'BindingSample') == BindingSample"));
        Assert.Equal(0, s.Binder.PendingCount);
        Assert.Equal("BindingSample", s.Binder.Registered[typeof(BindingSample)]);
        // Globals nobody declared still read as nil, and new ones are set as before.
        Assert.Equal(new object?[] { null, 7L }, s.Eval("undeclared_x = 7 return missing_y, undeclared_x"));
    }

    [Fact]
    public void The_host_reading_a_declared_global_builds_it()
    {
        using LuaState s = Declared((typeof(BindingSample), null));
        using var cls = Assert.IsType<LuaTable>(s.GetGlobal("BindingSample"));
        Assert.Equal(new object?[] { 42L }, s.Eval("return BindingSample.Answer"));
    }

    [Fact]
    public void An_object_met_before_its_class_name_gets_its_class_metatable()
    {
        // DerivedSample is not exported: its object takes the metatable of its declared base.
        using LuaState s = Declared((typeof(BindingSample), null));
        // Setting the global is enough to build the base class, with no script having named it:
        // Twice gives 4 * 2 = 8 and Plus(3) gives 7.
        s.SetGlobal("o", new DerivedSample { Value = 4 });
        Assert.Equal(new object?[] { 8L, 7L, true }, s.Eval("return o:Twice(), o:Plus(3), rawget(_G, 'BindingSample') ~= nil"));

        // Reached first inside a coroutine: the class is built on the coroutine's thread.
        using LuaState c = Declared((typeof(DerivedSample), null));
        // The holder is registered at once, so DerivedSample is still pending when h.Item is read
        // inside the coroutine.
        c.Binder.Register(typeof(Holder<object>), "ObjectHolder");
        c.SetGlobal("h", new Holder<object> { Item = new DerivedSample { Value = 2 } });
        Assert.Equal(new object?[] { "extra2", 4L }, c.Eval(
            "return coroutine.wrap(function() local d = h.Item return d:Extra(), d:Twice() end)()"));
    }

    [Fact]
    public void A_script_global_set_first_keeps_the_name()
    {
        using LuaState s = Declared((typeof(BindingSample), null));
        // The script's string stays under the name, while the object set next still gets its
        // methods: 3 * 2 = 6.
        s.DoString("BindingSample = 'mine'");
        s.SetGlobal("o", new BindingSample(3));
        Assert.Equal(new object?[] { "mine", 6L }, s.Eval("return BindingSample, o:Twice()"));
    }

    /// <summary>A type no other test binds, so its wrappers are compiled here, by racing threads.</summary>
    public sealed class ThreadSample
    {
        public int Value { get; set; }
        public float Weight;

        public event Action<int>? Changed;

        public ThreadSample() { }
        public ThreadSample(int value) => Value = value;

        public static int Add(int a, int b) => a + b;
        /// <summary>
        /// The added 0.25 tells this overload from the int one and makes Add(0.5, 0.25) exactly
        /// 1.0.
        /// </summary>
        public static double Add(double a, double b) => a + b + 0.25;
        public int Plus(int x) => Value + x;
        public string Plus(string x) => Value + x;
        public void Raise(int v) => Changed?.Invoke(v);
        public int ListenerCount => Changed?.GetInvocationList().Length ?? 0;
    }

    [Fact]
    public void States_on_different_threads_bind_and_call_the_same_types_at_once()
    {
        const int threads = 4, calls = 2000;
        var shared = new ThreadSample(1);
        var states = new LuaState[threads];
        var results = new object?[threads][];
        var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        // Holds each thread until all four have a state, so that registration and first calls
        // overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                var s = new LuaState();
                states[t] = s;
                Assert.True(start.SignalAndWait(TimeSpan.FromSeconds(30)), "the other threads never arrived");
                // Even threads build the class at once and odd ones on first use, so both paths
                // race over the same type.
                if (t % 2 == 0) s.Binder.Register(typeof(ThreadSample));
                else s.Binder.RegisterOnFirstUse(typeof(ThreadSample));
                for (int i = 0; i < 100; i++) s.SetGlobal($"g_{i}_{t % 2}", (long)i);
                s.SetGlobal("shared", shared);
                // With two dollar signs only double braces are filled in from C#; single braces
                // would stay literal.
                results[t] = s.Eval($$"""
                    local o, sum, heard = ThreadSample({{t}}), 0, 0
                    o.Changed:AddListener(function(v) heard = heard + v end)
                    for k = 1, {{calls}} do
                      o.Value = k
                      o.Weight = k / 2
                      sum = sum + o:Plus(1) + ThreadSample.Add(k, 1) + ThreadSample.Add(0.5, 0.25) + o.Weight
                      o:Raise(1)
                    end
                    local names = 0
                    for i = 0, 99 do names = names + _G["g_" .. i .. "_{{t % 2}}"] end
                    return sum, heard, o:Plus("x"), names, shared:Plus(1)
                    """);
            }
            catch (Exception e)
            {
                // An exception leaving a thread would end the whole test process, so it is kept
                // for the test thread to check.
                errors.Add(e);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(60)), "a binding thread did not finish"));
        try
        {
            // Checked before the results, because a failed thread leaves a null entry there that
            // would hide the real cause.
            Assert.Empty(errors);
            // Each round adds Plus(1), the int Add, the double Add and Weight: for k = 1 that is 2
            // + 2 + 1.0 + 0.5 = 5.5. The other expected values are one event per round, the last
            // Value joined to "x", 0 + 1 + ... + 99 = 4950, and 1 + 1 from the shared object.
            double expected = Enumerable.Range(1, calls).Sum(k => (k + 1) + (k + 1) + 1.0 + k / 2.0);
            foreach (object?[] r in results)
                Assert.Equal(new object?[] { expected, (long)calls, calls + "x", 4950L, 2L }, r);

            // Event proxies belong to their state: one state clearing its listeners leaves the other's.
            states[0].DoString("shared.Changed:AddListener(function() end)");
            states[1].DoString("shared.Changed:AddListener(function() end)");
            Assert.Equal(2, shared.ListenerCount);
            states[0].DoString("shared.Changed:RemoveAllListeners()");
            Assert.Equal(1, shared.ListenerCount);
        }
        finally
        {
            // An entry is still null if its thread failed before storing a state.
            foreach (LuaState s in states) s?.Dispose();
        }
    }
}
