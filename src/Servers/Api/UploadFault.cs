namespace DiceHost.Servers.Api;

/// <summary>
/// A fault the upload endpoints inject into their next replies: a delay before answering, then
/// either another status code or another body (or both).
/// </summary>
public sealed record UploadFault
{
    /// <summary>The endpoint path it applies to ("/upload/log" or "/upload/image"); every endpoint when null.</summary>
    public string? Path { get; init; }

    public TimeSpan Delay { get; init; }

    /// <summary>Status to answer with instead of 200.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Body to answer with instead of the confirmation.</summary>
    public string? Body { get; init; }
}
