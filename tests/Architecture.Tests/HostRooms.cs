namespace DiceHost.Architecture.Tests;

/// <summary>
/// The rooms of the host assembly (its folders), lowest first. Boot is the composition root: it
/// names every room and nothing names it; script is the one room that names the Lua layer.
/// </summary>
public static class HostRooms
{
    public const string Assembly = "DiceHost";
    public const string RootNamespace = "DiceHost";

    public static readonly RoomRuleTable Rules = new(
        [
            ["Log", "Locale", "Native"],
            ["Settings"],
            ["Content", "Layout"],
            ["Media", "Assets"],
            ["Patch"],
            ["Script"],
            ["Platform"],
            ["Widgets", "Scroll", "Dice", "Anim", "Localization"],
            ["Net"],
            ["Boot"],
        ],
        [
            new("Widgets", "Anim", "list items slide in and out through the scripts' tween facade"),
            new("Media", "Assets", "the audio player loads and releases its clips through the asset manager"),
        ]);
}
