using System.Numerics;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// A window's input for one frame: the pointer in game pixels, and every edge the backend
/// reported since the last frame queued for the engine. A phone has no mouse: there the left
/// button is finger 0 and nothing else, so one pointer gets one enter and one exit; on the
/// desktop the mouse stays a mouse.
/// </summary>
internal sealed class WindowInputSampler(IWindowBackend backend, Func<ViewportFit> fit, Func<bool> focused, Func<double> now)
{
    private readonly MouseTouch _touch = new();
    private readonly List<InputEdge> _edges = [];

    public void Sample()
    {
        Vector2 mouse = fit().WindowToGame(backend.MousePosition);
        InputState.MousePosition = mouse;
        InputState.ScrollDelta = backend.ScrollDelta;
        _edges.Clear();
        backend.ReadInputEdges(_edges);
        foreach (InputEdge edge in _edges) InputState.Queue(edge);

        bool phone = Application.isMobilePlatform;
        InputState.MousePresent = !phone && backend.CursorOnScreen;
        if (!phone)
        {
            InputState.SetTouches([]);
            return;
        }
        // The finger follows the button as this frame delivers it.
        InputState.Deliver();
        Touch? touch = focused() ? _touch.Update(Input.Input.GetMouseButton(0), mouse, now()) : _touch.Cancel();
        if (touch is { } t) InputState.SetTouches([t]);
        else InputState.SetTouches([]);
    }
}
