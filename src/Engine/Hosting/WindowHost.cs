using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using Raylib_cs;

using DiceHost.Engine.UI;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// Runs the engine in a raylib window on the real clock. The game always sees its own resolution
/// (EngineOptions.ScreenWidth x ScreenHeight, 640 x 1140 by default); the window shows that frame
/// scaled to fit the desktop and maps the mouse back into game pixels. Losing or regaining focus,
/// and F9, raise the engine's pause events; closing the window raises quit. One per process.
/// </summary>
public sealed class WindowHost : IHost
{
    private static bool s_open;

    private readonly RealClock _clock = new();
    private readonly WindowHostOptions _hostOptions;
    private readonly MouseTouch _touch = new();
    private double _lastFrameTime;
    private int _frameRate;
    private WindowLifecycle _lifecycle = null!;
    private bool _quitRaised;
    private bool _disposed;
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public WindowHost(EngineOptions? options = null, WindowHostOptions? hostOptions = null)
    {
        if (s_open) throw new InvalidOperationException("only one window host can be open at a time");
        options ??= new EngineOptions();
        _hostOptions = hostOptions ?? new WindowHostOptions();
        if (options.ScreenWidth <= 0 || options.ScreenHeight <= 0)
            throw new ArgumentException($"game resolution {options.ScreenWidth}x{options.ScreenHeight} must be positive", nameof(options));

        // raylib crashes instead of failing when the windowing system cannot start, so check first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set): use --headless, or run under xvfb-run -a");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (_hostOptions.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.ScreenWidth, options.ScreenHeight, _hostOptions.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is DISPLAY set? on a server run under xvfb-run -a)");
        s_open = true;
        try
        {
            // Escape is the phone's back key for the game, not a way to close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            FitWindow(options.ScreenWidth, options.ScreenHeight);
            var gl = new GlApi();
            Loop = (options with
            {
                GraphicsDeviceName = gl.GetString(GlApi.RENDERER),
                GraphicsDeviceVendor = gl.GetString(GlApi.VENDOR),
                GraphicsDeviceVersion = "OpenGL " + gl.GetString(GlApi.VERSION),
            }).CreateLoop(_clock);
            Renderer = new RaylibRenderer(options.ScreenWidth, options.ScreenHeight);
            Loop.Renderer = Renderer;
            Loop.InputSampler = SampleInput;
            Clipboard.provider = new WindowClipboard();
            _lifecycle = new WindowLifecycle(Loop);
            ApplyFrameRate();
            _lastFrameTime = _clock.Now;
        }
        catch
        {
            Renderer?.Dispose();
            Loop?.Dispose();
            Raylib.CloseWindow();
            s_open = false;
            throw;
        }
    }

    public EngineLoop Loop { get; }
    public RaylibRenderer Renderer { get; }
    public RealClock Clock => _clock;

    /// <summary>Where the game frame sits in the window right now.</summary>
    public ViewportFit Fit => ViewportFit.Compute(Renderer.GameWidth, Renderer.GameHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>True when the window's close button (or the OS) asked to close.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Runs until the window closes, the engine asks to quit, or maxFrames (0 = none); then raises quit.</summary>
    public void Run(int maxFrames = 0)
    {
        int n = 0;
        while (!Loop.QuitRequested && (maxFrames <= 0 || n < maxFrames) && !Raylib.WindowShouldClose())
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
        float delta = (float)System.Math.Max(0, now - _lastFrameTime);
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
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            size = ViewportFit.WindowSizeFor(gameWidth, gameHeight, mw, mh > 0 ? mh - _hostOptions.DesktopReserve : 0);
        }
        if (size.w != Raylib.GetScreenWidth() || size.h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(size.w, size.h);
    }

    private void ApplyFrameRate()
    {
        int target = Application.targetFrameRate > 0 ? Application.targetFrameRate : _hostOptions.DefaultFrameRate;
        if (target == _frameRate) return;
        _frameRate = target;
        Raylib.SetTargetFPS(target);
    }

    private void PollWindowState() => _lifecycle.Update(Raylib.IsWindowFocused(), Raylib.IsKeyPressed(KeyboardKey.F9));

    private void SampleInput()
    {
        ViewportFit fit = Fit;
        Vector2 mouse = fit.WindowToGame(Raylib.GetMousePosition());
        InputState.MousePosition = mouse;
        InputState.MousePresent = Raylib.IsCursorOnScreen();
        InputState.ScrollDelta = Raylib.GetMouseWheelMoveV();

        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonDown((MouseButton)b)) InputState.PressKey(KeyCode.Mouse0 + b);
            else InputState.ReleaseKey(KeyCode.Mouse0 + b);
        }
        foreach ((KeyboardKey rl, KeyCode key) in RaylibKeyMap.Keys)
        {
            if (Raylib.IsKeyDown(rl)) InputState.PressKey(key);
            else if (!AnyOtherDown(rl, key)) InputState.ReleaseKey(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) InputState.TypeText(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) InputState.TypeText("\b");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) InputState.TypeText("\n");

        Touch? touch = _lifecycle.Focused
            ? _touch.Update(Raylib.IsMouseButtonDown(MouseButton.Left), mouse, _clock.Now)
            : _touch.Cancel();
        if (touch is { } t) InputState.SetTouches([t]);
        else InputState.SetTouches([]);
    }

    // Two raylib keys (Enter and keypad Enter) feed one engine key; it is up only when both are.
    private static bool AnyOtherDown(KeyboardKey self, KeyCode key)
    {
        foreach ((KeyboardKey rl, KeyCode k) in RaylibKeyMap.Keys)
            if (k == key && rl != self && Raylib.IsKeyDown(rl)) return true;
        return false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Loop.Enter();
        Loop.InputSampler = null;
        Loop.Renderer = new NullRenderer();
        Renderer.Dispose();
        // The desktop clipboard goes with the window.
        if (Clipboard.provider is WindowClipboard) Clipboard.provider = new InProcessClipboard();
        Loop.Dispose();
        Raylib.CloseWindow();
        s_open = false;
    }
}
