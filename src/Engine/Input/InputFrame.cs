using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Input;

/// <summary>
/// One engine's input: the raw state of the frame, the tracked fingers and gesture listeners, and
/// the open on-screen keyboard. Made on first use; it joins the frame right after the input
/// sampler (queued edges, then gestures, then the keyboard) and clears the frame's edges at the
/// end of the frame.
/// </summary>
internal sealed class InputFrame
{
    public readonly HashSet<KeyCode> held = new();
    public readonly HashSet<KeyCode> down = new();
    public readonly HashSet<KeyCode> up = new();
    public readonly List<Touch> touches = new();
    public string typed = "";
    public Vector2 mousePosition;
    public Vector2 scrollDelta;
    public bool mousePresent = true;
    public bool multiTouchEnabled = true;

    public readonly Dictionary<int, Finger> fingers = new();
    public readonly List<Finger> activeFingers = new();
    public readonly List<int> seen = new();
    public Vector2? mirrorPivot;
    public float lastPinchDistance;
    public float tapThreshold = 0.2f;
    public float holdThreshold = 0.5f;
    public float tapDistanceInches = 0.05f;
    public float swipeDistanceInches = 0.2f;
    public float swipeTimeout = 0.75f;
    public float wheelPinchStep = 0.1f;
    public Action<Finger>? fingerDown, fingerUp, fingerTap, fingerHeldDown, fingerHeldUp;
    public Action<Finger, Vector2>? fingerSwipe;
    public Action<Vector2, Vector2>? oneFingerDrag, multiFingerDrag;
    public Action<float, Vector2>? pinch;

    public TouchScreenKeyboard? keyboard;
    public bool hideInput;

    // Presses, releases and text from between frames, oldest first, not yet seen by a frame.
    private readonly Queue<InputEdge> _pending = new();
    private bool _delivered;

    public InputFrame(EngineLoop engine)
    {
        engine.InputSampled += Sample;
        engine.FrameEnding += EndFrame;
    }

    public static InputFrame Of(EngineLoop engine) => engine.GetService(static e => new InputFrame(e));

    private void Sample()
    {
        try
        {
            Deliver();
            TouchGestures.Update(this);
            TouchScreenKeyboard.Update(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public void Enqueue(InputEdge edge) => _pending.Enqueue(edge);

    /// <summary>
    /// Hands this frame its share of the queued edges, in order, once a frame. A second edge of a
    /// key that already went down or up this very frame waits, with everything after it, for the
    /// next frame: so a press and release made between two frames (a tap, a fast click) is seen
    /// as a down in one frame and an up in the next, never as nothing, and a quick second press
    /// is seen to lift first.
    /// </summary>
    public void Deliver()
    {
        if (_delivered) return;
        _delivered = true;
        while (_pending.TryPeek(out InputEdge edge))
        {
            if (edge.Kind != InputEdgeKind.Text)
            {
                bool changes = edge.Kind == InputEdgeKind.Press ? !held.Contains(edge.Key) : held.Contains(edge.Key);
                if (changes && (down.Contains(edge.Key) || up.Contains(edge.Key))) break;
            }
            _pending.Dequeue();
            switch (edge.Kind)
            {
                case InputEdgeKind.Press:
                    if (held.Add(edge.Key)) down.Add(edge.Key);
                    break;
                case InputEdgeKind.Release:
                    if (held.Remove(edge.Key)) up.Add(edge.Key);
                    break;
                default:
                    typed += edge.Text;
                    break;
            }
        }
    }

    /// <summary>
    /// Clears the per-frame edges once a frame has seen them, so presses made between frames (a
    /// test, or window events) count in the next frame.
    /// </summary>
    private void EndFrame()
    {
        down.Clear();
        up.Clear();
        typed = "";
        scrollDelta = Vector2.Zero;
        _delivered = false;
    }
}
