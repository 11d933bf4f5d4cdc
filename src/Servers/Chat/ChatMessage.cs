namespace DiceHost.Servers.Chat;

/// <summary>A chat packet the server received: its head and body as UTF-8 text, or why it was refused.</summary>
public sealed record ChatMessage(string Head, string Body, string? Refused = null);
