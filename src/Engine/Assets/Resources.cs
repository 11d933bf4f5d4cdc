using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Assets;

/// <summary>
/// Packaged resources loaded by name. Sources, in order: providers registered in code (the
/// engine's built-in templates such as the log viewer), then files in the packaged folder's
/// "Resources" directory, read through the loaders registered per file ending
/// (".json", ".txt" and ".bytes" load as <see cref="TextAsset"/>).
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<Object>> s_providers = new(StringComparer.Ordinal);
    private static readonly List<(string ending, Func<string, Object?> load)> s_loaders = new();
    private static readonly Dictionary<string, Object> s_cache = new(StringComparer.Ordinal);

    public static string Folder => Path.Combine(Application.streamingAssetsPath, "Resources");

    internal static void Reset()
    {
        s_providers.Clear();
        s_cache.Clear();
        s_loaders.Clear();
        RegisterLoader(".json", path => new TextAsset(File.ReadAllBytes(path)));
        RegisterLoader(".txt", path => new TextAsset(File.ReadAllBytes(path)));
        RegisterLoader(".bytes", path => new TextAsset(File.ReadAllBytes(path)));
    }

    /// <summary>Registers a resource made in code; each load returns what the provider makes.</summary>
    public static void Register(string name, Func<Object> provider) => s_providers[name] = provider;

    /// <summary>Registers how files with this ending load; later registrations are tried first.</summary>
    public static void RegisterLoader(string ending, Func<string, Object?> load) => s_loaders.Insert(0, (ending, load));

    public static T? Load<T>(string name) where T : Object => Load(name) as T;

    public static Object? Load(string name)
    {
        if (s_cache.TryGetValue(name, out Object? cached) && !cached.IsDestroyed) return cached;
        Object? result = null;
        if (s_providers.TryGetValue(name, out Func<Object>? provider))
        {
            result = provider();
        }
        else
        {
            string folder = Folder;
            string basePath = Path.GetFullPath(Path.Combine(folder, name));
            // Names are relative to the resources folder; nothing outside it is reachable.
            if (!basePath.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            foreach ((string ending, Func<string, Object?> load) in s_loaders)
            {
                string path = basePath + ending;
                if (!File.Exists(path)) continue;
                result = load(path);
                if (result is not null) break;
            }
        }
        if (result is null) return null;
        if (result.name.Length == 0) result.name = Path.GetFileName(name);
        s_cache[name] = result;
        return result;
    }

    public static void UnloadAsset(Object asset)
    {
        foreach (var pair in s_cache.Where(p => ReferenceEquals(p.Value, asset)).ToArray()) s_cache.Remove(pair.Key);
    }

    public static void UnloadUnusedAssets() => s_cache.Clear();
}
