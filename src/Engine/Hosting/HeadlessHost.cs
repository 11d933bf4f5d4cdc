using System.Diagnostics;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// Runs the engine without a window on a virtual clock: each frame advances the clock by
/// <see cref="FrameDelta"/>, so tests are fast and repeatable and nothing sleeps.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private readonly VirtualClock _clock = new();

    public HeadlessHost(EngineOptions? options = null, float frameDelta = 1f / 60f)
    {
        if (frameDelta <= 0f) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        FrameDelta = frameDelta;
        EngineComponentRegistrations.RegisterAll();
        Loop = (options ?? new EngineOptions()).CreateLoop(_clock);
        Loop.Renderer = new NullRenderer();
    }

    public EngineLoop Loop { get; }
    public VirtualClock Clock => _clock;
    public float FrameDelta { get; set; }

    public void RunFrame()
    {
        Loop.Enter();
        _clock.Advance(FrameDelta);
        Loop.RunFrame(FrameDelta);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>
    /// Runs frames until the condition holds. Virtual time moves one frame delta per frame; the
    /// timeout is a wall-clock guard for conditions that wait on real I/O (a local server).
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        Loop.Enter();
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= timeoutSeconds) return false;
            RunFrame();
            if (Loop.Dispatcher.Count == 0) Thread.Yield();
        }
        return true;
    }

    /// <summary>Runs frames for this many seconds of virtual time.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)System.Math.Ceiling(seconds / FrameDelta - 1e-9);
        RunFrames(frames);
    }

    public void Run(int maxFrames = 0)
    {
        int n = 0;
        var watch = Stopwatch.StartNew();
        double start = _clock.Now;
        while (!Loop.QuitRequested && (maxFrames <= 0 || n < maxFrames))
        {
            RunFrame();
            n++;
            if (RealTimePacing)
            {
                // A headless server keeps the virtual clock level with the wall clock, so real
                // I/O (files, sockets) finishes within the frames it is given. After a stall (a
                // slow first frame) the backlog is dropped rather than run off in a burst. The wait
                // ends early when another thread queues work, so the next frame takes it at once.
                double ahead = _clock.Now - start - watch.Elapsed.TotalSeconds;
                if (ahead > 0) Loop.Dispatcher.WaitForWork(TimeSpan.FromSeconds(ahead));
                else if (ahead < -FrameDelta) start += ahead;
            }
        }
    }

    /// <summary>When set, <see cref="Run"/> waits so that virtual time keeps level with real time (tests leave it off).</summary>
    public bool RealTimePacing { get; set; }

    /// <summary>Simulates the app going to the background (true) or coming back (false).</summary>
    public void SetPaused(bool paused)
    {
        Loop.Enter();
        Loop.SetPaused(paused);
    }

    public void Quit()
    {
        Loop.Enter();
        Loop.Quit();
    }

    public void Dispose() => Loop.Dispose();
}
