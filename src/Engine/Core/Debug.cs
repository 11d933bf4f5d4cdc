using System.Diagnostics;
using System.Text;
using System.Threading.Channels;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Core;

/// <summary>
/// The engine log stream. Every message reaches <see cref="Application.logMessageReceivedThreaded"/>
/// on the thread that logged it (with a stack trace for warnings, errors, asserts and exceptions),
/// then <see cref="Application.logMessageReceived"/> on the main thread. Console output is written
/// by a background writer so that logging never waits on the terminal.
/// </summary>
public static class Debug
{
    private static Channel<string>? s_console;
    private static Task? s_consoleWriter;

    public static bool isDebugBuild => true;

    internal static void Configure(bool toConsole)
    {
        Flush();
        if (!toConsole) return;
        s_console = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        ChannelReader<string> reader = s_console.Reader;
        s_consoleWriter = Task.Run(async () =>
        {
            TextWriter output = Console.Out;
            await foreach (string line in reader.ReadAllAsync().ConfigureAwait(false))
                output.WriteLine(line);
            output.Flush();
        });
    }

    /// <summary>Waits (bounded) until the console writer has printed everything queued.</summary>
    internal static void Flush()
    {
        Channel<string>? ch = s_console;
        Task? writer = s_consoleWriter;
        s_console = null;
        s_consoleWriter = null;
        if (ch is null || writer is null) return;
        ch.Writer.TryComplete();
        writer.Wait(TimeSpan.FromSeconds(2));
    }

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
        if (!condition) LogAssertion(message ?? "Assertion failed");
    }

    private static string ToText(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string message, string? stackTrace)
    {
        stackTrace ??= type == LogType.Log ? "" : CaptureTrace();
        Application.RaiseLog(message, stackTrace, type);
        s_console?.Writer.TryWrite(type switch
        {
            LogType.Log => message,
            LogType.Warning => "[warning] " + message,
            _ => "[" + type.ToString().ToLowerInvariant() + "] " + message + (stackTrace.Length > 0 ? "\n" + stackTrace.TrimEnd() : ""),
        });
    }

    private static string CaptureTrace()
    {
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
        string trace = e.StackTrace ?? "";
        if (e.InnerException is { } inner) trace += "\nRethrow as " + inner.GetType().Name + ": " + inner.Message + "\n" + inner.StackTrace;
        return trace.Replace("\r", "") + "\n";
    }
}
