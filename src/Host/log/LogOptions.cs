namespace DiceHost.Log;

/// <summary>
/// Deployment settings of the logging service, filled from the build's settings before the
/// service starts. The scramble key is shared with the service that reads uploaded logs, so it is
/// configuration, never a literal in code.
/// </summary>
public sealed record LogOptions
{
    /// <summary>Length in bytes of the scramble key stream.</summary>
    public const int SecretKeyLength = 32;

    /// <summary>The 32-character log scramble key. Empty means log files are not written.</summary>
    public string SecretKey { get; init; } = "";

    /// <summary>How long an upload may take to open its connection.</summary>
    public TimeSpan UploadConnectTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long an upload may take from sending to the whole reply.</summary>
    public TimeSpan UploadRequestTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Never prints the key, so the options can be logged safely.</summary>
    public override string ToString() =>
        $"LogOptions {{ SecretKey = {(SecretKey.Length == 0 ? "(none)" : "(set)")}, UploadConnectTimeout = {UploadConnectTimeout}, UploadRequestTimeout = {UploadRequestTimeout} }}";

    /// <summary>True when the key has the form log files need: 32 single-byte characters.</summary>
    public bool HasValidKey =>
        SecretKey.Length == SecretKeyLength && System.Text.Encoding.UTF8.GetByteCount(SecretKey) == SecretKeyLength;
}
