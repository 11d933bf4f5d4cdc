using System.Numerics;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// Runs the engine in a desktop window (an <see cref="IWindowBackend"/>) on the real clock. The game always sees its own resolution
/// (EngineOptions.ScreenWidth x ScreenHeight, 640 x 1140 by default); the window shows that frame
/// scaled to fit the desktop and maps the mouse back into game pixels. Losing or regaining focus,
/// and F9, raise the engine's pause events; closing the window raises quit. One per process.
/// </summary>
public sealed class WindowHost : IHost
{
    private static bool s_open;
    private static bool s_audioFallbackLogged;

    private readonly RealClock _clock = new();
    private readonly WindowHostOptions _hostOptions;
    private readonly IWindowBackend _backend;
    private double _lastFrameTime;
    private int _frameRate;
    private WindowLifecycle _lifecycle = null!;
    private bool _quitRaised;
    private bool _disposed;
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public WindowHost(IWindowBackend backend, EngineOptions? options = null, WindowHostOptions? hostOptions = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (s_open) throw new InvalidOperationException("only one window host can be open at a time");
        options ??= new EngineOptions();
        _hostOptions = hostOptions ?? new WindowHostOptions();
        if (options.ScreenWidth <= 0 || options.ScreenHeight <= 0)
            throw new ArgumentException($"game resolution {options.ScreenWidth}x{options.ScreenHeight} must be positive", nameof(options));

        EngineComponentRegistrations.RegisterAll();
        backend.Open(options.ScreenWidth, options.ScreenHeight, _hostOptions);
        _backend = backend;
        s_open = true;
        try
        {
            FitWindow(options.ScreenWidth, options.ScreenHeight);
            (string name, string vendor, string version) = backend.GraphicsDevice;
            Loop = (options with
            {
                GraphicsDeviceName = name,
                GraphicsDeviceVendor = vendor,
                GraphicsDeviceVersion = version,
            }).CreateLoop(_clock);
            Renderer = backend.CreateRenderer(options.ScreenWidth, options.ScreenHeight);
            Loop.Renderer = Renderer;
            OpenAudio(backend);
            Loop.InputSampler = new WindowInputSampler(backend, () => Fit, () => _lifecycle.Focused, () => _clock.Now).Sample;
            Clipboard.provider = backend.Clipboard;
            _lifecycle = new WindowLifecycle(Loop);
            ApplyFrameRate();
            _lastFrameTime = _clock.Now;
        }
        catch
        {
            (Renderer as IDisposable)?.Dispose();
            Loop?.Dispose();
            backend.Dispose();
            s_open = false;
            throw;
        }
    }

    public EngineLoop Loop { get; }
    public IRenderer Renderer { get; }

    /// <summary>The window this host runs in.</summary>
    public IWindowBackend Backend => _backend;
    public RealClock Clock => _clock;

    /// <summary>Where the game frame sits in the window right now.</summary>
    public ViewportFit Fit
    {
        get
        {
            (int gw, int gh) = _backend.FrameSize;
            (int ww, int wh) = _backend.WindowSize;
            return ViewportFit.Compute(gw, gh, ww, wh);
        }
    }

    /// <summary>True when the window's close button (or the OS) asked to close.</summary>
    public bool CloseRequested => _backend.CloseRequested;

    /// <summary>Runs until the window closes, the engine asks to quit, or maxFrames (0 = none); then raises quit.</summary>
    public void Run(int maxFrames = 0)
    {
        int n = 0;
        while (!Loop.QuitRequested && (maxFrames <= 0 || n < maxFrames) && !_backend.CloseRequested)
        {
            RunFrame();
            n++;
        }
        RaiseQuit();
    }

    /// <summary>One frame on the real clock: window events, then the engine frame (which renders and presents).</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The GL context is current only on the thread that opened the window.
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("the window host runs frames only on the thread that opened the window");
        double now = _clock.Now;
        float delta = _hostOptions.FrameDelta ?? (float)System.Math.Max(0, now - _lastFrameTime);
        _lastFrameTime = now;
        Loop.Enter();
        PollWindowState();
        ApplyFrameRate();
        Loop.RunFrame(delta);
    }

    /// <summary>Raises the engine's quit sequence once (window closed or run ended).</summary>
    public void RaiseQuit()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        Loop.Quit();
    }

    private void FitWindow(int gameWidth, int gameHeight)
    {
        (int w, int h) size;
        if (_hostOptions.WindowScale is { } scale && scale > 0)
            size = (System.Math.Max(1, (int)(gameWidth * scale)), System.Math.Max(1, (int)(gameHeight * scale)));
        else
        {
            (int mw, int mh) = _backend.MonitorSize;
            size = ViewportFit.WindowSizeFor(gameWidth, gameHeight, mw, mh > 0 ? mh - _hostOptions.DesktopReserve : 0);
        }
        if (size != _backend.WindowSize) _backend.ResizeWindow(size.w, size.h);
    }

    private void ApplyFrameRate()
    {
        int target = Application.targetFrameRate > 0 ? Application.targetFrameRate : _hostOptions.DefaultFrameRate;
        if (target == _frameRate) return;
        _frameRate = target;
        _backend.SetTargetFrameRate(target);
    }

    private void PollWindowState() => _lifecycle.Update(_backend.Focused, _backend.IsKeyPressed(KeyCode.F9));

    // A machine without a sound card (a CI server) keeps the silent backend: the same timing, no sound.
    private void OpenAudio(IWindowBackend backend)
    {
        RealClock clock = _clock;
        IAudioBackend? audio = null;
        try
        {
            audio = backend.OpenAudio(() => clock.Now);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Debug.LogWarning("Audio: the audio device failed to open: " + e.Message);
        }
        if (audio is not null)
        {
            Loop.AudioBackend = audio;
            return;
        }
        if (s_audioFallbackLogged) return;
        s_audioFallbackLogged = true;
        Debug.LogWarning("Audio: no audio device, sounds play silently on the engine clock.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Loop.Enter();
        Loop.InputSampler = null;
        Loop.Renderer = new NullRenderer();
        (Renderer as IDisposable)?.Dispose();
        // The desktop clipboard goes with the window.
        if (ReferenceEquals(Clipboard.provider, _backend.Clipboard)) Clipboard.provider = new InProcessClipboard();
        Loop.Dispose();
        _backend.Dispose();
        s_open = false;
    }
}
