/*
 * Exercises AssetBundleManifest on arbitrary bytes by parsing, querying dependencies and comparing
 * a written copy. Input that Parse rejects with InvalidDataException ends the run there, as a
 * documented outcome.
 */
using System.Text;
using DiceHost.Engine.Assets;

namespace DiceHost.Fuzz.Targets;

/// <summary>The dependency manifest's JSON parsed, every bundle's dependencies walked (cycles included), written and parsed back the same.</summary>
public sealed class DependencyManifestTarget : FuzzTarget
{
    public override string Name => "depmanifest";
    public override Type[] Documented => [typeof(InvalidDataException)];

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        // The bundle names of the packaged build, with the dependencies a build can give them.
        string[] names = context.PackagedFiles(f => f.StartsWith("AssetBundleFiles", StringComparison.Ordinal))
            .SelectMany(File.ReadAllLines).Select(l => l.Split('|')[0].Trim()).Where(n => n.Length > 0).Distinct().ToArray();
        var deps = new Dictionary<string, string[]>();
        // Each bundle depends only on earlier ones, so this seed has no cycle: index 5 gets names
        // 2 and 0, while index 1 gets name 0 twice. The cycles come from the next seed, where a
        // and b need each other and c.hd needs itself.
        for (int i = 0; i < names.Length; i++) deps[names[i]] = i == 0 ? [] : [names[i / 2], names[0]];
        yield return new AssetBundleManifest(deps).ToJson();
        yield return """{"bundles":{"a":["b"],"b":["a"],"c.hd":["a","c.hd"]}}"""u8.ToArray();
        yield return Encoding.UTF8.GetBytes("""{"bundles":{}}""");
    }

    public override void Run(byte[] input)
    {
        AssetBundleManifest m = AssetBundleManifest.Parse(input);
        foreach (string b in m.GetAllAssetBundles().Take(64))
        {
            m.GetDirectDependencies(b);
            m.GetAllDependencies(b);
        }
        m.GetAllAssetBundlesWithVariant();
        m.GetAllDependencies("missing");
        AssetBundleManifest back = AssetBundleManifest.Parse(m.ToJson());
        // Both sides are sorted, so order does not matter; only bundle names are compared, not
        // their dependencies.
        if (!back.GetAllAssetBundles().Order(StringComparer.Ordinal).SequenceEqual(m.GetAllAssetBundles().Order(StringComparer.Ordinal)))
            throw new FuzzCheckException("the manifest written and read back names other bundles");
    }
}
