using System.Numerics;
using DiceHost.Engine.Audio;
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
    // The engine key of each raylib key, for the press queue.
    private readonly Dictionary<KeyboardKey, KeyCode> _keyOf = RaylibKeyMap.Keys.ToDictionary(k => k.Raylib, k => k.Key);
    // What this backend last reported down, so every press it reports is followed by its release.
    private readonly HashSet<KeyCode> _keysDown = [];
    private readonly List<KeyCode> _released = [];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly List<(int Button, bool Pressed)> _raw = [];
    private X11RawButtons? _rawButtons;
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
        _rawButtons = X11RawButtons.TryOpen();
    }

    public IAudioBackend? OpenAudio(Func<double> now) => RaylibAudioBackend.TryOpen(now);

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

    public bool IsKeyPressed(KeyCode key)
    {
        foreach ((KeyboardKey rl, KeyCode k) in RaylibKeyMap.Keys)
            if (k == key && Raylib.IsKeyPressed(rl)) return true;
        return false;
    }

    // Two raylib keys (Enter and keypad Enter) feed one engine key; it is down while either is.
    private static bool IsKeyDown(KeyCode key)
    {
        foreach ((KeyboardKey rl, KeyCode k) in RaylibKeyMap.Keys)
            if (k == key && Raylib.IsKeyDown(rl)) return true;
        return false;
    }

    public void ReadInputEdges(List<InputEdge> edges)
    {
        ReadButtons(edges);
        ReadKeys(edges);
    }

    private void ReadButtons(List<InputEdge> edges)
    {
        if (_rawButtons is null)
        {
            // Without the display's own events only the state after the frame's events is known.
            for (int b = 0; b < _buttonsDown.Length; b++)
            {
                bool down = Raylib.IsMouseButtonDown((MouseButton)b);
                if (down != _buttonsDown[b]) Button(edges, b, down);
            }
            return;
        }
        _raw.Clear();
        _rawButtons.Read(_raw);
        bool inWindow = Raylib.IsCursorOnScreen();
        foreach ((int xButton, bool pressed) in _raw)
        {
            // X numbers the buttons left 1, middle 2, right 3 (4 and up are the wheel).
            int b = xButton switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
            if (b < 0 || pressed == _buttonsDown[b]) continue;
            // A press elsewhere on the display is not ours; its release still ends one that is.
            if (pressed && !inWindow) continue;
            Button(edges, b, pressed);
        }
    }

    private void Button(List<InputEdge> edges, int button, bool down)
    {
        _buttonsDown[button] = down;
        KeyCode key = KeyCode.Mouse0 + button;
        edges.Add(down ? InputEdge.Press(key) : InputEdge.Release(key));
    }

    private void ReadKeys(List<InputEdge> edges)
    {
        // raylib queues every press of the frame, even one already released again.
        bool backspace = false, enter = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var rl = (KeyboardKey)k;
            backspace |= rl == KeyboardKey.Backspace;
            enter |= rl is KeyboardKey.Enter or KeyboardKey.KpEnter;
            if (!_keyOf.TryGetValue(rl, out KeyCode key)) continue;
            if (!_keysDown.Add(key)) edges.Add(InputEdge.Release(key));
            edges.Add(InputEdge.Press(key));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) edges.Add(InputEdge.Typed(char.ConvertFromUtf32(c)));
        if (backspace || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) edges.Add(InputEdge.Typed("\b"));
        if (enter) edges.Add(InputEdge.Typed("\n"));

        _released.Clear();
        foreach (KeyCode key in _keysDown)
            if (!IsKeyDown(key)) _released.Add(key);
        foreach (KeyCode key in _released)
        {
            _keysDown.Remove(key);
            edges.Add(InputEdge.Release(key));
        }
        // A key already down when the window got it (or beyond the press queue) still counts.
        foreach ((KeyboardKey rl, KeyCode key) in RaylibKeyMap.Keys)
            if (Raylib.IsKeyDown(rl) && _keysDown.Add(key)) edges.Add(InputEdge.Press(key));
    }

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool CursorOnScreen => Raylib.IsCursorOnScreen();

    public Vector2 ScrollDelta => Raylib.GetMouseWheelMoveV();

    /// <summary>Closes the window (the host disposes the renderer first).</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Renderer?.Dispose();
        Renderer = null;
        _gl = null;
        _rawButtons?.Dispose();
        _rawButtons = null;
        Raylib.CloseWindow();
    }
}
