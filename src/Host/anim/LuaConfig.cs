/*
 * Reads loosely typed script values into typed fields. A reader writes the caller's ref field only
 * when the value has a matching type, so defaults survive absent or mistyped keys. Int goes
 * through Float, while Vector returns its result instead of writing it.
 */
using System.Numerics;
using DiceHost.Lua;

namespace DiceHost.Anim;

/// <summary>Typed reads of the configuration tables scripts hand to the animation components (absent keys leave the field).</summary>
internal static class LuaConfig
{
    public static bool Float(LuaTable config, string key, ref float field)
    {
        switch (config[key])
        {
            case double d: field = (float)d; return true;
            case long l: field = l; return true;
            default: return false;
        }
    }

    /// <summary>A count: the number cut toward zero.</summary>
    public static void Int(LuaTable config, string key, ref int field)
    {
        float f = 0f;
        // The detour through float keeps whole numbers exact only up to 2^24: 16777217 is stored
        // as 16777216.
        if (Float(config, key, ref f)) field = (int)f;
    }

    public static void Bool(LuaTable config, string key, ref bool field)
    {
        if (config[key] is bool b) field = b;
    }

    public static void String(LuaTable config, string key, ref string field)
    {
        if (config[key] is string s) field = s;
    }

    /// <summary>
    /// Null means no vector was given. A table yields one even when coordinates are missing, so
    /// {x=5} gives (5, 0, 0).
    /// </summary>
    public static Vector3? Vector(object? v) => v switch
    {
        Vector3 v3 => v3,
        Vector2 v2 => new Vector3(v2, 0f),
        LuaTable t => new Vector3(Number(t["x"]), Number(t["y"]), Number(t["z"])),
        _ => null,
    };

    private static float Number(object? v) => v switch { double d => (float)d, long l => l, _ => 0f };
}
