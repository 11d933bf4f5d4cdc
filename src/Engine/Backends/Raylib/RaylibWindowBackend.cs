using System.Numerics;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using Raylib_cs;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The raylib window behind a <see cref="WindowHost"/>: opens it, creates the
/// <see cref="RaylibRenderer"/>, and answers the host's questions about size, focus and input.
/// raylib keeps one window per process.
/// </summary>
public sealed class RaylibWindowBackend : IWindowBackend
{
    private readonly KeyCode[] _keys = RaylibKeyMap.Keys.Select(k => k.Key).Distinct().ToArray();
    private readonly List<string> _typed = [];
    private GlApi? _gl;
    private bool _open;

    public RaylibRenderer? Renderer { get; private set; }

    public IClipboard Clipboard { get; } = new WindowClipboard();

    public void Open(int gameWidth, int gameHeight, WindowHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_open) throw new InvalidOperationException("this window is already open");
        // raylib crashes instead of failing when the windowing system cannot start, so check first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set): use --headless, or run under xvfb-run -a");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(gameWidth, gameHeight, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is DISPLAY set? on a server run under xvfb-run -a)");
        _open = true;
        // Escape is the phone's back key for the game, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _gl = new GlApi();
    }

    public IRenderer CreateRenderer(int gameWidth, int gameHeight)
    {
        if (Renderer is not null) throw new InvalidOperationException("the window already has its renderer");
        Renderer = new RaylibRenderer(gameWidth, gameHeight);
        return Renderer;
    }

    public (string Name, string Vendor, string Version) GraphicsDevice
    {
        get
        {
            GlApi gl = _gl ?? throw new InvalidOperationException("the window is not open");
            return (gl.GetString(GlApi.RENDERER), gl.GetString(GlApi.VENDOR), "OpenGL " + gl.GetString(GlApi.VERSION));
        }
    }

    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
    }

    public (int Width, int Height) FrameSize =>
        Renderer is { } r ? (r.GameWidth, r.GameHeight) : throw new InvalidOperationException("the window has no renderer yet");

    public void ResizeWindow(int width, int height) => Raylib.SetWindowSize(width, height);

    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool Focused => Raylib.IsWindowFocused();

    public IReadOnlyList<KeyCode> Keys => _keys;

    // Two raylib keys (Enter and keypad Enter) feed one engine key; it is down while either is.
    public bool IsKeyDown(KeyCode key)
    {
        foreach ((KeyboardKey rl, KeyCode k) in RaylibKeyMap.Keys)
            if (k == key && Raylib.IsKeyDown(rl)) return true;
        return false;
    }

    public bool IsKeyPressed(KeyCode key)
    {
        foreach ((KeyboardKey rl, KeyCode k) in RaylibKeyMap.Keys)
            if (k == key && Raylib.IsKeyPressed(rl)) return true;
        return false;
    }

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool CursorOnScreen => Raylib.IsCursorOnScreen();

    public Vector2 ScrollDelta => Raylib.GetMouseWheelMoveV();

    public bool IsMouseButtonDown(int button) => Raylib.IsMouseButtonDown((MouseButton)button);

    public IReadOnlyList<string> ReadTypedText()
    {
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Add(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Add("\b");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) _typed.Add("\n");
        return _typed;
    }

    /// <summary>Closes the window (the host disposes the renderer first).</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Renderer?.Dispose();
        Renderer = null;
        _gl = null;
        Raylib.CloseWindow();
    }
}
