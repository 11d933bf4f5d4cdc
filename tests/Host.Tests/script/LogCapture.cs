/*
 * Subscribes to the static log event on construction and stores each message with its type,
 * dropping the stack trace. Dispose must run to unsubscribe, or the event keeps this object alive
 * and collecting.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;

namespace DiceHost.Host.Tests.script;

/// <summary>Collects the engine log stream for the duration of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string text, LogType type)> Lines = new();

    public LogCapture() => Application.logMessageReceivedThreaded += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // Messages may come from any thread, so adding and searching share this lock.
        lock (Lines) Lines.Add((condition, type));
    }

    public bool Has(string fragment, LogType? type = null)
    {
        lock (Lines) return Lines.Any(l => l.text.Contains(fragment) && (type is null || l.type == type));
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= OnLog;
}
