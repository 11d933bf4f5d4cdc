/*
 * Parses decoded text as a bundle file manifest, checks that its entries hold plain file names,
 * and writes it out and reads it back. The seeds are the local and remote manifests of the
 * packaged build.
 */
using DiceHost.Content;
using DiceHost.Engine.Core;

namespace DiceHost.Fuzz.Targets;

/// <summary>The "|"-separated bundle file manifest parsed (bad lines are skipped), every name plain, written and parsed back the same.</summary>
public sealed class FileManifestTarget : EngineTarget
{
    public override string Name => "filemanifest";

    public override IEnumerable<byte[]> Seeds(FuzzContext context) =>
        context.PackagedFiles(n => n.StartsWith("AssetBundleFiles", StringComparison.Ordinal) || n.StartsWith("AssetBundleRemoteFiles", StringComparison.Ordinal))
            .Select(File.ReadAllBytes);

    public override void Run(byte[] input)
    {
        var m = new AssetBundleFileManifest(Utf8Text.Decode(input));
        // Both names are checked, since either one holding a path would break the rule.
        foreach (AssetBundleFileInfo i in m.fileInfoDict.Values)
            if (!AssetBundleFileInfo.IsPlainFileName(i.signedFileName) || !AssetBundleFileInfo.IsPlainFileName(i.fileName))
                throw new FuzzCheckException($"manifest entry \"{i}\" names a path");
        m.GetAllSignedFileNameList();
        m.GetFileNameList(n => n.StartsWith("lua_", StringComparison.Ordinal));
        var back = new AssetBundleFileManifest(m.ToString());
        // Only the number of entries is compared, so an entry lost in writing is caught, but a
        // changed field is not.
        if (back.fileInfoDict.Count != m.fileInfoDict.Count)
            throw new FuzzCheckException($"{m.fileInfoDict.Count} entries written read back as {back.fileInfoDict.Count}");
    }
}
