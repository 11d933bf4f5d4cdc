namespace DiceHost.Bundler;

/// <summary>One entry of a bundle to write, with the content file it comes from.</summary>
internal sealed record PlannedEntry(string Bundle, string Name, string Type, string AssetPath, string SourceFile, byte[] Data);
