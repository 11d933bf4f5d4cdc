/*
 * Turns log calls into text plus a message kind and passes them to the current engine. The public
 * methods convert or format their argument and meet in Write, which drops the message when there
 * is no engine or no listener and otherwise hands it to RaiseLog. Exceptions bring their own
 * trace, plain logs carry none, and the other kinds get one captured from the stack.
 */
using System.Diagnostics;
using System.Text;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Core;

/// <summary>
/// The engine log stream. Every message reaches the current engine's <see cref="EngineLoop.LogMessage"/>
/// on the thread that logged it (with a stack trace for warnings, errors, asserts and exceptions);
/// the platform's log events and the console writer listen there.
/// </summary>
public static class Debug
{
    public static bool isDebugBuild => true;

    public static void Log(object? message) => Write(LogType.Log, ToText(message), null);
    public static void Log(object? message, Object? context) => Log(message);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), null);
    public static void LogWarning(object? message, Object? context) => LogWarning(message);
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), null);
    public static void LogError(object? message, Object? context) => LogError(message);
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));
    public static void LogAssertion(object? message) => Write(LogType.Assert, ToText(message), null);

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, FormatTrace(exception));

    public static void Assert(bool condition, object? message = null)
    {
        // A failed condition is only logged; nothing is thrown, so the caller carries on.
        if (!condition) LogAssertion(message ?? "Assertion failed");
    }

    /// <summary>
    /// "Null" stands both for a null reference and for an object whose ToString returns null.
    /// </summary>
    private static string ToText(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string message, string? stackTrace)
    {
        EngineLoop? engine = EngineLoop.CurrentOrNull;
        // Checked before the trace is built, because walking the stack is costly and nobody would
        // receive the result.
        if (engine is null || !engine.HasLogListeners) return;
        engine.RaiseLog(message, stackTrace ?? (type == LogType.Log ? "" : CaptureTrace()), type);
    }

    private static string CaptureTrace()
    {
        // Skips CaptureTrace, Write and the public method, so a direct LogWarning call starts at
        // its caller when nothing is inlined; through LogWarningFormat the first entry is
        // LogWarningFormat itself.
        var trace = new StackTrace(3, false);
        var sb = new StringBuilder();
        foreach (StackFrame frame in trace.GetFrames())
        {
            var m = frame.GetMethod();
            if (m is null) continue;
            sb.Append(m.DeclaringType?.FullName).Append(':').Append(m.Name).Append(" ()\n");
        }
        return sb.ToString();
    }

    private static string FormatTrace(Exception e)
    {
        // StackTrace is null for an exception that was never thrown.
        string trace = e.StackTrace ?? "";
        if (e.InnerException is { } inner) trace += "\nRethrow as " + inner.GetType().Name + ": " + inner.Message + "\n" + inner.StackTrace;
        return trace.Replace("\r", "") + "\n";
    }
}
