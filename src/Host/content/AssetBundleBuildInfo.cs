using DiceHost.Engine.Core;

namespace DiceHost.Content;

/// <summary>The package's one-line build info: timestamp|configSign|remoteConfigSign.</summary>
public sealed class AssetBundleBuildInfo
{
    public AssetBundleBuildInfo(string timestamp, string configSign, string remoteConfigSign)
    {
        this.timestamp = timestamp;
        this.configSign = configSign;
        this.remoteConfigSign = remoteConfigSign;
    }

    /// <summary>Parses the text; fewer than three fields leave all three empty, extra fields are ignored.</summary>
    public AssetBundleBuildInfo(string text)
    {
        string[] parts = Utf8Text.StripByteOrderMark(text ?? "").Trim().Split(AssetBundleConst.FieldSeparator);
        if (parts.Length < 3) return;
        timestamp = parts[0].Trim();
        configSign = parts[1].Trim();
        remoteConfigSign = parts[2].Trim();
    }

    public string timestamp { get; } = "";
    public string configSign { get; } = "";
    public string remoteConfigSign { get; } = "";

    public override string ToString() => string.Join(AssetBundleConst.FieldSeparator, timestamp, configSign, remoteConfigSign);
}
