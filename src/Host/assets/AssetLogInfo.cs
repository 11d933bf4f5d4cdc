/*
 * Collects which bundle pulled in which others during one load and prints them as an indented
 * tree. AddDependencyAsset files each dependency under its parent's name, and GetAssetLogString
 * starts from the recorded bundle and walks down those lists recursively.
 */
using System.Text;

namespace DiceHost.Assets;

/// <summary>One recorded load: the bundle, the asset and path it served, and the dependency tree it brought in.</summary>
public sealed class AssetLogInfo
{
    private const string LogStartString = "Bundle: ";
    private readonly Dictionary<string, AssetDependencyInfo> _dependencyDict = new(StringComparer.Ordinal);

    public AssetLogInfo(string bundleName, string assetName, string path)
    {
        _bundleName = bundleName ?? "";
        _assetName = assetName ?? "";
        _path = path ?? "";
    }

    public string _bundleName { get; }
    public string _assetName { get; }
    public string _path { get; }

    /// <summary>
    /// Repeated calls with the same pair add the name again, and it is then printed twice.
    /// </summary>
    public void AddDependencyAsset(string bundleName, string parentName)
    {
        if (!_dependencyDict.TryGetValue(parentName, out AssetDependencyInfo? info))
            _dependencyDict[parentName] = info = new AssetDependencyInfo(parentName);
        info.AddDependencyBundle(bundleName);
    }

    public string GetAssetLogString(int maxLength)
    {
        var sb = new StringBuilder();
        // Pads names to a common column: with maxLength 20, a name of 12 characters gets 12
        // spaces. A negative count would make Append throw, hence the test below.
        int pad = maxLength - _bundleName.Length + 4;
        sb.Append(LogStartString).Append(_bundleName).Append(' ', pad > 0 ? pad : 0)
          .Append(" load from [").Append(_path).Append("]\n");
        sb.Append(GetAssetDependencyLog(_bundleName, 1));
        return sb.ToString();
    }

    public string GetAssetDependencyLog(string bundleName, int tabIndex) =>
        GetAssetDependencyLog(bundleName, tabIndex, new HashSet<string>(StringComparer.Ordinal));

    private string GetAssetDependencyLog(string bundleName, int depth, HashSet<string> onPath)
    {
        // A bundle without recorded dependencies, or one already open higher up this branch,
        // prints no block, which ends the recursion on cycles.
        if (!_dependencyDict.TryGetValue(bundleName, out AssetDependencyInfo? info) || !onPath.Add(bundleName)) return "";
        var sb = new StringBuilder();
        // The prefix has 8 characters, so depth 1 puts braces at column 8 and names at 12, and
        // depth 2 at 12 and 16.
        int outer = LogStartString.Length + 4 * depth - 4, inner = LogStartString.Length + 4 * depth;
        sb.Append(' ', outer).Append("{\n");
        foreach (string dep in info.GetDependencyList())
        {
            sb.Append(' ', inner).Append(dep).Append('\n');
            sb.Append(GetAssetDependencyLog(dep, depth + 1, onPath));
        }
        sb.Append(' ', outer).Append("}\n");
        // Leaving the branch frees the name, so a bundle shared by two parents is expanded under
        // both.
        onPath.Remove(bundleName);
        return sb.ToString();
    }
}
