using System.Numerics;
using System.Runtime.InteropServices;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using Raylib_cs;
using EngineInput = DiceHost.Engine.Input.Input;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>
/// Synthetic mouse and keyboard input for window tests that goes the whole real way: the pointer
/// is placed with raylib's SetMousePosition, buttons and keys are faked in the X server (XTest),
/// so the window receives ordinary X events, raylib sees them, and the host's own input sampling
/// hands them to the engine. Positions are game pixels, origin bottom-left.
/// Raylib reads events at the end of a frame and the host samples at the start of the next, so
/// every step runs frames until the engine has seen it (bounded, no sleeping).
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private const int MaxFramesPerStep = 60;
    private readonly WindowHost _host;
    private readonly IntPtr _display;

    public WindowInput(WindowHost host)
    {
        _host = host;
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display for XTest input");
        bool xtest;
        try
        {
            xtest = XTestQueryExtension(_display, out _, out _, out _, out _);
        }
        catch (DllNotFoundException e)
        {
            XCloseDisplay(_display);
            throw new InvalidOperationException("libXtst.so.6 is needed for synthetic window input (apt-get install libxtst6)", e);
        }
        if (!xtest)
        {
            XCloseDisplay(_display);
            throw new InvalidOperationException("the X server has no XTest extension");
        }
    }

    /// <summary>Moves the pointer to a game position and runs frames until the engine reports it there.</summary>
    public void Move(Vector2 game)
    {
        ViewportFit fit = _host.Fit;
        Vector2 window = fit.GameToWindow(game);
        Raylib.SetMousePosition((int)MathF.Round(window.X), (int)MathF.Round(window.Y));
        Until(() => Vector2.Distance(new Vector2(EngineInput.mousePosition.X, EngineInput.mousePosition.Y), game) <= 2f / fit.Scale, $"pointer at {game}");
    }

    public void Press()
    {
        XTestFakeButtonEvent(_display, 1, true, UIntPtr.Zero);
        XSync(_display, false);
        Until(() => EngineInput.GetMouseButton(0), "left button down");
    }

    public void Release()
    {
        XTestFakeButtonEvent(_display, 1, false, UIntPtr.Zero);
        XSync(_display, false);
        Until(() => !EngineInput.GetMouseButton(0), "left button up");
    }

    public void Click(Vector2 game)
    {
        Move(game);
        Press();
        Release();
    }

    /// <summary>
    /// A click as short as a trackpad tap: press and release go to the X server together, so the
    /// window reads both between two frames. Runs no frame: the caller waits for what it expects.
    /// </summary>
    public void QuickClick(Vector2 game)
    {
        Move(game);
        XTestFakeButtonEvent(_display, 1, true, UIntPtr.Zero);
        XTestFakeButtonEvent(_display, 1, false, UIntPtr.Zero);
        XSync(_display, false);
    }

    /// <summary>A key tapped as quickly: down and up together, no frame run.</summary>
    public void QuickKey(string keysymName)
    {
        byte code = Keycode(keysymName);
        XTestFakeKeyEvent(_display, code, true, UIntPtr.Zero);
        XTestFakeKeyEvent(_display, code, false, UIntPtr.Zero);
        XSync(_display, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps (each seen by a frame) and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Move(from);
        Press();
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    /// <summary>Taps a key by its X key name ("a", "1", "Return", "BackSpace", "Escape") and runs frames until the engine saw it go down and up.</summary>
    public void Key(string keysymName, KeyCode engineKey)
    {
        byte code = Keycode(keysymName);
        XTestFakeKeyEvent(_display, code, true, UIntPtr.Zero);
        XSync(_display, false);
        Until(() => EngineInput.GetKey(engineKey), keysymName + " down");
        XTestFakeKeyEvent(_display, code, false, UIntPtr.Zero);
        XSync(_display, false);
        Until(() => !EngineInput.GetKey(engineKey), keysymName + " up");
    }

    /// <summary>Types lower-case letters, digits and spaces key by key; returns once the last one was seen.</summary>
    public void Type(string text, Func<string> seen)
    {
        string before = seen();
        foreach (char ch in text)
        {
            string name = ch == ' ' ? "space" : ch.ToString();
            byte code = Keycode(name);
            XTestFakeKeyEvent(_display, code, true, UIntPtr.Zero);
            XTestFakeKeyEvent(_display, code, false, UIntPtr.Zero);
            XSync(_display, false);
            before += ch;
            string expected = before;
            Until(() => seen() == expected, $"typed \"{expected}\" (have \"{seen()}\")");
        }
    }

    /// <summary>Runs frames until the condition holds; fails after a bounded number of frames.</summary>
    public void Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < MaxFramesPerStep; i++)
        {
            if (condition()) return;
            _host.RunFrame();
        }
        Assert.Fail($"the window never reported {what} within {MaxFramesPerStep} frames");
    }

    private byte Keycode(string name)
    {
        UIntPtr sym = XStringToKeysym(name);
        if (sym == UIntPtr.Zero) throw new ArgumentException($"no X key named {name}", nameof(name));
        byte code = XKeysymToKeycode(_display, sym);
        if (code == 0) throw new ArgumentException($"the X keyboard map has no key for {name}", nameof(name));
        return code;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    private static extern UIntPtr XStringToKeysym(string name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, UIntPtr delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, UIntPtr delay);
}
