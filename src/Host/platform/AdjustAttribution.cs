using DiceHost.Native;

namespace DiceHost.Platform;

/// <summary>The attribution record as the scripts read it (the SDK's members; null where it knows none).</summary>
public sealed class AdjustAttribution
{
    public string? trackerName;
    public string? trackerToken;
    public string? network;
    public string? campaign;
    public string? adgroup;
    public string? creative;
    public string? clickLabel;
    public string? adid;

    public AdjustAttribution(AttributionRecord r)
    {
        ArgumentNullException.ThrowIfNull(r);
        (trackerName, trackerToken, network, campaign, adgroup, creative, clickLabel, adid) =
            (r.TrackerName, r.TrackerToken, r.Network, r.Campaign, r.Adgroup, r.Creative, r.ClickLabel, r.Adid);
    }
}
