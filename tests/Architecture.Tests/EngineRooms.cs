namespace DiceHost.Architecture.Tests;

/// <summary>
/// The rooms of DiceHost.Engine, lowest first: a lower room never names a higher one, and rooms of
/// one tier name each other only where the pair is listed with its reason.
/// </summary>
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
        [
            new("Core", "Loop", "behaviours start coroutines and queue their destruction on the frame loop"),
            new("Loop", "Core", "the frame loop runs behaviours and owns the objects it destroys"),
            new("Serialization", "Assets", "templates refer to assets by path and asset type"),
            new("Net", "Assets", "the texture and bundle download handlers produce those assets"),
            new("Assets", "Platform", "the bundle cache and packaged resources live under the application's folders"),
            new("Input", "Platform", "gestures and the on-screen keyboard measure in screen pixels"),
            new("Tweening", "Animation", "tweens ease along the engine's keyframed curves"),
            new("Rendering", "Animation", "the camera pass draws the particle systems as billboards"),
        ]);
}
