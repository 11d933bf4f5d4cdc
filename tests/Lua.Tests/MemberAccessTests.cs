/*
 * Compares script access to host objects across sample types chosen for the shape of their
 * members. Each test registers its samples in a fresh state and runs chunks that read, assign and
 * call, with failures caught by pcall or surfacing as LuaException. PlainSample and ComputedSample
 * share a surface, so one script can be run against both ways of indexing. The remaining tests
 * cover throwing getters and setters, an __index called by hand, and the stack height after
 * guarded calls.
 */
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Tests;

/// <summary>
/// Member access through both kinds of instance metatable: types whose getters cannot fail are
/// indexed by a host function, the others by a Lua function that can raise getter errors.
/// </summary>
public class MemberAccessTests
{
    /// <summary>Only fields and auto-properties: indexed without a Lua frame.</summary>
    public sealed class PlainSample
    {
        public int Count;
        /// <summary>
        /// Readonly, so that the shared script can check that an assignment from Lua is refused.
        /// </summary>
        public readonly string Tag = "tag";
        public string Name { get; set; } = "plain";
        public int Twice() => Count * 2;
        public int Fail() => throw new InvalidOperationException("method failed");
    }

    /// <summary>The same surface with a computed property: indexed through Lua.</summary>
    public sealed class ComputedSample
    {
        public int Count;
        public readonly string Tag = "tag";
        private string _name = "plain";
        /// <summary>
        /// Behaves like the auto-property of PlainSample, but has hand-written accessors, which the
        /// binder cannot take to be free of exceptions.
        /// </summary>
        public string Name { get => _name; set => _name = value; }
        public int Twice() => Count * 2;
        public int Fail() => throw new InvalidOperationException("method failed");
        public string Throwing => throw new InvalidOperationException("getter failed");
    }

    /// <summary>Auto-properties only, but one a subclass can override.</summary>
    public class OpenSample
    {
        /// <summary>
        /// Virtual, so the getter that runs may belong to a subclass and may throw, although this
        /// one cannot.
        /// </summary>
        public virtual int Level { get; set; } = 1;
        public int Plain { get; set; }
    }

    /// <summary>Overrides an auto-property with a getter that throws; only its base is registered.</summary>
    public sealed class OverridingSample : OpenSample
    {
        public override int Level => throw new InvalidOperationException("override failed");
    }

    /// <summary>Methods only: its instance __index is the methods table itself.</summary>
    public sealed class MethodsOnlySample
    {
        public int Triple(int x) => x * 3;
        public void Fail() => throw new InvalidOperationException("method failed");
    }

    [Fact]
    public void AMethodsOnlyTypeIsIndexedByItsMethodsTable()
    {
        using var s = new LuaState();
        s.Binder.Register(typeof(MethodsOnlySample), "Sample");
        // Triple(5) gives 15 and an unknown name reads as nil, both straight from the table.
        // Assigning must still raise, and the caught error value must carry no traceback.
        s.DoString("""
            local o = Sample()
            assert(type(getmetatable(o).__index) == "table")
            assert(o:Triple(5) == 15 and o.Missing == nil)
            local ok, err = pcall(function() o:Fail() end)
            assert(not ok and err:find("InvalidOperationException: method failed", 1, true) and not err:find("stack traceback:", 1, true), err)
            ok, err = pcall(function() o.Other = 1 end)
            assert(not ok and err:find("cannot be set", 1, true), err)
            """);
    }

    /// <summary>A setter that throws beside plain ones: every setter goes through the host __newindex.</summary>
    public sealed class SetterSample
    {
        public int Count { get; set; }
        public string Tag => "tag";
        /// <summary>
        /// The runtime appends the parameter name to this exception's message, which is one reason
        /// the test compares only the start of the text.
        /// </summary>
        public int Guarded { get => 0; set => throw new ArgumentOutOfRangeException(nameof(value), "too big"); }
    }

    [Theory]
    [InlineData("o.Tag = 'x'", "chunk:3: field or property 'Tag' of Sample cannot be set")]
    [InlineData("o[1] = 2", "chunk:3: field or property '1' of Sample cannot be set")]
    [InlineData("o.Count = 'many'", "chunk:3: bad argument #1 to 'Count' (number expected")]
    [InlineData("o.Guarded = 1", "chunk:3: ArgumentOutOfRangeException: too big")]
    public void AFailedSetRaisesAtTheAssigningLineAndLeavesTheStateUsable(string assignment, string message)
    {
        using var s = new LuaState();
        s.Binder.Register(typeof(SetterSample), "Sample");
        var e = Assert.Throws<LuaException>(() => s.DoString("local o = Sample()\no.Count = 4\n" + assignment + "\n", "chunk"));
        Assert.StartsWith(message, e.Message);
        // A failed set must not leave the state believing that a call is still in progress.
        Assert.Equal(0, s.CallDepth);
        Assert.Equal(new object?[] { 7L }, s.Eval("local o = Sample() o.Count = 7 return o.Count"));
    }

