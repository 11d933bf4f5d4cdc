using DiceHost.Settings;

namespace DiceHost.App;

/// <summary>
/// What the server links share: a bounded start and stop of an embedded server (a server that
/// does not come up or go down in time is an error, not a hang) and the write of its address
/// into the current environment record, where the host's clients and the scripts read it.
/// </summary>
internal static class EmbeddedServer
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(15);

    /// <summary>Waits for a starting server; throws when it is not up within the bound.</summary>
    public static T Start<T>(Task<T> starting, string name)
    {
        if (!starting.Wait(StartBound)) throw new TimeoutException($"the embedded {name} did not start within {StartBound.TotalSeconds} s");
        // Finished by the bounded wait above.
#pragma warning disable RS0030
        return starting.Result;
#pragma warning restore RS0030
    }

    /// <summary>Stops a server, if any; one that does not stop within the bound is reported and left.</summary>
    public static void Stop(IAsyncDisposable? server, string name)
    {
        if (server is null) return;
        if (!server.DisposeAsync().AsTask().Wait(StopBound)) Console.Error.WriteLine($"dicehost: the embedded {name} did not stop within {StopBound.TotalSeconds} s");
    }

    /// <summary>Changes the current environment record (the settings hand out copies, so the change is written back).</summary>
    public static void Point(Action<GameEnviroment> change)
    {
        string name = GameSettings.CurrentEnviromentRecordName;
        GameEnviroment record = GameSettings.CurrentEnviroment;
        change(record);
        GameSettings.Instance.SetEnviromentRecord(name, record);
    }
}
