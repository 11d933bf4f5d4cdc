/*
 * Collects one entry per loaded asset, or per bundle when no request is given, and prints them in
 * the order they were first recorded. AddLoadAssetLog creates the entry and
 * AddLoadDependencyAssetLog then adds dependency bundles to it, so the calls must come in that
 * order. The list holds the print order, while the dictionary finds the same entries by key.
 */
using System.Text;
using DiceHost.Log;

namespace DiceHost.Assets;

/// <summary>Diagnostic record of which bundle each asset came from and which dependencies that load brought in.</summary>
public sealed class LoadAssetLog
{
    private readonly int _printLine = 150;
    /// <summary>
    /// Grows to the longest bundle name recorded, dependencies included, and is handed to each
    /// entry when Print formats it.
    /// </summary>
    private int _maxLength;
    private readonly List<AssetLogInfo> _assetLogInfoList = [];
    /// <summary>
    /// Keyed by asset name, or by bundle name for a load without a request; the first record of a
    /// key wins.
    /// </summary>
    private readonly Dictionary<string, AssetLogInfo> _assetLogInfoDict = new(StringComparer.Ordinal);

    /// <summary>Where printed entries go; the log facade unless a test listens.</summary>
    internal Action<string> Output { get; set; } = LogManager.Log;

    internal IReadOnlyList<AssetLogInfo> Entries => _assetLogInfoList;

    public void AddLoadAssetLog(string bundleName, GameAssetManager.BundleLoadType loadType, LoadAssetRequest? loadReqeust)
    {
        if (loadType == GameAssetManager.BundleLoadType.Dependency || string.IsNullOrEmpty(bundleName)) return;
        string key = loadReqeust?.assetName ?? bundleName;
        if (_assetLogInfoDict.ContainsKey(key)) return;
        string path = loadReqeust?.path ?? (loadType is GameAssetManager.BundleLoadType.RemoteBundle or GameAssetManager.BundleLoadType.LuaBundle
            or GameAssetManager.BundleLoadType.Manifeset ? GameAssetManager.GetLoadTypeName(loadType) : "");
        var info = new AssetLogInfo(bundleName, loadReqeust?.assetName ?? "", path);
        _assetLogInfoDict[key] = info;
        _assetLogInfoList.Add(info);
        _maxLength = System.Math.Max(_maxLength, bundleName.Length);
    }

    public void AddLoadDependencyAssetLog(string bundleName, string loadBundleName, string loadAssetName)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(loadBundleName) || bundleName == loadBundleName) return;
        // A dependency of an asset with no entry is dropped before it can raise _maxLength.
        if (loadAssetName is null || !_assetLogInfoDict.TryGetValue(loadAssetName, out AssetLogInfo? info)) return;
        _maxLength = System.Math.Max(_maxLength, bundleName.Length);
        info.AddDependencyAsset(bundleName, loadBundleName);
    }

    public bool IsLoadAssetLog(string bundleName) => _assetLogInfoDict.ContainsKey(bundleName);

    public void Print()
    {
        Output("*********** Start ***********");
        var sb = new StringBuilder("Load assets list :\n");
        int lines = 1;
        foreach (AssetLogInfo info in _assetLogInfoList)
        {
            string text = info.GetAssetLogString(_maxLength);
            sb.Append(text);
            lines += text.Count(c => c == '\n');
            // Checked after a whole entry, so none is split across outputs: the heading counts as
            // 1, 149 entry lines make 150 and stay, and one more makes 151 and flushes.
            if (lines > _printLine)
            {
                Output(sb.ToString());
                sb.Clear().Append("Continue Load assets list :\n");
                lines = 1;
            }
        }
        Output(sb.ToString());
        Output("*********** End ***********");
    }
}
