using DiceHost.Engine.Loop;

namespace DiceHost.Engine.UI;

/// <summary>The clipboard text fields copy to and paste from. A host with an OS clipboard replaces <see cref="provider"/>.</summary>
public static class Clipboard
{
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public IClipboard provider = new InProcessClipboard();
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static IClipboard provider
    {
        get => S.provider;
        set => S.provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string text
    {
        get => S.provider.GetText() ?? "";
        set => S.provider.SetText(value ?? "");
    }
}
