using System.Numerics;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// Engine callbacks made from script functions. The calls are not guarded: a script error reaches
/// whoever raised the callback. A callback whose function has been released does nothing.
/// </summary>
public static class LuaDelageteCreator
{
    public static Action Void(LuaFunction func)
    {
        LuaFunction f = Checked(func);
        return () => { if (!f.IsDisposed) f.Call(); };
    }

    public static Action<bool> Bool(LuaFunction func) => One<bool>(func);
    public static Action<float> Float(LuaFunction func) => One<float>(func);
    public static Action<double> Double(LuaFunction func) => One<double>(func);
    public static Action<Vector2> Vector2(LuaFunction func) => One<Vector2>(func);
    public static Action<Vector3> Vector3(LuaFunction func) => One<Vector3>(func);
    public static Action<string> String(LuaFunction func) => One<string>(func);
    public static Action<object?> Object(LuaFunction func) => One<object?>(func);

    private static Action<T> One<T>(LuaFunction func)
    {
        LuaFunction f = Checked(func);
        return v => { if (!f.IsDisposed) f.Call(v); };
    }

    private static LuaFunction Checked(LuaFunction func) => func ?? throw new ArgumentNullException(nameof(func));
}
