namespace DiceHost.Native;

/// <summary>
/// The crash-reporter SDK: started once, it hooks the engine log and sends a report for each
/// entry at or above the configured level, with the extras the provider builds for that report.
/// </summary>
public interface ICrashReporterSdk
{
    void Start(CrashReporterConfig config, Func<IReadOnlyDictionary<string, string>> extras);
    void SetUserId(string userId);
}
