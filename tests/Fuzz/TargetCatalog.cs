/*
 * Maps each target name to a factory, so that Create makes a new target on every call and the
 * supervisor can ask one its input size without setting it up.
 */
using DiceHost.Fuzz.Targets;

namespace DiceHost.Fuzz;

/// <summary>The targets by name, in the order runs report them.</summary>
public static class TargetCatalog
{
    /// <summary>
    /// Names are matched by exact case, and they also feed the supervisor's seed, so renaming a
    /// target changes its inputs.
    /// </summary>
    private static readonly Dictionary<string, Func<FuzzTarget>> s_all = new(StringComparer.Ordinal)
    {
        ["font"] = () => new FontTarget(),
        ["prefs"] = () => new PlayerPrefsTarget(),
        ["cjson"] = () => new CjsonTarget(),
        ["pb"] = () => new PbTarget(),
        ["lpeg"] = () => new LpegTarget(),
        ["template"] = () => new TemplateTarget(),
        ["jsonutils"] = () => new JsonUtilsTarget(),
        ["bundle"] = () => new BundleTarget(),
        ["depmanifest"] = () => new DependencyManifestTarget(),
        ["buildinfo"] = () => new BuildInfoTarget(),
        ["filemanifest"] = () => new FileManifestTarget(),
        ["richtext"] = () => new RichTextTarget(),
        ["lualoader"] = () => new LuaLoaderTarget(),
        ["scriptapi"] = () => new ScriptApiTarget(),
    };

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below s_all.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [.. s_all.Keys];

    public static FuzzTarget Create(string name) =>
        s_all.TryGetValue(name, out var make) ? make() : throw new ArgumentException("unknown fuzz target " + name, nameof(name));
}
