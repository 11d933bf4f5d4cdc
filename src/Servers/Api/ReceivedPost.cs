namespace DiceHost.Servers.Api;

/// <summary>One request the API's game endpoints or the report endpoint accepted: its path, content type and body text (the query for a GET).</summary>
public sealed record ReceivedPost(string Path, string ContentType, string Body)
{
    public string Method { get; init; } = "POST";
}