    /// <summary>
    /// Types with the same members but different indexing; a member used by the shared script has
    /// to exist on both.
    /// </summary>
    public static TheoryData<Type> SampleTypes() => new() { typeof(PlainSample), typeof(ComputedSample) };

    [Theory]
    [MemberData(nameof(SampleTypes))]
    public void ReadsWritesCallsAndRaisesTheSameWayOnBothPaths(Type type)
    {
        using var s = new LuaState();
        s.Binder.Register(type, "Sample");
        // Count must come back as a Lua integer, not a float. A missing name and a non-string key
        // both read as nil, while a wrong value, a readonly field, a throwing method and a call
        // without self must raise. The same texts are expected from both types, so a difference
        // between the paths fails one of the cases.
        s.DoString("""
            local o = Sample()
            o.Count = 21
            assert(o.Count == 21 and math.type(o.Count) == "integer")
            assert(o:Twice() == 42)
            assert(o.Tag == "tag" and o.Name == "plain")
            o.Name = "renamed"
            assert(o.Name == "renamed")
            assert(o.Missing == nil)
            assert(o[1] == nil)
            local ok, err = pcall(function() o.Count = "many" end)
            assert(not ok and err:find("bad argument", 1, true), err)
            ok, err = pcall(function() o.Tag = "other" end)
            assert(not ok and err:find("cannot be set", 1, true), err)
            ok, err = pcall(function() return o:Fail() end)
            assert(not ok and err:find("InvalidOperationException: method failed", 1, true) and not err:find("stack traceback:", 1, true), err)
            ok, err = pcall(function() return o.Twice() end)
            assert(not ok and err:find("calling 'Twice' on bad self", 1, true), err)
            """);
        Assert.Equal(new object?[] { 42L }, s.Eval("local o = Sample() o.Count = 21 return o:Twice()"));
    }

    [Theory]
    [InlineData("return ComputedSample().Throwing", "getter failed")]
    [InlineData("return overriding.Level", "override failed")]
    public void GetterExceptionsBecomeLuaErrorsWithTraceback(string code, string message)
    {
        using var s = new LuaState();
        s.Binder.Register(typeof(ComputedSample), "ComputedSample");
        s.Binder.Register(typeof(OpenSample), "OpenSample");
        // OverridingSample is never registered, so the object is reached through the members of
        // its registered base. Reading Level still runs the override, which throws.
        s.SetGlobal("overriding", new OverridingSample());
        var e = Assert.Throws<LuaException>(() => s.Eval(code));
        Assert.Contains("InvalidOperationException: " + message, e.Message);
        Assert.Contains("stack traceback:", e.Message);
        // The base getter still gives its initial 1, so the failure did not spoil later reads.
        Assert.Equal(new object?[] { 1L }, s.Eval("return OpenSample().Level"));
    }

    [Fact]
    public void AHostIndexCalledByHandWithAWrongSelfReportsAndGivesNil()
    {
        using var s = new LuaState();
        var errors = new List<string>();
        s.ErrorReporter = errors.Add;
        s.Binder.Register(typeof(PlainSample), "Sample");
        // The script takes the host __index out of the metatable and calls it directly. With 5 as
        // self it does not raise: it gives nil and sends one message to ErrorReporter. The third
        // result shows that the same function still finds Twice on a proper object.
        object?[] r = s.Eval("local idx = getmetatable(Sample()).__index return type(idx), idx(5, 'Count'), idx(Sample(), 'Twice') ~= nil");
        Assert.Equal(new object?[] { "function", null, true }, r);
        Assert.Single(errors);
        Assert.Contains("calling 'Count' on bad self (PlainSample expected, got number)", errors[0]);
    }

    [Fact]
    public void GuardedCallsLeaveTheStackAsTheyFoundIt()
    {
        using var s = new LuaState();
        s.DoString("function two(a, b) if a < 0 then error('negative') end return a + b end function many(...) return ... end");
        LuaFunction two = s.GetFunction("two")!, many = s.GetFunction("many")!;
        // Taken after both handles are fetched, so the loop compares only what the calls
        // themselves leave on the stack.
        int top = lua_gettop(s.L);
        // The values -3 to -1 take the failing path through both Invoke and Call, and 0 to 2 the
        // succeeding one. The height is checked after each round, so a single leaked slot is
        // noticed at once.
        for (int i = -3; i < 3; i++)
        {
            if (i < 0)
            {
                Assert.Contains("negative", Assert.Throws<LuaException>(() => two.Invoke<int, int, int>(i, 1)).Message);
                Assert.Throws<LuaException>(() => two.Call(i, 1));
            }
            else
            {
                Assert.Equal(i + 1, two.Invoke<int, int, int>(i, 1));
                two.Call(i, 2);
                // The int goes out as a Lua integer and comes back as long, hence the cast in the
                // expected array.
                Assert.Equal(new object?[] { (long)i, "x", true }, many.CallResults(i, "x", true));
            }
            Assert.Equal(top, lua_gettop(s.L));
        }
        Assert.Equal(0, two.CallDepth);
    }
}
