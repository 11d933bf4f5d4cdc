namespace DiceHost.Native;

/// <summary>What the mediation SDK tells about one ad: the network that served it and the revenue of its impression (USD).</summary>
public sealed record AdInfo(string NetworkName, double Revenue, string Placement = "")
{
    public override string ToString() => "network " + NetworkName + ", revenue " + Revenue.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)
        + (Placement.Length > 0 ? ", placement " + Placement : "");
}
