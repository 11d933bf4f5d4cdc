namespace DiceHost.Native;

/// <summary>A push message: its data pairs in the order they came (null: a message without data).</summary>
public sealed record PushMessage(IReadOnlyList<KeyValuePair<string, string>>? Data, string? Title = null, string? Body = null);
