namespace DiceHost.Native;

/// <summary>One tracked event: its token, the revenue when it has one, and callback parameters in order.</summary>
public sealed record AttributionEvent(string Token, double? Revenue = null, string? Currency = null, IReadOnlyList<KeyValuePair<string, string>>? CallbackParameters = null);
