namespace DiceHost.Assets;

/// <summary>
/// A script function handed to the asset manager: called once with the loaded assets through the
/// script bridge's guarded call, then disposed. The Lua bridge wraps its function handles in this.
/// </summary>
public interface ILuaCallback : IDisposable
{
    void Call(Engine.Core.Object?[] assets);
}
