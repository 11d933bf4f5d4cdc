namespace DiceHost.Engine.UI;

/// <summary>A clipboard that lives in this process only (headless runs and tests).</summary>
public sealed class InProcessClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
