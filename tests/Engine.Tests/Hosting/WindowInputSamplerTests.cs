/*
 * Checks how press and release edges from a window become pointer events, toggle changes and key
 * states. Window connects a ScriptedBackend to a WindowInputSampler and installs its Sample method
 * on the loop; Frame then places the mouse, queues edges, advances the clock and runs the scene.
 * The platform given to ControlScene decides whether the game sees the mouse as pointer -1 or as
 * finger 0. Results are read from the nested Recorder, a change counter, the viewer or the
 * engine's input.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.UI.Controls;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using EngineInput = DiceHost.Engine.Input.Input;

namespace DiceHost.Engine.Tests.Hosting;

/// <summary>
/// The window's input path without a window: a scripted backend reports edges the way a window
/// library does (everything since the last frame, however short), the host's sampler hands them
/// to a headless engine, and the event system's pointer events are recorded.
/// </summary>
public class WindowInputSamplerTests
{
    private sealed class ScriptedBackend : IWindowBackend
    {
        public readonly List<InputEdge> Pending = [];
        public Vector2 Mouse;
        public bool OnScreen = true;

        public void ReadInputEdges(List<InputEdge> edges)
        {
            // Edges are appended in the order they were queued and then cleared here, so each one
            // is delivered once.
            edges.AddRange(Pending);
            Pending.Clear();
        }

        public Vector2 MousePosition => Mouse;
        public bool CursorOnScreen => OnScreen;
        public Vector2 ScrollDelta => Vector2.Zero;
        public void Open(int gameWidth, int gameHeight, WindowHostOptions options) { }
        public IRenderer CreateRenderer(int gameWidth, int gameHeight) => new NullRenderer();
        public IClipboard Clipboard { get; } = new InProcessClipboard();
        public (string Name, string Vendor, string Version) GraphicsDevice => ("scripted", "tests", "none");
        public (int Width, int Height) WindowSize => (640, 1140);
        public (int Width, int Height) MonitorSize => (0, 0);
        public (int Width, int Height) FrameSize => (640, 1140);
        public void ResizeWindow(int width, int height) { }
        public void SetTargetFrameRate(int framesPerSecond) { }
        public bool CloseRequested => false;
        public bool Focused => true;
        /// <summary>
        /// Answers false for every key, so a key press the engine sees in these tests must have
        /// come from an edge.
        /// </summary>
        public bool IsKeyPressed(KeyCode key) => false;
        public void Dispose() { }
    }

    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Belongs to one instance, so each button has its own log. The pointer id in each entry
        /// tells a mouse (-1) from a finger (0).
        /// </summary>
        public readonly List<string> Log = [];
        public void OnPointerEnter(PointerEventData e) => Log.Add($"enter {e.pointerId}");
        public void OnPointerExit(PointerEventData e) => Log.Add($"exit {e.pointerId}");
        public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.pointerId}");
        public void OnPointerUp(PointerEventData e) => Log.Add($"up {e.pointerId}");
        public void OnPointerClick(PointerEventData e) => Log.Add($"click {e.pointerId}");
    }

    private sealed class Window : IDisposable
    {
        public readonly ScriptedBackend Backend = new();
        public readonly ControlScene Scene;
        /// <summary>
        /// Game and window have the same size, so the scale is 1 without bars and only the y axis
        /// flips: game (20,20) is window (20,1120).
        /// </summary>
        private readonly ViewportFit _fit = ViewportFit.Compute(640, 1140, 640, 1140);
        private double _now;

        public Window(RuntimePlatform platform)
        {
            Scene = new ControlScene(platform);
            // The lambdas read the fields when the sampler calls them, so it sees the time that
            // Frame has just set and not the value at construction.
            var sampler = new WindowInputSampler(Backend, () => _fit, () => true, () => _now);
            Scene.Host.Loop.InputSampler = sampler.Sample;
        }

        /// <summary>Puts the pointer at a game position, reports the edges as happening before the next frame, and runs it.</summary>
        public void Frame(Vector2 game, params InputEdge[] edges)
        {
            // The backend reports window coordinates, so the game position is converted here and
            // the sampler's own mapping is part of what is tested.
            Backend.Mouse = _fit.GameToWindow(game);
            Backend.Pending.AddRange(edges);
            // Time moves only here, by a sixtieth of a second per frame, so timing does not depend
            // on how fast the machine runs.
            _now += 1 / 60.0;
            Scene.Frame();
        }

        public void Dispose() => Scene.Dispose();
    }

    private static readonly Vector2 OnButton = ControlScene.Centre;
    /// <summary>
    /// Near the bottom-left corner, clear of the 200 by 100 controls the tests aim at with
    /// OnButton.
    /// </summary>
    private static readonly Vector2 Away = new(20, 20);
    /// <summary>
    /// The phone cases use these same mouse edges; the platform alone decides whether they turn
    /// into a mouse or a finger.
    /// </summary>
    private static readonly InputEdge Down = InputEdge.Press(KeyCode.Mouse0);
    private static readonly InputEdge Up = InputEdge.Release(KeyCode.Mouse0);

    public static TheoryData<RuntimePlatform, string[]> Pointers => new()
    {
        // The desktop mouse is one pointer (-1) that hovers: one enter, one exit.
        { RuntimePlatform.LinuxPlayer, ["enter -1", "down -1", "up -1", "click -1", "exit -1"] },
        { RuntimePlatform.WindowsPlayer, ["enter -1", "down -1", "up -1", "click -1", "exit -1"] },
        // A phone's finger 0 exists only while it touches: no hover, no mouse pointer.
        { RuntimePlatform.Android, ["enter 0", "down 0", "up 0", "click 0", "exit 0"] },
        { RuntimePlatform.IPhonePlayer, ["enter 0", "down 0", "up 0", "click 0", "exit 0"] },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void Hover_press_release_and_leave_give_one_pointer_one_enter_and_one_exit(RuntimePlatform platform, string[] expected)
    {
        using var w = new Window(platform);
        Recorder button = ControlScene.Add<Image>(w.Scene.Root, "button", new Vector2(200, 100)).gameObject.AddComponent<Recorder>();
        // Starting off the button makes the later enter event come from the pointer moving onto
        // it.
        w.Frame(Away);
        w.Frame(OnButton);                 // hover
        w.Frame(OnButton, Down);           // press
        // Read while the button is held, because the answer may change once it is released; the
        // comparison waits until the end.
        bool overWhilePressed = EventSystem.current!.IsPointerOverGameObject();
        // Nothing changes in this frame, so a repeated down or enter event would show up in the
        // log. The second frame after leaving checks the exit event in the same way.
        w.Frame(OnButton);
        w.Frame(OnButton, Up);             // release
        w.Frame(OnButton);
        w.Frame(Away);                     // leave
        w.Frame(Away);
        Assert.Equal(expected, button.Log);
        // Only a mouse is a pointer over the UI while its button is held.
        Assert.Equal(!Application.isMobilePlatform, overWhilePressed);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void A_mouse_that_leaves_the_window_exits_what_it_hovered(RuntimePlatform platform)
    {
        using var w = new Window(platform);
        Recorder button = ControlScene.Add<Image>(w.Scene.Root, "button", new Vector2(200, 100)).gameObject.AddComponent<Recorder>();
        w.Frame(Away);
        w.Frame(OnButton);
        // The mouse position stays on the button, so only the cursor leaving the screen can cause
        // the exit. The second frame shows that it is not sent twice.
        w.Backend.OnScreen = false;
        w.Frame(OnButton);
        w.Frame(OnButton);
        // On Android there is no finger without a press, so hovering and leaving record nothing at
        // all.
        Assert.Equal(platform == RuntimePlatform.LinuxPlayer ? ["enter -1", "exit -1"] : [], button.Log);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void Ten_quick_clicks_reported_between_two_frames_flip_a_toggle_ten_times(RuntimePlatform platform)
    {
        using var w = new Window(platform);
        Toggle toggle = ControlScene.Control<Toggle>(w.Scene.Root, "toggle", new Vector2(200, 100));
        int changes = 0;
        // Counts changes because ten flips bring the toggle back to its starting value, where the
        // final state could not tell ten clicks from none.
        toggle.onValueChanged.AddListener(_ => changes++);
        w.Frame(OnButton);
        for (int i = 0; i < 10; i++)
        {
            w.Frame(OnButton, Down, Up);   // both edges happened between two frames
            // A frame without new edges separates the clicks, leaving room for a release that is
            // held over from the frame of its press.
            w.Frame(OnButton);
        }
        Assert.Equal(10, changes);
    }

    [Fact]
    public void A_quick_key_press_reaches_the_log_viewer_and_is_held_for_one_frame()
    {
        using var w = new Window(RuntimePlatform.LinuxPlayer);
        var viewer = new GameObject("log").AddComponent<LogViewer>();
        bool heldInFirstFrame = false;
        // Runs after sampling and keeps the result once it has been true. It asks for both held
        // and just pressed, since a release applied in the same frame would hide the key from code
        // that checks whether it is held.
        w.Scene.Host.Loop.InputSampled += () => heldInFirstFrame |= EngineInput.GetKey(KeyCode.BackQuote) && EngineInput.GetKeyDown(KeyCode.BackQuote);
        w.Frame(Away, InputEdge.Press(KeyCode.BackQuote), InputEdge.Release(KeyCode.BackQuote));
        Assert.True(viewer.Visible);
        Assert.True(heldInFirstFrame);
        // By this frame the release has taken effect. The viewer is still visible afterwards, so
        // the short press toggled it once and not twice.
        w.Frame(Away);
        Assert.False(EngineInput.GetKey(KeyCode.BackQuote));
        Assert.True(viewer.Visible);
    }
}
