using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// Turns window focus and the F9 key into the engine's background/foreground events, so the
/// paths a phone takes when the app is switched away run on a desktop. The app counts as in the
/// background while the window is unfocused or F9 has toggled it there.
/// </summary>
internal sealed class WindowLifecycle(EngineLoop loop)
{
    private bool _focused = true;
    private bool _manualPause;

    public bool Focused => _focused;

    public void Update(bool focused, bool togglePressed)
    {
        if (focused != _focused)
        {
            _focused = focused;
            loop.SetFocus(focused);
        }
        if (togglePressed)
        {
            _manualPause = !_manualPause;
            Debug.Log(_manualPause ? "F9: simulating the app going to the background" : "F9: simulating the app coming back");
        }
        loop.SetPaused(_manualPause || !_focused);
    }
}
