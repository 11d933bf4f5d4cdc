using DiceHost.Engine.Core;
using DiceHost.Platform;
using DiceHost.Servers.Crash;
using DiceHost.Settings;

namespace DiceHost.App;

/// <summary>
/// Embeds the crash report endpoint on loopback and points the crash reporter's upload settings at
/// it, so a crash on the simulated phone ends up here (its reports are counted in the log).
/// </summary>
internal sealed class CrashServerLink : IDisposable
{
    // Its own stop bound (the shared one is longer).
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(10);

    private CrashReportServer? _server;

    private CrashServerLink(CrashReportServer? server) => _server = server;

    public CrashReportServer? Server => _server;

    /// <summary>Starts the endpoint; call once the engine exists and before the boot creates the crash reporter.</summary>
    public static CrashServerLink Start()
    {
        CrashReportServer server = EmbeddedServer.Start(CrashReportServer.StartAsync(), "crash report endpoint");
        GameSettings.Instance.SetSdkSetting(BuglyManager.AndroidUploadUrlSetting, server.AndroidUploadUri.ToString());
        GameSettings.Instance.SetSdkSetting(BuglyManager.IOSUploadUrlSetting, server.IOSUploadUri.ToString());
        server.ReportReceived += r => Console.WriteLine("crash report endpoint: report " + r.Path + " received");
        Debug.Log("crash report endpoint: " + server.BaseUri + " (embedded)");
        return new CrashServerLink(server);
    }

    public void Dispose()
    {
        CrashReportServer? server = _server;
        _server = null;
        if (server is null) return;
        if (!server.DisposeAsync().AsTask().Wait(StopBound)) Console.Error.WriteLine("dicehost: the crash report endpoint did not stop within " + StopBound.TotalSeconds + " s");
    }
}
