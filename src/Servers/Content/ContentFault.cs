namespace DiceHost.Servers.Content;

/// <summary>
/// A fault the content server injects into its next replies, for the files it applies to: a delay
/// before answering, an error status, a reset connection, a body cut after some bytes, a slow
/// trickle, wrong bytes, the whole body sent to a range request, or another range than asked.
/// </summary>
public sealed record ContentFault
{
    /// <summary>The request path it applies to (for example "/AssetBundles/Android/a-1.ab"); every file when null.</summary>
    public string? Path { get; init; }

    /// <summary>How many replies it applies to; every reply while set when null.</summary>
    public int? Times { get; init; }

    public TimeSpan Delay { get; init; }

    /// <summary>Status to answer with (and an empty body) instead of the file.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Drop the connection before any reply.</summary>
    public bool ResetConnection { get; init; }

    /// <summary>Send the full length in the head, then only this many body bytes, then drop the connection.</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>How long the cut connection stays open after the last bytes, so the client has them before the reset.</summary>
    public TimeSpan CutLinger { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Send the body in pieces of this many bytes with <see cref="TrickleDelay"/> between them.</summary>
    public int? TrickleBytes { get; init; }

    public TimeSpan TrickleDelay { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Flip every byte of the body (the length stays right).</summary>
    public bool CorruptBytes { get; init; }

    /// <summary>Answer a range request with 200 and the whole file.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Answer a range request with 206 from this byte (to the end asked for) instead of the first byte asked for.</summary>
    public long? RangeStart { get; init; }
}
