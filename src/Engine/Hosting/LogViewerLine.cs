using DiceHost.Engine.Core;

namespace DiceHost.Engine.Hosting;

/// <summary>One message kept by the <see cref="LogViewer"/>.</summary>
public readonly record struct LogViewerLine(string Text, LogType Type)
{
    /// <summary>The message's first line, which is what the panel shows.</summary>
    public string FirstLine
    {
        get
        {
            int nl = Text.IndexOfAny(['\r', '\n']);
            return nl < 0 ? Text : Text[..nl];
        }
    }
}
