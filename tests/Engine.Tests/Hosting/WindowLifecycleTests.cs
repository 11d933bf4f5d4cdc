using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Tests.Hosting;

public sealed class WindowLifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "dicehost-lifecycle-tests") });

    private sealed class Probe : Behaviour
    {
        public readonly List<string> Events = [];
        protected override void OnApplicationPause(bool paused) => Events.Add(paused ? "pause" : "resume");
        protected override void OnApplicationFocus(bool focus) => Events.Add(focus ? "focus" : "blur");
    }

    [Theory]
    // each step: focused, F9 pressed
    [InlineData("1-,1-", "")] // nothing happens while focused
    [InlineData("0-,0-,1-", "blur,pause,focus,resume")] // focus lost, then regained
    [InlineData("1+,1-,1+", "pause,resume")] // F9 toggles
    [InlineData("1+,0-,1-,1+", "pause,blur,focus,resume")] // F9-paused stays paused across a focus round trip
    [InlineData("0-,1+", "blur,pause,focus")] // F9 while unfocused, then focus back: still in the background
    public void Focus_and_F9_raise_pause_and_focus_events(string steps, string expected)
    {
        Probe probe = new GameObject("probe").AddComponent<Probe>();
        var lifecycle = new WindowLifecycle(_host.Loop);
        foreach (string step in steps.Split(','))
            lifecycle.Update(step[0] == '1', step[1] == '+');
        Assert.Equal(expected, string.Join(",", probe.Events));
        Assert.Equal(probe.Events.LastOrDefault(e => e is "pause" or "resume") == "pause", _host.Loop.IsPaused);
    }

    public void Dispose() => _host.Dispose();
}
