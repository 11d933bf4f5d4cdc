using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Assets;

/// <summary>
/// A loaded bundle. Only the index is read at load; an entry's bytes are read and decoded the
/// first time it is asked for, and the decoded asset is kept until the bundle is unloaded.
/// Two bundles of the same name cannot be loaded at once.
/// </summary>
public sealed class AssetBundle : Object
{
    // The current engine's loaded bundles by name.
    private sealed class Loaded
    {
        public readonly Dictionary<string, AssetBundle> byName = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, AssetBundle> LoadedByName => EngineLoop.Current.GetService<Loaded>().byName;

    private readonly string? _file;
    private readonly byte[]? _memory;
    private readonly AssetBundleEntry[] _entries;
    private readonly Dictionary<int, Object?> _decoded = new();
    private readonly Dictionary<string, int[]> _byPath;
    private bool _unloaded;

    private AssetBundle(string bundleName, AssetBundleEntry[] entries, string? file, byte[]? memory)
    {
        name = bundleName;
        _entries = entries;
        _file = file;
        _memory = memory;
        _byPath = Enumerable.Range(0, entries.Length).GroupBy(i => entries[i].Path, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
    }

    public bool isStreamedSceneAssetBundle => _entries.Length > 0 && _entries.All(e => e.Type == "Scene");
    public IReadOnlyList<AssetBundleEntry> entries => _entries;

    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => LoadedByName.Values.ToArray();

    public static AssetBundle? GetLoaded(string bundleName) => LoadedByName.GetValueOrDefault(bundleName);

    /// <summary>Opens a bundle file, reading its index only; null (and an error logged) when it cannot be loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            using FileStream fs = File.OpenRead(path);
            var (bundleName, entries) = AssetBundleFile.ReadIndex(fs, path);
            return Register(new AssetBundle(bundleName, entries, Path.GetFullPath(path), null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                   or ArgumentException or NotSupportedException)
        {
            // ArgumentException and NotSupportedException: a path that is empty, holds a NUL, or is
            // otherwise no file name.
            Debug.LogError($"Unable to open the bundle '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a bundle from bytes, its index only at once; null (and an error logged) when they are no bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[]? binary)
    {
        if (binary is null)
        {
            Debug.LogError("Unable to load a bundle from memory: no data.");
            return null;
        }
        try
        {
            using var ms = new MemoryStream(binary, writable: false);
            var (bundleName, entries) = AssetBundleFile.ReadIndex(ms, "memory");
            return Register(new AssetBundle(bundleName, entries, null, binary));
        }
        catch (InvalidDataException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var op = new AssetBundleCreateRequest();
        EngineLoop.Current.Dispatcher.Enqueue(() => op.Finish(LoadFromFile(path)));
        return op;
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary)
    {
        var op = new AssetBundleCreateRequest();
        EngineLoop.Current.Dispatcher.Enqueue(() => op.Finish(LoadFromMemory(binary)));
        return op;
    }

    private static AssetBundle? Register(AssetBundle bundle)
    {
        if (LoadedByName.ContainsKey(bundle.name))
        {
            Debug.LogError($"The bundle '{bundle.name}' can't be loaded because another bundle with the same name is already loaded.");
            return null;
        }
        LoadedByName[bundle.name] = bundle;
        return bundle;
    }

    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).Distinct().ToArray();

    public bool Contains(string assetName) => _entries.Any(e => e.Name == assetName);

    public T? LoadAsset<T>(string assetName) where T : Object => LoadAsset(assetName, typeof(T)) as T;

    public Object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Object));

    /// <summary>The entry of that name whose type fits <paramref name="type"/>, decoded; null when there is none.</summary>
    public Object? LoadAsset(string assetName, Type type)
    {
        if (_unloaded) return null;
        for (int i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Name != assetName) continue;
            AssetTypeInfo? info = AssetTypes.Find(_entries[i].Type);
            if (info is null || !type.IsAssignableFrom(info.Type)) continue;
            return Decode(i, info);
        }
        return null;
    }

    public T[] LoadAllAssets<T>() where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public Object[] LoadAllAssets(Type type)
    {
        var result = new List<Object>();
        for (int i = 0; i < _entries.Length && !_unloaded; i++)
        {
            AssetTypeInfo? info = AssetTypes.Find(_entries[i].Type);
            if (info is not null && type.IsAssignableFrom(info.Type) && Decode(i, info) is { } asset) result.Add(asset);
        }
        return result.ToArray();
    }

    /// <summary>Loads an asset at the next frame (decoding touches the scene graph, so it runs on the main thread).</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        var op = new AssetBundleRequest();
        EngineLoop.Current.Dispatcher.Enqueue(() => op.Finish(LoadAsset(assetName, type)));
        return op;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : Object => LoadAssetAsync(assetName, typeof(T));

    /// <summary>The raw bytes of an entry, without decoding.</summary>
    public byte[] ReadEntryBytes(AssetBundleEntry entry)
    {
        if (_memory is not null) return _memory.AsSpan((int)entry.Offset, (int)entry.Length).ToArray();
        using FileStream fs = File.OpenRead(_file!);
        fs.Position = entry.Offset;
        var buffer = new byte[entry.Length];
        fs.ReadExactly(buffer);
        return buffer;
    }

    private Object? Decode(int index, AssetTypeInfo info)
    {
        if (_decoded.TryGetValue(index, out Object? cached) && (cached is null || !cached.IsDestroyed)) return cached;
        AssetBundleEntry e = _entries[index];
        Object? asset;
        try
        {
            asset = info.Decode(new AssetDecodeContext(this, e.Name, e.Path, ReadEntryBytes(e)));
        }
        catch (Exception ex)
        {
            Debug.LogError($"Bundle '{name}': the {e.Type} '{e.Name}' could not be read: {ex.Message}");
            asset = null;
        }
        if (asset is not null && asset.name.Length == 0) asset.name = e.Name;
        _decoded[index] = asset;
        return asset;
    }

    /// <summary>Finds an asset by its content path in any loaded bundle.</summary>
    public static Object? FindLoadedAssetByPath(string path, Type type)
    {
        foreach (AssetBundle b in LoadedByName.Values)
        {
            if (!b._byPath.TryGetValue(path, out int[]? indices)) continue;
            foreach (int i in indices)
            {
                AssetTypeInfo? info = AssetTypes.Find(b._entries[i].Type);
                if (info is not null && type.IsAssignableFrom(info.Type)) return b.Decode(i, info);
            }
        }
        return null;
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        if (LoadedByName.TryGetValue(name, out AssetBundle? current) && ReferenceEquals(current, this)) LoadedByName.Remove(name);
        if (unloadAllLoadedObjects)
            foreach (Object? asset in _decoded.Values)
                if (asset is not null) DestroyImmediate(asset);
        _decoded.Clear();
        destroyed = true;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle b in LoadedByName.Values.ToArray()) b.Unload(unloadAllObjects);
    }
}
