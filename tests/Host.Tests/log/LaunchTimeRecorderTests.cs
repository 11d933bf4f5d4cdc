/*
 * Checks how launch steps are timed and printed, using a host whose clock moves 0.25 s per frame.
 * Recording a step ends the one before it, stopping ends the last, and printing writes one line
 * per step followed by the total.
 */
using DiceHost.Engine.Core;
using DiceHost.Host.Tests.Boot;
using DiceHost.Log;

namespace DiceHost.Host.Tests.Log;

public sealed class LaunchTimeRecorderTests
{
    private static LaunchTimeRecorder Make() => new GameObject("Recorder").AddComponent<LaunchTimeRecorder>();

    private static string[] Printed(BootTestHost t) =>
        t.Logs.Where(l => l.text.StartsWith("[LaunchTimeRecorder]", StringComparison.Ordinal)).Select(l => l.text).ToArray();

    [Fact]
    public void Steps_are_timed_until_the_next_step_or_stop()
    {
        using var t = new BootTestHost(frameDelta: 0.25f);
        LaunchTimeRecorder recorder = Make();
        Assert.Same(recorder, LaunchTimeRecorder.Instance);

        recorder.Record("A");
        t.Host.RunFrames(2);
        // Two frames have passed since A began, so this closes A at 0.5 s and gives B a start time
        // of 0.5.
        recorder.Record("B");
        t.Host.RunFrames(1);
        recorder.Stop();
        recorder.Print();

        Assert.Equal(
            ["[LaunchTimeRecorder][A] costed time: [0.5000]", "[LaunchTimeRecorder][B] costed time: [0.2500]", "[LaunchTimeRecorder]Total costed time: [0.7500]"],
            Printed(t));
        Assert.Null(recorder.currentRecord);
        Assert.Equal(0.5f, recorder.recordList[1].startTime, 4);
    }

    [Fact]
    public void An_open_step_prints_as_zero_and_survives_a_clean()
    {
        using var t = new BootTestHost(frameDelta: 0.25f);
        LaunchTimeRecorder recorder = Make();
        recorder.Record("A");
        t.Host.RunFrames(1);
        recorder.Record("Open");
        t.Host.RunFrames(4);
        // Four frames have passed inside the open step, yet it prints as zero and adds nothing to
        // the total, because its length is only known once it ends.
        recorder.Print();
        Assert.Equal(
            ["[LaunchTimeRecorder][A] costed time: [0.2500]", "[LaunchTimeRecorder][Open] costed time: [0.0000]", "[LaunchTimeRecorder]Total costed time: [0.2500]"],
            Printed(t));

        recorder.Clean();
        Assert.Empty(recorder.recordList);
        Assert.Equal("Open", recorder.currentRecord!.actionName);
        // An empty name ends the open step without starting another, and the ended step does not
        // come back into the cleaned list.
        recorder.Record("");
        Assert.Null(recorder.currentRecord);
        Assert.Empty(recorder.recordList);
    }
}
