using System.Text.Json;

namespace DiceHost.Platform;

/// <summary>A purchase result as the store channels report it: all text, null when unset, written to JSON in this member order.</summary>
public sealed class OfficialOrder
{
    public string? orderId { get; set; }
    public string? originalJson { get; set; }
    public string? signature { get; set; }
    public string? receipt { get; set; }
    public string? ret { get; set; }
    public string? sku { get; set; }
    public string? token { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this);
}
