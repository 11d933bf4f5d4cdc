using Raylib_cs;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>The desktop's own clipboard, through the window.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
