namespace DiceHost.Native;

/// <summary>
/// One answer of the social SDK: cancelled by the player, its raw JSON, an error text ("" when none)
/// and the members of its result. Members the record reads: "request", "to", "postId", "ref",
/// "target_url", "url", "extras".
/// </summary>
public sealed record SocialResult(bool Cancelled, string RawResult, string Error, IReadOnlyDictionary<string, object?> ResultDictionary)
{
    public static SocialResult Cancel(string raw = "{\"cancelled\":true}") => new(true, raw, "", new Dictionary<string, object?>());
    public static SocialResult Failure(string error) => new(false, "", error, new Dictionary<string, object?>());
}
