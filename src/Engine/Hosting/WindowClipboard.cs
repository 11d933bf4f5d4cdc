using Raylib_cs;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Hosting;

/// <summary>The desktop's own clipboard, through the window.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
