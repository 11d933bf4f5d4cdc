namespace DiceHost.Servers.Api;

/// <summary>One request the API's game endpoints or the report endpoint accepted: its path, content type and body text.</summary>
public sealed record ReceivedPost(string Path, string ContentType, string Body);
