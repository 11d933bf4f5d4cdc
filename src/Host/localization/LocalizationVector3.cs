/*
 * Supplies only the Vector3 hook call; the base class picks the value and calls this from Apply.
 */
using System.Numerics;
using DiceHost.Script;

namespace DiceHost.Localization;

/// <summary>A per-language three-component vector.</summary>
public sealed class LocalizationVector3 : LocalizationProperty<Vector3>
{
    private protected override void CallHook(LuaManager lua, string type, Vector3 value) => lua.CallFunction(SetPropertyHook, this, type, value);
}
