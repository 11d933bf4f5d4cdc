namespace DiceHost.Platform;

/// <summary>A product as a store describes it; written to JSON with these member names in this order.</summary>
public sealed class SkuDetailInfo
{
    public string? pid { get; set; }
    public string? sku { get; set; }
    public string? price { get; set; }
    public string? title { get; set; }
    public string? description { get; set; }
    public int type { get; set; }
    public string? priceAmountMicros { get; set; }
    public string? priceCurrencyCode { get; set; }
    public string? subscriptionPeriod { get; set; }
    public string? freeTrialPeriod { get; set; }
}
