namespace DiceHost.Bundler;

/// <summary>What a build wrote: every bundle with its hash and size, the manifest signs and the build info line.</summary>
public sealed record BuildResult(
    IReadOnlyDictionary<string, (string hash128, long size)> Bundles,
    string ConfigSign,
    string RemoteConfigSign,
    string BuildInfo,
    int FilesWritten);
