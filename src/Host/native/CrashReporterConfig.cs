using DiceHost.Engine.Core;

namespace DiceHost.Native;

/// <summary>
/// How the crash reporter starts: its app id and upload endpoint (settings), the sales channel,
/// the player, debug mode, the lowest log level reported, and whether the app quits after a report.
/// </summary>
public sealed record CrashReporterConfig(string AppId, string UploadUrl, string Channel, string UserId, bool DebugMode, LogType ReportFrom,
    bool QuitAfterReport)
{
    // The app id is a deployment value: a printed config shows its presence only.
    public override string ToString() => "CrashReporterConfig { app id " + (AppId.Length > 0 ? "set" : "empty") + ", channel " + Channel + ", debug " + DebugMode + " }";
}
