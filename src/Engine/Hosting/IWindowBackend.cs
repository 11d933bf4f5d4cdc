using System.Numerics;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Input;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// What <see cref="WindowHost"/> needs of a desktop window library: opening and sizing the
/// window, its renderer and clipboard, and the raw input of the current frame. The host keeps the
/// logic (frame pacing, focus and pause, the scaled frame, mouse as touch); a backend only answers.
/// Everything except <see cref="Open"/> is valid only while the window is open.
/// </summary>
public interface IWindowBackend : IDisposable
{
    /// <summary>Opens the window at the game's size; throws InvalidOperationException when no window can open here.</summary>
    void Open(int gameWidth, int gameHeight, WindowHostOptions options);

    /// <summary>The renderer that draws the game frame into this window (the host disposes it when it is IDisposable).</summary>
    IRenderer CreateRenderer(int gameWidth, int gameHeight);

    /// <summary>
    /// Opens the audio device, its voices timed by <paramref name="now"/>; null when this machine has
    /// none (the host then keeps the silent backend). The engine closes what this returns.
    /// </summary>
    IAudioBackend? OpenAudio(Func<double> now) => null;

    /// <summary>The desktop clipboard, through the window.</summary>
    IClipboard Clipboard { get; }

    /// <summary>The graphics device as SystemInfo reports it: name, vendor, version.</summary>
    (string Name, string Vendor, string Version) GraphicsDevice { get; }

    (int Width, int Height) WindowSize { get; }

    /// <summary>The size of the monitor the window is on, or (0, 0) when unknown.</summary>
    (int Width, int Height) MonitorSize { get; }

    /// <summary>The size of the game frame the renderer currently draws.</summary>
    (int Width, int Height) FrameSize { get; }

    void ResizeWindow(int width, int height);

    /// <summary>Caps the frame rate: the window's end of frame waits until the frame's time is up (0 = no cap).</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>True when the window's close button (or the OS) asked to close.</summary>
    bool CloseRequested { get; }

    bool Focused { get; }

    /// <summary>True in the frame the key went down (window commands such as F9; game input comes from <see cref="ReadInputEdges"/>).</summary>
    bool IsKeyPressed(KeyCode key);

    /// <summary>
    /// Appends what the player did since the last call, in order: keys and mouse buttons
    /// (Mouse0 left, Mouse1 right, Mouse2 middle) going down and up, and typed text (characters,
    /// "\b" for backspace and its repeats, "\n" for Return). A press and release between two
    /// calls both appear, however short; each press is followed by its release before the next.
    /// </summary>
    void ReadInputEdges(List<InputEdge> edges);

    /// <summary>The mouse in window pixels, origin top-left.</summary>
    Vector2 MousePosition { get; }

    bool CursorOnScreen { get; }

    Vector2 ScrollDelta { get; }
}
