/*
 * Supplies only the Vector2 hook call; value lookup, language tracking and LuaException handling
 * stay in the base class.
 */
using System.Numerics;
using DiceHost.Script;

namespace DiceHost.Localization;

/// <summary>A per-language two-component vector.</summary>
public sealed class LocalizationVector2 : LocalizationProperty<Vector2>
{
    private protected override void CallHook(LuaManager lua, string type, Vector2 value) => lua.CallFunction(SetPropertyHook, this, type, value);
}
