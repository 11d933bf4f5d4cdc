namespace DiceHost.Servers.Content;

/// <summary>One request the content server answered: its path, its "Range" header (empty without one) and the status sent.</summary>
public sealed record ServedRequest(string Path, string Range, int StatusCode);
