namespace DiceHost.Engine.Assets;

/// <summary>What a decoder gets: the entry's bytes, names and the bundle it belongs to.</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(AssetBundle bundle, string name, string path, byte[] bytes)
    {
        Bundle = bundle;
        Name = name;
        Path = path;
        Bytes = bytes;
    }

    public AssetBundle Bundle { get; }
    public string Name { get; }
    /// <summary>The asset's path in the content it was built from ("UI/Common/Button.png").</summary>
    public string Path { get; }
    public byte[] Bytes { get; }
}
