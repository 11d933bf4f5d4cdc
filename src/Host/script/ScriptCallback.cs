using DiceHost.Assets;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>A script function handed to the asset manager: called once through the guarded call, then released.</summary>
public sealed class ScriptCallback(LuaFunction function) : ILuaCallback
{
    public static ScriptCallback? Wrap(LuaFunction? function) => function is null ? null : new ScriptCallback(function);

    public void Call(Engine.Core.Object?[] assets) => LuaFunctionHelper.Call(function, assets);

    public void Dispose() => function.Dispose();
}
