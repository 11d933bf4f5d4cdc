/*
 * Exercises LogViewer on a HeadlessHost: which messages it collects, how it trims and pages them,
 * and how keys and the wheel drive it. Input is scripted: Frame queues an action, the loop's
 * InputSampler takes it off the queue, and the viewer reacts as the frame runs. Tests about
 * storage and paging call Add and Scroll directly and need no frames.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Hosting;

public sealed class LogViewerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "dicehost-logviewer-tests") });
    private readonly Queue<Action> _input = new();

    /// <summary>
    /// At most one action is taken per sample, so a press and a release queued separately land in
    /// different frames. An empty queue leaves the input state alone.
    /// </summary>
    public LogViewerTests() => _host.Loop.InputSampler = () => { if (_input.Count > 0) _input.Dequeue()(); };

    private LogViewer Create()
    {
        var go = new GameObject("Reporter");
        return go.AddComponent<LogViewer>();
    }

    private void Frame(Action? input = null)
    {
        // Queued before the frame starts, because the sampler consumes it while the frame runs.
        if (input is not null) _input.Enqueue(input);
        _host.RunFrame();
    }

    [Fact]
    public void Collects_engine_log_messages_with_their_kinds_and_registers_while_active()
    {
        LogViewer viewer = Create();
        // No frame has run yet, so adding the component is enough to register the viewer.
        Assert.Same(viewer, DebugOverlay.LogViewer);
        Debug.Log("plain");
        Debug.LogWarning("careful");
        // FirstLine cuts this text at the line break and leaves "broken"; for the exception below
        // it is the type name followed by the message.
        Debug.LogError("broken\nsecond line");
        Debug.LogException(new InvalidOperationException("boom"));

        Assert.Equal(["plain", "careful", "broken", "InvalidOperationException: boom"],
            Enumerable.Range(0, viewer.Count).Select(i => viewer[i].FirstLine));
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Exception],
            Enumerable.Range(0, viewer.Count).Select(i => viewer[i].Type));

        viewer.gameObject.SetActive(false);
        Assert.Null(DebugOverlay.LogViewer);
        viewer.gameObject.SetActive(true);
        Assert.Same(viewer, DebugOverlay.LogViewer);

        Object.DestroyImmediate(viewer.gameObject);
        Assert.Null(DebugOverlay.LogViewer);
        // The C# object can still be read after its engine object is destroyed, so an unchanged
        // count shows that the viewer no longer listens to the log.
        int before = viewer.Count;
        Debug.Log("after destroy");
        Assert.Equal(before, viewer.Count);
    }

    [Fact]
    public void Keeps_only_the_newest_lines_up_to_its_capacity()
    {
        LogViewer viewer = Create();
        viewer.Capacity = 3;
        for (int i = 1; i <= 5; i++) viewer.Add("line " + i, LogType.Log);
        Assert.Equal(["line 3", "line 4", "line 5"], Enumerable.Range(0, viewer.Count).Select(i => viewer[i].Text));

        viewer.Capacity = 2;
        Assert.Equal(["line 4", "line 5"], Enumerable.Range(0, viewer.Count).Select(i => viewer[i].Text));
        Assert.Throws<ArgumentOutOfRangeException>(() => viewer.Capacity = 0);
    }

    [Theory]
    [InlineData(0, 3, new[] { "8", "9", "10" })] // following the newest
    [InlineData(2, 3, new[] { "6", "7", "8" })] // scrolled back two
    [InlineData(50, 3, new[] { "1", "2", "3" })] // never past the oldest page
    [InlineData(0, 20, new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" })] // panel taller than the log
    public void Visible_lines_follow_the_scroll_offset(int scroll, int rows, string[] expected)
    {
        LogViewer viewer = Create();
        for (int i = 1; i <= 10; i++) viewer.Add(i.ToString(), LogType.Log);
        // The offset counts lines back from the newest: with 10 lines, 3 rows and an offset of 2
        // the page ends at 8 and shows 6 to 8. An offset of 50 stops at the oldest full page, 1 to
        // 3.
        viewer.Scroll(scroll);
        Assert.Equal(expected, viewer.GetVisibleLines(rows).Select(l => l.Text));
    }

    [Fact]
    public void A_reader_scrolled_back_keeps_seeing_the_same_lines_as_new_ones_arrive()
    {
        LogViewer viewer = Create();
        for (int i = 1; i <= 10; i++) viewer.Add(i.ToString(), LogType.Log);
        viewer.Scroll(2);
        // Eleven lines at a fixed offset of 2 would show 7 to 9, so still seeing 6 to 8 means the
        // view stayed with its lines.
        viewer.Add("11", LogType.Log);
        Assert.Equal(["6", "7", "8"], viewer.GetVisibleLines(3).Select(l => l.Text));
        // Scrolling far past the newest line stops there, and the view follows the end of the log
        // again.
        viewer.Scroll(-100);
        Assert.Equal(["9", "10", "11"], viewer.GetVisibleLines(3).Select(l => l.Text));
    }

    [Fact]
    public void Backquote_and_F1_toggle_the_panel_and_the_wheel_scrolls_only_while_it_shows()
    {
        LogViewer viewer = Create();
        // Gives the wheel something to move through; with too few lines the offset could be held
        // at the oldest page and hide the step size.
        for (int i = 0; i < 30; i++) viewer.Add("x" + i, LogType.Log);
        Frame();

        // The panel is still hidden, so this movement must be ignored, not saved up for when it
        // opens.
        Frame(() => InputState.ScrollDelta = new System.Numerics.Vector2(0, 1));
        Assert.Equal(0, viewer.ScrollOffset);

        Frame(() => InputState.PressKey(KeyCode.BackQuote));
        Assert.True(viewer.Visible);
        Frame(() => InputState.ReleaseKey(KeyCode.BackQuote));
        // Positive wheel movement goes back in the log: 2 notches give two steps, and the single
        // notch down afterwards leaves one.
        Frame(() => InputState.ScrollDelta = new System.Numerics.Vector2(0, 2));
        Assert.Equal(2 * viewer.LinesPerWheelStep, viewer.ScrollOffset);
        Frame(() => InputState.ScrollDelta = new System.Numerics.Vector2(0, -1));
        Assert.Equal(viewer.LinesPerWheelStep, viewer.ScrollOffset);

        Frame(() => InputState.PressKey(KeyCode.F1));
        Assert.False(viewer.Visible);
    }

    [Fact]
    public void Kinds_have_distinct_colours_and_errors_share_one()
    {
        Assert.NotEqual(LogViewer.ColorFor(LogType.Log), LogViewer.ColorFor(LogType.Warning));
        Assert.NotEqual(LogViewer.ColorFor(LogType.Warning), LogViewer.ColorFor(LogType.Error));
        Assert.Equal(LogViewer.ColorFor(LogType.Error), LogViewer.ColorFor(LogType.Exception));
        Assert.Equal(LogViewer.ColorFor(LogType.Error), LogViewer.ColorFor(LogType.Assert));
    }

    [Fact]
    public void A_copy_made_from_a_template_keeps_the_settings_but_not_the_lines()
    {
        LogViewer viewer = Create();
        viewer.Capacity = 42;
        viewer.Visible = true;
        viewer.Add("only in the original", LogType.Log);
        // Cloned while the original holds a line, so a list that was copied or shared would show
        // up as a non-zero count.
        LogViewer copy = Object.Instantiate(viewer.gameObject).GetComponent<LogViewer>()!;
        Assert.Equal((42, true), (copy.Capacity, copy.Visible));
        Assert.Equal(0, copy.Count);
    }

    /// <summary>
    /// xUnit calls this after each test, so every host is closed together with the test instance
    /// that made it.
    /// </summary>
    public void Dispose() => _host.Dispose();
}
