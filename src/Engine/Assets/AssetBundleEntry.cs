namespace DiceHost.Engine.Assets;

/// <summary>One index record of a bundle file: the entry's name, type tag, content path and byte range.</summary>
public readonly record struct AssetBundleEntry(string Name, string Type, string Path, long Offset, long Length);
