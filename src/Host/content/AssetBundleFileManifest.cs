using DiceHost.Engine.Core;
using DiceHost.Log;

namespace DiceHost.Content;

/// <summary>A parsed bundle manifest: entries by plain name and the variant entries by their signed name without variant.</summary>
public sealed class AssetBundleFileManifest
{
    public AssetBundleFileManifest() { }

    public AssetBundleFileManifest(string text) => Initialize(text);

    public Dictionary<string, AssetBundleFileInfo> fileInfoDict { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetBundleFileInfo> variantFileInfoDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds the text's entries; a later line of the same name replaces the earlier. Lines that do not parse are logged and skipped.</summary>
    public void Initialize(string text)
    {
        int lineNumber = 0;
        // A mark left by an editor would otherwise become part of the first bundle's name.
        foreach (string raw in Utf8Text.StripByteOrderMark(text ?? "").Split(AssetBundleConst.LineSeparator))
        {
            lineNumber++;
            string line = raw.Trim();
            if (line.Length == 0) continue;
            AssetBundleFileInfo info;
            try
            {
                info = new AssetBundleFileInfo(line);
            }
            catch (FormatException e)
            {
                LogManager.Warning($"[AssetBundleFileManifest]Skipped line {lineNumber}: {e.Message}");
                continue;
            }
            if (fileInfoDict.TryGetValue(info.fileName, out AssetBundleFileInfo? old) && old.variant.Length > 0)
                variantFileInfoDict.Remove(old.signedFileNameWithoutVariant);
            fileInfoDict[info.fileName] = info;
            if (info.variant.Length > 0) variantFileInfoDict[info.signedFileNameWithoutVariant] = info;
        }
    }

    public bool TryGetFileInfo(string fileName, out AssetBundleFileInfo info) => fileInfoDict.TryGetValue(fileName, out info!);

    public List<string> GetAllSignedFileNameList() => fileInfoDict.Values.Select(i => i.signedFileName).ToList();

    public List<string> GetSignedFileNameList(IEnumerable<string> fileNames) =>
        fileNames.Where(fileInfoDict.ContainsKey).Select(n => fileInfoDict[n].signedFileName).ToList();

    public List<string> GetSignedFileNameList(Func<string, bool> predicate) =>
        fileInfoDict.Values.Where(i => predicate(i.fileName)).Select(i => i.signedFileName).ToList();

    public List<string> GetFileNameList(Func<string, bool> predicate) =>
        fileInfoDict.Keys.Where(predicate).ToList();

    /// <summary>The manifest text as writers produce it: one line per entry, joined by "\n".</summary>
    public override string ToString() => string.Join(AssetBundleConst.LineSeparator, fileInfoDict.Values.Select(i => i.ToString()));
}
