using System.Text.Json;

namespace DiceHost.Engine.Assets;

/// <summary>
/// The dependency manifest of a set of bundles (the asset "AssetBundleManifest" of the bundle
/// "assetbundles"): every bundle with its direct dependencies, and which bundles carry a variant.
/// JSON form: {"bundles": {name: [direct dependencies]}}.
/// </summary>
public sealed class AssetBundleManifest : Core.Object
{
    private readonly SortedDictionary<string, string[]> _direct;

    public AssetBundleManifest(IDictionary<string, string[]> directDependencies)
    {
        _direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (k, v) in directDependencies) _direct[k] = v.Distinct().Order(StringComparer.Ordinal).ToArray();
        name = "AssetBundleManifest";
    }

    public static AssetBundleManifest Parse(byte[] json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (JsonProperty p in doc.RootElement.GetProperty("bundles").EnumerateObject())
            map[p.Name] = p.Value.EnumerateArray().Select(x => x.GetString()!).ToArray();
        return new AssetBundleManifest(map);
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["bundles"] = _direct },
        new JsonSerializerOptions { WriteIndented = true });

    public string[] GetAllAssetBundles() => _direct.Keys.ToArray();

    /// <summary>Bundles whose name carries a variant ("base.variant").</summary>
    public string[] GetAllAssetBundlesWithVariant() => _direct.Keys.Where(k => k.Contains('.')).ToArray();

    public string[] GetDirectDependencies(string assetBundleName) =>
        _direct.TryGetValue(assetBundleName, out string[]? d) ? (string[])d.Clone() : [];

    /// <summary>Every bundle reachable through dependencies, nearest first, each once; cycles end the walk.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var queue = new Queue<string>(GetDirectDependencies(assetBundleName));
        while (queue.Count > 0)
        {
            string next = queue.Dequeue();
            if (!seen.Add(next)) continue;
            result.Add(next);
            foreach (string d in GetDirectDependencies(next)) queue.Enqueue(d);
        }
        return result.ToArray();
    }
}
