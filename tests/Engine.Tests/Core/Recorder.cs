/*
 * Turns lifecycle callbacks into "name.Event" strings in one static list, so the order across
 * several objects can be compared in a single assertion. The list outlives any one engine, so a
 * test must clear it before relying on its contents.
 */
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Tests.Core;

/// <summary>Writes every lifecycle call it receives into a shared log.</summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Log = [];
    public string Tag = "";

    /// <summary>
    /// A non-empty Tag replaces the object's name, which is otherwise read at the time of the call.
    /// </summary>
    private void Add(string what) => Log.Add($"{(Tag.Length > 0 ? Tag : gameObject.name)}.{what}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    protected override void OnApplicationQuit() => Add("Quit");
}
