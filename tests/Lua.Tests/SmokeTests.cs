/*
 * Calls a registered C# class from Lua and checks that integer arguments give a Lua integer, read
 * back as long.
 */
namespace DiceHost.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var s = new LuaState();
        s.Binder.Register(typeof(BindingSample));
        object?[] r = s.Eval("return math.type(BindingSample.Add(1, 2)), BindingSample.Add(1, 2), math.type(1), BindingSample.Add(1.5, 2)");
        Assert.Equal(new object?[] { "integer", 3L, "integer", 4.0 }, r);
    }
}
