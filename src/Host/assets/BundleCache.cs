using System.Collections;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Net;
using DiceHost.Log;
using BundleLoadType = DiceHost.Assets.GameAssetManager.BundleLoadType;

namespace DiceHost.Assets;

/// <summary>
/// The loaded bundles with their reference counts and the dependency list each load brought in,
/// and the dependency manifest: a bundle loads after its dependencies (remapped to the active
/// variants), a second load only counts up, and an unload counts down and frees at zero.
/// </summary>
internal sealed class BundleCache(GameAssetManager owner, BundleVariants variants, LoadAssetLog loadLog)
{
    private readonly Dictionary<string, string[]> _dependencyDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundleDict = new(StringComparer.Ordinal);
    private readonly List<(string name, WebRequest fetch, WebRequestAsyncOperation op)> _inFlight = [];
    private int _generation;
    // Bundles whose fetch a restart abandoned, until that fetch has ended and freed what it made.
    private readonly Dictionary<string, int> _orphans = new(StringComparer.Ordinal);

    public AssetBundleManifest? Manifest { get; private set; }

    /// <summary>Whether freeing a bundle also destroys the assets loaded from it (off while a restart clears everything).</summary>
    public bool UnloadAllLoadedObjects { get; set; } = true;

    public IReadOnlyDictionary<string, AssetBundleInfo> Loaded => _loadedAssetBundleDict;

    /// <summary>True once a default load of the bundle resolved its dependencies.</summary>
    public bool HasDependencyList(string bundleName) => _dependencyDict.ContainsKey(bundleName);

