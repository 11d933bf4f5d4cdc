namespace DiceHost.Architecture.Tests;

/// <summary>The rooms of DiceHost.Engine, lowest first: a lower room never names a higher one.</summary>
public static class EngineRooms
{
    public const string Assembly = "DiceHost.Engine";
    public const string RootNamespace = "DiceHost.Engine";

    public static readonly RoomRuleTable Rules = new(
        [
            ["Math"],
            ["Core", "Loop"],
            ["Assets", "Serialization", "Input", "Platform", "Net"],
            ["Text", "Physics", "Audio", "Animation", "Tweening", "Rendering"],
            ["UI"],
            ["Hosting"],
            ["Backends"],
        ],
        []);
}
