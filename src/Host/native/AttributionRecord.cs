namespace DiceHost.Native;

/// <summary>The attribution SDK's record of where the install came from; members it does not know are null.</summary>
public sealed record AttributionRecord(string? TrackerName, string? TrackerToken, string? Network, string? Campaign, string? Adgroup, string? Creative,
    string? ClickLabel, string? Adid);