    /// <summary>The bundle when it and every dependency its load recorded are loaded, else null.</summary>
    public AssetBundleInfo? GetLoaded(string bundleName)
    {
        if (!_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? info)) return null;
        if (_dependencyDict.TryGetValue(bundleName, out string[]? deps))
            foreach (string d in deps)
                if (!_loadedAssetBundleDict.ContainsKey(d)) return null;
        return info;
    }

    /// <summary>Fetches a restart abandoned that have not ended yet.</summary>
    public int OrphanCount => _orphans.Values.Sum();

    public IEnumerator Load(string bundleName, BundleLoadType loadType, LoadAssetRequest? request)
    {
        int generation = _generation;
        if (!GameAssetManager.IsRelease()) LogManager.Log("[GameAssetManager]Load AssetBundle[" + GameAssetManager.GetLoadTypeName(loadType) + "] BundleName:" + bundleName);
        if (loadType is BundleLoadType.Default or BundleLoadType.RemoteBundle)
        {
            string[] deps = Manifest?.GetAllDependencies(bundleName) ?? [];
            _dependencyDict[bundleName] = deps;
            for (int i = 0; i < deps.Length; i++) deps[i] = variants.Remap(deps[i], owner.Source);
            foreach (string dep in deps)
            {
                if (_loadedAssetBundleDict.TryGetValue(dep, out AssetBundleInfo? depInfo)) depInfo.referencedCount++;
                else yield return Load(dep, BundleLoadType.Dependency, null);
                if (generation != _generation) yield break;
            }
        }
        if (_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? self))
        {
            self.referencedCount++;
        }
        else
        {
            // The engine holds one bundle per name: an abandoned fetch of this one must free its copy first.
            while (_orphans.ContainsKey(bundleName)) yield return null;
            if (generation != _generation) yield break;
            WebRequest fetch = GetWebRequest(bundleName, loadType);
            WebRequestAsyncOperation sent = fetch.SendWebRequest();
            _inFlight.Add((bundleName, fetch, sent));
            try
            {
                yield return sent;
                // A restart while the fetch ran has taken it over: it frees what the fetch produced.
                if (generation != _generation) yield break;
                if (fetch.error is null && DownloadHandlerAssetBundle.GetContent(fetch) is { } bundle)
                {
                    if (_loadedAssetBundleDict.ContainsKey(bundleName)) LogManager.Warning(string.Format("[{0}] is already loaded.", bundleName));
                    _loadedAssetBundleDict[bundleName] = new AssetBundleInfo(bundle);
                }
                else
                {
                    LogManager.Warning(string.Format("Load AssetBundle failed. BundleName: {0} Error: {1} URL: {2}", bundleName, fetch.error, fetch.url));
                }
            }
            finally
            {
                _inFlight.Remove((bundleName, fetch, sent));
                if (generation == _generation) fetch.Dispose();
            }
        }
        if (GameAssetManager.LogSwitch())
        {
            loadLog.AddLoadAssetLog(bundleName, loadType, request);
            if (request is not null) LogDirectDependencies(bundleName, request.assetName);
        }
    }

    private void LogDirectDependencies(string bundleName, string assetName)
    {
        if (Manifest is null) return;
        foreach (string raw in Manifest.GetDirectDependencies(bundleName))
        {
            // The load remapped (and reported) these names already.
            string dep = variants.Remap(raw, owner.Source, report: false);
            if (!_loadedAssetBundleDict.TryGetValue(dep, out AssetBundleInfo? info) || info.isLoadAssetLog) continue;
            info.isLoadAssetLog = true;
            loadLog.AddLoadDependencyAssetLog(dep, bundleName, assetName);
            LogDirectDependencies(dep, assetName);
        }
    }

    private WebRequest GetWebRequest(string bundleName, BundleLoadType loadType)
    {
        IBundleFileSource source = owner.Source;
        string url = source.GetFileLocalURL(bundleName);
        if (loadType == BundleLoadType.Manifeset || AssetBundleConst.UseChunkBasedCompression) return WebRequest.GetAssetBundle(url);
        return WebRequest.GetAssetBundle(url, source.GetFileHash128(bundleName), 0);
    }

    /// <summary>Counts the bundle down and, when it is freed, the dependencies its load brought in.</summary>
    public void Unload(string bundleName)
    {
        if (!UnloadOne(bundleName, false)) return;
        if (_dependencyDict.Remove(bundleName, out string[]? deps))
            foreach (string d in deps) UnloadOne(d, false);
    }

    /// <summary>Counts one bundle down (or frees it at once when forced); true when it was freed.</summary>
    public bool UnloadOne(string bundleName, bool force)
    {
        if (!_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? info)) return false;
        if (!force)
        {
            info.referencedCount--;
            if (info.referencedCount > 0) return false;
        }
        info.assetBundle.Unload(UnloadAllLoadedObjects);
        _loadedAssetBundleDict.Remove(bundleName);
        return true;
    }

    /// <summary>Loads the dependency manifest afresh (a loaded one is freed first).</summary>
    public IEnumerator LoadManifest()
    {
        if (Manifest is not null)
        {
            UnloadOne(AssetBundleConst.BundleManifestName, true);
            Manifest = null;
        }
        int generation = _generation;
        yield return Load(AssetBundleConst.BundleManifestName, BundleLoadType.Manifeset, null);
        if (generation != _generation) yield break;
        if (_loadedAssetBundleDict.TryGetValue(AssetBundleConst.BundleManifestName, out AssetBundleInfo? info))
            Manifest = info.assetBundle.LoadAsset<AssetBundleManifest>(GameAssetManager.ManifestAssetName);
        else
            GameAssetManager.LogErrorWithRelase("Load bundle failed:" + AssetBundleConst.BundleManifestName);
    }

    /// <summary>Loads each script bundle the file source names and hands every one that loaded to <paramref name="loaded"/>.</summary>
    public IEnumerator LoadScriptBundles(Action<string, AssetBundle>? loaded)
    {
        int generation = _generation;
        foreach (string name in owner.Source.GetAllLuaFileNames())
        {
            yield return Load(name, BundleLoadType.LuaBundle, null);
            if (generation != _generation) yield break;
            if (_loadedAssetBundleDict.TryGetValue(name, out AssetBundleInfo? info)) loaded?.Invoke(name, info.assetBundle);
        }
    }

    /// <summary>
    /// Frees every bundle at once and forgets the dependency lists and the manifest. Fetches still
    /// in flight are aborted and whatever they produce is freed on arrival, so a later load of the
    /// same bundle does not meet an orphan of this run.
    /// </summary>
    public void Clear()
    {
        _generation++;
        foreach ((string name, WebRequest fetch, WebRequestAsyncOperation op) in _inFlight) DiscardFetch(name, fetch, op);
        _inFlight.Clear();
        foreach (string name in _loadedAssetBundleDict.Keys.ToArray()) UnloadOne(name, true);
        _loadedAssetBundleDict.Clear();
        _dependencyDict.Clear();
        Manifest = null;
    }

    private void DiscardFetch(string bundleName, WebRequest fetch, WebRequestAsyncOperation op)
    {
        if (fetch.isDone)
        {
            FreeOrphan(fetch);
            return;
        }
        fetch.Abort();
        _orphans[bundleName] = _orphans.GetValueOrDefault(bundleName) + 1;
        // A fetch served from the bundle cache or from a local file may still finish with a bundle.
        op.completed += _ =>
        {
            FreeOrphan(fetch);
            if (--_orphans[bundleName] == 0) _orphans.Remove(bundleName);
        };
    }

    private static void FreeOrphan(WebRequest fetch)
    {
        DownloadHandlerAssetBundle.GetContent(fetch)?.Unload(true);
        fetch.Dispose();
    }
}
