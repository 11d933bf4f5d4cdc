namespace DiceHost.Engine.UI;

/// <summary>The clipboard text fields copy to and paste from. A host with an OS clipboard replaces <see cref="provider"/>.</summary>
public static class Clipboard
{
    private static IClipboard s_provider = new InProcessClipboard();

    public static IClipboard provider
    {
        get => s_provider;
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string text
    {
        get => s_provider.GetText() ?? "";
        set => s_provider.SetText(value ?? "");
    }
}
