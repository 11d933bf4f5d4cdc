/*
 * Times the same small host calls made from Lua through three engines, which work on one shared
 * LuaBenchTarget. Setup creates the engines, their globals and the bound loops; SetupRaw and
 * SetupNLua call it first and then add the loops for their own engine. A loop benchmark runs one
 * Lua function by name, through CallBound, RunRaw or NLua's GetFunction, while the guarded
 * benchmarks go the other way and call the Lua function "two" from C#. Cleanup comes last, since
 * it disposes the engines and frees the handle that the raw userdata hold.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using DiceHost.Lua;
using KeraLua;
using RawLua = KeraLua.Lua;
using LuaFunction = DiceHost.Lua.LuaFunction;

namespace DiceHost.Benchmarks;

/// <summary>
/// Calls from Lua into the host through this binding, a raw KeraLua callback and NLua's reflection
/// binding. Each benchmark runs a Lua loop of <see cref="Calls"/> calls, reported per call.
/// </summary>
/// <remarks>
/// Two kinds of raw rows. The RawSelf rows (each group's baseline) do what a bound call does, the
/// minimal hand-written way: the object comes from a userdata holding its GCHandle, methods are a
/// methods table as <c>__index</c>, and <c>o.Value</c> goes through raw <c>__index</c>/<c>__newindex</c>
/// functions that check the key; the loops use the bound loops' syntax. The older Raw rows call plain
/// functions over a captured object: they do not resolve self, find no member by key, and stay beside
/// them as a lower bound. RawSelfMixedInstanceCall finds the method through a raw <c>__index</c> function
/// that also serves the property, as a hand-written binding of a type with both must (LuaBenchTarget has
/// both); BoundMethodsOnlyInstanceCall is the bound side of RawSelfInstanceCall's shape, a type with methods only.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class LuaBindingBenchmarks
{
    /// <summary>
    /// Goes into both the Lua loop limits and OperationsPerInvoke, so the time per call stays right
    /// if it changes. LuaBindingRatios divides by its own CallsPerLoop, also 1000, which has to
    /// change with it.
    /// </summary>
    private const int Calls = 1000;

    private LuaState _bound = null!;
    private RawLua _raw = null!;
    private NLua.Lua _nlua = null!;
    private readonly LuaBenchTarget _target = new() { Value = 3 };
    /// <summary>
    /// Held in fields because Lua keeps just a native function pointer, which the garbage collector
    /// can't see: a collected delegate would leave Lua calling a dead pointer.
    /// </summary>
    private KeraLua.LuaFunction _rawAdd = null!, _rawPlus = null!, _rawGet = null!, _rawSet = null!, _rawDouble = null!;
    private KeraLua.LuaFunction _selfPlus = null!, _selfIndex = null!, _selfNewIndex = null!, _mixedIndex = null!;
    private GCHandle _targetHandle;
    private LuaFunction _boundTwo = null!;
    private NLua.LuaFunction _nluaTwo = null!;
    private int _rawTwoRef;

    /// <summary>
    /// Has no Targets, so BenchmarkDotNet uses it for the benchmarks the other two setups don't
    /// name, which are the Bound ones.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _bound = new LuaState();
        _bound.Binder.Register(typeof(LuaBenchTarget), "T");
        _bound.SetGlobal("o", _target);
        _bound.Binder.Register(typeof(LuaBenchMethodsTarget), "M");
        // Forwards to the same target as "o", so b_methods ends in the same Plus by way of one
        // more C# method.
        _bound.SetGlobal("om", new LuaBenchMethodsTarget(_target));
        _bound.DoString("function two(a, b) return a + b end");
        _boundTwo = _bound.GetFunction("two")!;
        Compile(_bound);

        _raw = new RawLua();
        _rawAdd = l =>
        {
            RawLua s = RawLua.FromIntPtr(l);
            s.PushInteger(LuaBenchTarget.Add((int)s.ToInteger(1), (int)s.ToInteger(2)));
            return 1;
        };
        _rawPlus = l =>
        {
            RawLua s = RawLua.FromIntPtr(l);
            s.PushInteger(_target.Plus((int)s.ToInteger(2)));
            return 1;
        };
        _rawGet = l =>
        {
            RawLua.FromIntPtr(l).PushInteger(_target.Value);
            return 1;
        };
        _rawSet = l =>
        {
            _target.Value = (int)RawLua.FromIntPtr(l).ToInteger(2);
            return 0;
        };
        _rawDouble = l =>
        {
            RawLua s = RawLua.FromIntPtr(l);
            // The three pushes leave x at -3, y at -2 and z at -1, hence the negative indexes
            // below. For the loop's { x = 1, y = 2, z = 3 } the result table holds 2, 4 and 6.
            s.GetField(1, "x");
            s.GetField(1, "y");
            s.GetField(1, "z");
            var v = LuaBenchTarget.Double(new Vector3((float)s.ToNumber(-3), (float)s.ToNumber(-2), (float)s.ToNumber(-1)));
            s.Pop(3);
            // Sized for three named fields, so filling it needs no rehash. After each PushNumber
            // the table sits at -2 and SetField pops the number, which leaves the table on top as
            // the one result.
            s.CreateTable(0, 3);
            s.PushNumber(v.X);
            s.SetField(-2, "x");
            s.PushNumber(v.Y);
            s.SetField(-2, "y");
            s.PushNumber(v.Z);
            s.SetField(-2, "z");
            return 1;
        };
        // Has to follow the creation of _raw and _rawAdd: it builds its globals in that state and
        // puts _rawAdd into the table "R".
        SetupRawSelf();
        _raw.Register("rawAdd", _rawAdd);
        _raw.Register("rawPlus", _rawPlus);
        _raw.Register("rawGet", _rawGet);
        _raw.Register("rawSet", _rawSet);
        _raw.Register("rawDouble", _rawDouble);
        // An empty table for the loops to pass first, because rawPlus and rawSet read their number
        // at index 2. The callbacks never read the table; they use the captured _target.
        _raw.NewTable();
        _raw.SetGlobal("o");
        _raw.DoString("function two(a, b) return a + b end");
        _raw.GetGlobal("two");
        // Ref pops the function and stores it in the registry under an integer, so
        // RawGuardedCallTwoArgs can push it without looking up a global name.
        _rawTwoRef = _raw.Ref(LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua["o"] = _target;
        _nlua.RegisterFunction("nAdd", typeof(LuaBenchTarget).GetMethod(nameof(LuaBenchTarget.Add)));
        _nlua.RegisterFunction("nDouble", typeof(LuaBenchTarget).GetMethod(nameof(LuaBenchTarget.Double)));
        // A boxed Vector3, which Lua sees as a host object; the NLua vector loop passes it on each
        // pass, where the raw loop passes a Lua table.
        _nlua["nv"] = LuaBenchTarget.MakeVector();
        _nlua.DoString("function two(a, b) return a + b end");
        _nluaTwo = _nlua.GetFunction("two");
    }

    /// <summary>The object behind the userdata at argument 1: the GCHandle it holds.</summary>
    private static LuaBenchTarget RawSelf(RawLua s) => (LuaBenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(s.ToUserData(1))).Target!;

    /// <summary>
    /// Globals "so" (a userdata whose metatable's __index is a table of methods) and "sp" (one whose
    /// __index and __newindex are raw functions over the key "Value"), both holding the target's handle.
    /// </summary>
    private void SetupRawSelf()
    {
        // A normal handle keeps the target alive but lets it move: the userdata store the handle's
        // value, not the object's address. The three userdata below share this handle, so it is
        // freed once, in Cleanup.
        _targetHandle = GCHandle.Alloc(_target);
        _selfPlus = l =>
        {
            RawLua s = RawLua.FromIntPtr(l);
            s.PushInteger(RawSelf(s).Plus((int)s.ToInteger(2)));
            return 1;
        };
        _selfIndex = l =>
        {
            RawLua s = RawLua.FromIntPtr(l);
            // Lua calls __index with the userdata at 1 and the key at 2. Upvalue 1 is the string
            // "Value" given to the closure below, so the check compares two Lua values and makes
            // no .NET string of the key. Other keys read as nil.
            if (s.RawEqual(2, RawLua.UpValueIndex(1))) s.PushInteger(RawSelf(s).Value);
            else s.PushNil();
            return 1;
        };
        _selfNewIndex = l =>
        {
            RawLua s = RawLua.FromIntPtr(l);
            // __newindex gets userdata, key and value, so the number is at 3 and not at 2 as in
            // _rawSet. A write to another key is dropped without an error.
            if (s.RawEqual(2, RawLua.UpValueIndex(1))) RawSelf(s).Value = (int)s.ToInteger(3);
            return 0;
        };
        // The block is one pointer wide and holds the handle. The stack then grows to userdata,
        // metatable, methods table and function; each SetField pops its value into the table
        // beneath, SetMetaTable pops the metatable and SetGlobal the userdata, so the stack ends
        // as it began.
        Marshal.WriteIntPtr(_raw.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(_targetHandle));
        _raw.NewTable();
        _raw.NewTable();
        _raw.PushCFunction(_selfPlus);
        _raw.SetField(-2, "Plus");
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("so");
        Marshal.WriteIntPtr(_raw.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(_targetHandle));
        _raw.NewTable();
        // PushCClosure pops this string and makes it the closure's upvalue 1, so it must be pushed
        // just before. That also uses it up, hence the second push for _selfNewIndex.
        _raw.PushString("Value");
        _raw.PushCClosure(_selfIndex, 1);
        _raw.SetField(-2, "__index");
        _raw.PushString("Value");
        _raw.PushCClosure(_selfNewIndex, 1);
        _raw.SetField(-2, "__newindex");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("sp");
        // A type with a method and a property on one metatable, as LuaBenchTarget is: __index must be a
        // function that tells a method's key from a property's, so finding Plus is a call of its own.
        _mixedIndex = l =>
        {
            RawLua s = RawLua.FromIntPtr(l);
            // Hands back the function itself, which Lua then calls with the userdata and the
            // number. A loop of 1000 o:Plus(i) thus enters C# 2000 times here, against 1000 for
            // "so".
            if (s.RawEqual(2, RawLua.UpValueIndex(1))) s.PushCopy(RawLua.UpValueIndex(2));
            else if (s.RawEqual(2, RawLua.UpValueIndex(3))) s.PushInteger(RawSelf(s).Value);
            else s.PushNil();
            return 1;
        };
        Marshal.WriteIntPtr(_raw.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(_targetHandle));
        _raw.NewTable();
        // The push order sets the upvalue numbers _mixedIndex reads: 1 is "Plus", 2 the function,
        // 3 "Value". A change of order or count must be made in both places.
        _raw.PushString("Plus");
        _raw.PushCFunction(_selfPlus);
        _raw.PushString("Value");
        _raw.PushCClosure(_mixedIndex, 3);
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("sm");
        // R.Add is the same _rawAdd as the global rawAdd, so the s_static loop differs from the
        // raw b_static one by finding "Add" in a table on each pass.
        _raw.NewTable();
        _raw.PushCFunction(_rawAdd);
        _raw.SetField(-2, "Add");
        _raw.SetGlobal("R");
    }

    private static void Compile(LuaState s)
    {
        // Running this text just defines the functions. Globals such as T and o are read when a
        // function is called and kept in locals, so the loops themselves do no global lookup.
        s.DoString($$"""
            function b_static() local T = T for i = 1, {{Calls}} do T.Add(i, 1) end end
            function b_instance() local o = o for i = 1, {{Calls}} do o:Plus(i) end end
            function b_methods() local o = om for i = 1, {{Calls}} do o:Plus(i) end end
            function b_property() local o = o for i = 1, {{Calls}} do o.Value = i local v = o.Value end end
            function b_get() local o, v = o for i = 1, {{Calls}} do v = o.Value end return v end
            function b_set() local o = o for i = 1, {{Calls}} do o.Value = i end end
            function b_vector() local T, v = T, Vector3(1, 2, 3) for i = 1, {{Calls}} do T.Double(v) end end
            """);
    }

    private static void RunRaw(RawLua l, string name)
    {
        // Pushes the function, which PCall then pops; with no arguments and no results asked for,
        // a finished run leaves the stack as it was. The lookup by name happens once per 1000
        // calls.
        l.GetGlobal(name);
        l.PCall(0, 0, 0);
    }

    /// <summary>
    /// A setup with Targets replaces the plain one for the benchmarks it names, so a new raw
    /// benchmark must be listed here or its Lua loop won't be defined.
    /// </summary>
    [GlobalSetup(Targets = new[]
    {
        nameof(RawStaticCall), nameof(RawInstanceCall), nameof(RawPropertyGetSet), nameof(RawPropertyGet), nameof(RawPropertySet), nameof(RawVector3RoundTrip), nameof(RawGuardedCallTwoArgs),
        nameof(RawSelfStaticCall), nameof(RawSelfInstanceCall), nameof(RawSelfMixedInstanceCall), nameof(RawSelfPropertyGetSet), nameof(RawSelfPropertyGet), nameof(RawSelfPropertySet),
    })]
    public void SetupRaw()
    {
        // Also compiles the bound loops, which is why LuaBindingRatios can call SetupRaw alone and
        // then time bound and raw rows together.
        Setup();
        _raw.DoString($$"""
            function s_static() local T = R for i = 1, {{Calls}} do T.Add(i, 1) end end
            function s_instance() local o = so for i = 1, {{Calls}} do o:Plus(i) end end
            function s_mixed() local o = sm for i = 1, {{Calls}} do o:Plus(i) end end
            function s_property() local o = sp for i = 1, {{Calls}} do o.Value = i local v = o.Value end end
            function s_get() local o, v = sp for i = 1, {{Calls}} do v = o.Value end return v end
            function s_set() local o = sp for i = 1, {{Calls}} do o.Value = i end end
            function b_static() local f = rawAdd for i = 1, {{Calls}} do f(i, 1) end end
            function b_instance() local f, o = rawPlus, o for i = 1, {{Calls}} do f(o, i) end end
            function b_property() local g, s, o = rawGet, rawSet, o for i = 1, {{Calls}} do s(o, i) local v = g(o) end end
            function b_get() local g, o, v = rawGet, o for i = 1, {{Calls}} do v = g(o) end return v end
            function b_set() local s, o = rawSet, o for i = 1, {{Calls}} do s(o, i) end end
            function b_vector() local f, v = rawDouble, { x = 1, y = 2, z = 3 } for i = 1, {{Calls}} do f(v) end end
            """);
    }

    [GlobalSetup(Targets = new[] { nameof(NLuaStaticCall), nameof(NLuaInstanceCall), nameof(NLuaPropertyGetSet), nameof(NLuaVector3RoundTrip), nameof(NLuaGuardedCallTwoArgs) })]
    public void SetupNLua()
    {
        Setup();
        _nlua.DoString($$"""
            function b_static() local f = nAdd for i = 1, {{Calls}} do f(i, 1) end end
            function b_instance() local o = o for i = 1, {{Calls}} do o:Plus(i) end end
            function b_property() local o = o for i = 1, {{Calls}} do o.Value = i local v = o.Value end end
            function b_vector() local f, v = nDouble, nv for i = 1, {{Calls}} do f(v) end end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engines go first, while the handle their userdata hold is still valid. IsAllocated
        // is false for a handle that was never allocated, on which Free would throw.
        _bound.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
        if (_targetHandle.IsAllocated) _targetHandle.Free();
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static")] public void BoundStaticCall() => CallBound("b_static");
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("static")] public void RawSelfStaticCall() => RunRaw(_raw, "s_static");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static")] public void RawStaticCall() => RunRaw(_raw, "b_static");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static")] public void NLuaStaticCall() => _nlua.GetFunction("b_static").Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance")] public void BoundInstanceCall() => CallBound("b_instance");
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("instance")] public void RawSelfInstanceCall() => RunRaw(_raw, "s_instance");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance")] public void BoundMethodsOnlyInstanceCall() => CallBound("b_methods");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance")] public void RawSelfMixedInstanceCall() => RunRaw(_raw, "s_mixed");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance")] public void RawInstanceCall() => RunRaw(_raw, "b_instance");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance")] public void NLuaInstanceCall() => _nlua.GetFunction("b_instance").Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property")] public void BoundPropertyGetSet() => CallBound("b_property");
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("property")] public void RawSelfPropertyGetSet() => RunRaw(_raw, "s_property");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property")] public void RawPropertyGetSet() => RunRaw(_raw, "b_property");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property")] public void NLuaPropertyGetSet() => _nlua.GetFunction("b_property").Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("get")] public void BoundPropertyGet() => CallBound("b_get");
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("get")] public void RawSelfPropertyGet() => RunRaw(_raw, "s_get");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("get")] public void RawPropertyGet() => RunRaw(_raw, "b_get");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("set")] public void BoundPropertySet() => CallBound("b_set");
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("set")] public void RawSelfPropertySet() => RunRaw(_raw, "s_set");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("set")] public void RawPropertySet() => RunRaw(_raw, "b_set");

    /// <summary>
    /// The vector travels differently in each row: a Vector3 made in Lua for the binding, a table
    /// with x, y and z for the raw callback, a host object for NLua. No row here is a baseline.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("vector3")] public void BoundVector3RoundTrip() => CallBound("b_vector");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("vector3")] public void RawVector3RoundTrip() => RunRaw(_raw, "b_vector");
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("vector3")] public void NLuaVector3RoundTrip() => _nlua.GetFunction("b_vector").Call();

    private readonly Dictionary<string, LuaFunction> _boundFns = new();

    private void CallBound(string name)
    {
        // Looks a name up on its first run and reuses the LuaFunction afterwards, so later runs
        // pay for a dictionary read instead of a new lookup in Lua.
        if (!_boundFns.TryGetValue(name, out LuaFunction? f)) _boundFns[name] = f = _bound.GetFunction(name)!;
        f.Call();
    }

    /// <summary>Host to Lua: a guarded call with two arguments (the error path is caught, as the helper does).</summary>
    [Benchmark, BenchmarkCategory("guarded")]
    public int BoundGuardedCallTwoArgs()
    {
        try
        {
            // One invocation is one call here, so there is no OperationsPerInvoke. The result is
            // 3, which keeps it apart from the 0 returned on an error.
            return _boundTwo.Invoke<int, int, int>(1, 2);
        }
        catch (LuaException)
        {
            return 0;
        }
    }

    [Benchmark, BenchmarkCategory("guarded")]
    public int RawGuardedCallTwoArgs()
    {
        // The function goes on the stack first, then its arguments in order, as PCall expects.
        _raw.RawGetInteger(LuaRegistry.Index, _rawTwoRef);
        _raw.PushInteger(1);
        _raw.PushInteger(2);
        // PCall pops the function and both arguments and leaves one value, either the sum or an
        // error message. Both paths pop it, or the stack would grow with each invocation.
        if (_raw.PCall(2, 1, 0) != LuaStatus.OK)
        {
            _raw.Pop(1);
            return 0;
        }
        int r = (int)_raw.ToInteger(-1);
        _raw.Pop(1);
        return r;
    }

    [Benchmark, BenchmarkCategory("guarded")]
    public int NLuaGuardedCallTwoArgs()
    {
        try
        {
            // Call returns the results as an object array; Convert accepts the first whichever
            // numeric type it is boxed as, and gives 3.
            return Convert.ToInt32(_nluaTwo.Call(1, 2)[0]);
        }
        catch (NLua.Exceptions.LuaException)
        {
            return 0;
        }
    }
}
