using System.Threading.Channels;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Core;

/// <summary>
/// Prints one engine's log to the console from a background writer, so that logging never waits
/// on the terminal. Stops (after printing what was queued) when the engine quits or is disposed.
/// </summary>
public sealed class ConsoleLog : IDisposable
{
    private readonly EngineLoop _engine;
    private readonly Channel<string> _channel = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    private ConsoleLog(EngineLoop engine)
    {
        _engine = engine;
        ChannelReader<string> reader = _channel.Reader;
        _writer = Task.Run(async () =>
        {
            TextWriter output = Console.Out;
            await foreach (string line in reader.ReadAllAsync().ConfigureAwait(false))
                output.WriteLine(line);
            output.Flush();
        });
        engine.LogMessage += Write;
        engine.Quitted += Flush;
    }

    /// <summary>Starts printing the engine's log (once per engine).</summary>
    public static ConsoleLog Start(EngineLoop engine) => engine.GetService(static e => new ConsoleLog(e));

    private void Write(string message, string stackTrace, LogType type) =>
        _channel.Writer.TryWrite(type switch
        {
            LogType.Log => message,
            LogType.Warning => "[warning] " + message,
            _ => "[" + type.ToString().ToLowerInvariant() + "] " + message + (stackTrace.Length > 0 ? "\n" + stackTrace.TrimEnd() : ""),
        });

    /// <summary>Waits (bounded) until the writer has printed everything queued; later messages are not printed.</summary>
    public void Flush()
    {
        _engine.LogMessage -= Write;
        _channel.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(2));
    }

    public void Dispose() => Flush();
}
