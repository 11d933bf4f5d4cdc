namespace DiceHost.Bundler;

/// <summary>What to build: the content folder, the packaged output folder and, optionally, a server content version.</summary>
public sealed record BuildOptions
{
    public required string ContentDir { get; init; }
    /// <summary>The packaged folder (the app's StreamingAssets): receives "AssetBundles" and "Config".</summary>
    public required string OutputDir { get; init; }
    /// <summary>Root of a server content version ("AssetBundles/Android/", "AssetBundles/iOS/", "Config/"), or null.</summary>
    public string? ServerDir { get; init; }
    /// <summary>Build identity for the build info; derived from the content when null, so equal input gives equal output.</summary>
    public string? Timestamp { get; init; }
    /// <summary>Folders laid over the content, later ones winning per file path: a newer content version from the same base.</summary>
    public IReadOnlyList<string> OverlayDirs { get; init; } = [];
    /// <summary>Further server content versions, each built from the content with its own overlays (the packaged overlays do not apply).</summary>
    public IReadOnlyList<ServerVersion> ServerVersions { get; init; } = [];
    /// <summary>A PEM file with the P-256 private key that signs every server version's manifests ("&lt;manifest&gt;.sig"); none when null.</summary>
    public string? SigningKeyFile { get; init; }
}
