using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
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
    // One engine's registrations and loaded resources.
    private sealed class State
    {
        public readonly Dictionary<string, Func<Object>> providers = new(StringComparer.Ordinal);
        public readonly List<(string ending, Func<string, Object?> load)> loaders = new();
        public readonly Dictionary<string, Object> cache = new(StringComparer.Ordinal);

        public State()
        {
            loaders.Add((".bytes", path => new TextAsset(File.ReadAllBytes(path))));
            loaders.Add((".txt", path => new TextAsset(File.ReadAllBytes(path))));
            loaders.Add((".json", path => new TextAsset(File.ReadAllBytes(path))));
        }
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static string Folder => Path.Combine(Application.streamingAssetsPath, "Resources");

    /// <summary>Registers a resource made in code; each load returns what the provider makes.</summary>
    public static void Register(string name, Func<Object> provider) => S.providers[name] = provider;

    /// <summary>Registers how files with this ending load; later registrations are tried first.</summary>
    public static void RegisterLoader(string ending, Func<string, Object?> load) => S.loaders.Insert(0, (ending, load));

    public static T? Load<T>(string name) where T : Object => Load(name) as T;

    public static Object? Load(string name)
    {
        State state = S;
        if (state.cache.TryGetValue(name, out Object? cached) && !cached.IsDestroyed) return cached;
        Object? result = null;
        if (state.providers.TryGetValue(name, out Func<Object>? provider))
        {
            result = provider();
        }
        else
        {
            string folder = Folder;
            string basePath = Path.GetFullPath(Path.Combine(folder, name));
            // Names are relative to the resources folder; nothing outside it is reachable.
            if (!basePath.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            foreach ((string ending, Func<string, Object?> load) in state.loaders)
            {
                string path = basePath + ending;
                if (!File.Exists(path)) continue;
                result = load(path);
                if (result is not null) break;
            }
        }
        if (result is null) return null;
        if (result.name.Length == 0) result.name = Path.GetFileName(name);
        state.cache[name] = result;
        return result;
    }

    public static void UnloadAsset(Object asset)
    {
        Dictionary<string, Object> cache = S.cache;
        foreach (var pair in cache.Where(p => ReferenceEquals(p.Value, asset)).ToArray()) cache.Remove(pair.Key);
    }

    public static void UnloadUnusedAssets() => S.cache.Clear();
}
