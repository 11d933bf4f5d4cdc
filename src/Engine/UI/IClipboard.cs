namespace DiceHost.Engine.UI;

/// <summary>Where copied text goes: the OS clipboard in a window host, an in-process buffer otherwise.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
