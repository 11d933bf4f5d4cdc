namespace DiceHost.Native;

/// <summary>
/// How the attribution SDK starts: the app token (a setting), "sandbox" or "production", the app
/// secret (id and four info values, or null), the log level and the component's switches.
/// </summary>
public sealed record AttributionConfig(string AppToken, string Environment, long[]? AppSecret, string LogLevel, bool EventBuffering,
    bool SendInBackground, bool PreinstallTracking, bool LogHandlers)
{
    public const string Sandbox = "sandbox", Production = "production";

    // The token and the secret are deployment values: a printed config shows their presence only.
    public override string ToString() => "AttributionConfig { " + Environment + ", token " + (AppToken.Length > 0 ? "set" : "empty") + ", secret "
        + (AppSecret is null ? "none" : "set") + ", log " + LogLevel + " }";
}
