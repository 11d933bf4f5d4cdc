/*
 * Closes the generic property over float, so the hook call receives a statically typed float.
 */
using DiceHost.Script;

namespace DiceHost.Localization;

/// <summary>A per-language number.</summary>
public sealed class LocalizationFloat : LocalizationProperty<float>
{
    private protected override void CallHook(LuaManager lua, string type, float value) => lua.CallFunction(SetPropertyHook, this, type, value);
}
