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

    /// <summary>The manifest of these bundles; a null dependency list or name is refused with <see cref="ArgumentException"/>.</summary>
    public AssetBundleManifest(IDictionary<string, string[]> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        _direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (k, v) in directDependencies)
        {
            if (v is null || Array.IndexOf(v, null) >= 0)
                throw new ArgumentException($"the dependencies of the bundle '{k}' hold a null", nameof(directDependencies));
            _direct[k] = v.Distinct().Order(StringComparer.Ordinal).ToArray();
        }
        name = "AssetBundleManifest";
    }

    /// <summary>
    /// Reads the JSON form. Anything else, down to one dependency that is not a string, is refused
    /// whole with <see cref="InvalidDataException"/>: a manifest read is one that answers every query.
    /// </summary>
    public static AssetBundleManifest Parse(byte[] json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("bundles", out JsonElement bundles)
                || bundles.ValueKind != JsonValueKind.Object)
                throw Invalid("it has no \"bundles\" object");
            var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (JsonProperty p in bundles.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array) throw Invalid($"the dependencies of '{p.Name}' are not a list");
                var deps = new List<string>();
                foreach (JsonElement d in p.Value.EnumerateArray())
                {
                    if (d.ValueKind != JsonValueKind.String) throw Invalid($"a dependency of '{p.Name}' is not a bundle name");
                    deps.Add(d.GetString()!);
                }
                map[p.Name] = deps.ToArray();
            }
            return new AssetBundleManifest(map);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON, or a name that is not valid text (a lone surrogate).
            throw Invalid(e.Message.TrimEnd('.'));
        }
    }

    private static InvalidDataException Invalid(string why) => new($"not a valid dependency manifest: {why}.");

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
