using DiceHost.Engine.Assets;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// Bundle bytes read by the index reader and loaded from memory; a loaded bundle's entries are
/// loaded (a bad entry gives null) and the bundle unloaded with its objects.
/// </summary>
public sealed class BundleTarget : EngineTarget
{
    public override string Name => "bundle";
    public override int MaxInputLength => 1024 * 1024;
    public override Type[] Documented => [typeof(InvalidDataException)];

    public override IEnumerable<byte[]> Seeds(FuzzContext context) =>
        context.PackagedFiles(_ => true).Select(File.ReadAllBytes)
            .Where(b => b.Length is > 5 and <= 1024 * 1024 && b[0] == Magic[0] && b.AsSpan(0, 4).SequenceEqual(Magic));

    private static readonly byte[] Magic = AssetBundleFile.Write("x", []).AsSpan(0, 4).ToArray();

    public override void Run(byte[] input)
    {
        AssetBundle? bundle = AssetBundle.LoadFromMemory(input);
        if (bundle is not null)
        {
            try
            {
                foreach (string name in bundle.GetAllAssetNames().Take(8))
                {
                    bundle.LoadAsset(name);
                    bundle.LoadAsset<TextAsset>(name);
                }
            }
            finally
            {
                bundle.Unload(true);
            }
        }
        using var ms = new MemoryStream(input, writable: false);
        AssetBundleFile.ReadIndex(ms, "fuzz");
    }
}
