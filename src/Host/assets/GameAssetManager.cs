using System.Collections;
using System.Diagnostics;
using System.Text;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Net;
using DiceHost.Locale;
using DiceHost.Log;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>
/// Loads assets out of bundles by asset path, with the bundles they depend on, and releases them
/// by reference count. One load at a time through a queue; unreferenced requests are evicted in
/// the background under the count and age limits the scripts set; language variants are remapped
/// to the active variant or, once one is missing, to ".english" for the rest of the process.
/// </summary>
public sealed class GameAssetManager : Behaviour
{
    public enum BundleLoadType { Default = 0, Dependency = 1, Manifeset = 2, LuaBundle = 3, RemoteBundle = 4 }

    public const string ManifestAssetName = "AssetBundleManifest";

    public static GameAssetManager? Instance { get; private set; }

    private AssetBundleManifest? _manifest;
    private readonly Dictionary<string, LoadAssetRequest> _loadReqeustDict = new(StringComparer.Ordinal);
    private readonly List<GameAssetRequest> _gameAssetReqeustList = [];
    private readonly Queue<LoadAssetRequest> _loadReqeustQueue = new();
    private readonly Dictionary<string, string[]> _dependencyDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundleDict = new(StringComparer.Ordinal);
    private string[]? _variants;
    private string[] _bundlesWithVariant = [];
    private readonly Dictionary<string, string> _variantDict = new(StringComparer.Ordinal);
    private readonly WaitForSeconds _unloadInterval = new(0.3f);
    private int _maxCacheCount;
    private float _maxCacheTime;
    private bool _unloadAllLoadedObjects = true;
    private bool _unloadUnusedAssetsAfterPatch;
    private bool _isFirstBundleLoad = true;
    private readonly LoadAssetLog _loadAssetLog = new();

    /// <summary>Bundle URLs, hashes and script bundle names; the packaged manifests until the patch manager is set here.</summary>
    public IBundleFileSource? FileSource { get; set; }

    /// <summary>Receives each loaded script bundle (the script loader's AddSearchBundle).</summary>
    public Action<string, AssetBundle>? AddSearchBundle { get; set; }

    /// <summary>Release builds log expected field errors as warnings and skip the per-bundle trace.</summary>
    public static Func<bool> IsRelease { get; set; } = () => false;

    /// <summary>The settings' log switch: records and prints the load log.</summary>
    public static Func<bool> LogSwitch { get; set; } = () => false;

    /// <summary>The language key of a variant folder id, from the supported-languages table.</summary>
    public static Func<string, string> GetVariantBundleName { get; set; } = static assetId => SupportedLanguages.GetVariantBundleName(assetId);

    /// <summary>Runs an action after a delay on a routine that survives this manager's restart.</summary>
    public static Action<Action, float> DelayCall { get; set; } = AssetDelayCall.Run;

    internal LoadAssetLog loadAssetLog => _loadAssetLog;
    internal IReadOnlyDictionary<string, LoadAssetRequest> loadRequests => _loadReqeustDict;
    internal IReadOnlyDictionary<string, AssetBundleInfo> loadedBundles => _loadedAssetBundleDict;
    internal int pendingCount => _gameAssetReqeustList.Count;
    internal int queueCount => _loadReqeustQueue.Count;
    internal bool isFirstBundleLoad => _isFirstBundleLoad;
    public AssetBundleManifest? manifest => _manifest;

    private IBundleFileSource Source => FileSource ??= new PackagedBundleFileSource();

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start() => StartCoroutine(CheckLoadAssetRequests());

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static string GetLoadTypeName(BundleLoadType type) =>
        type is >= BundleLoadType.Default and <= BundleLoadType.RemoteBundle ? type.ToString() : "Unknow";

    private static void LogErrorWithRelase(string text)
    {
        if (IsRelease()) LogManager.Warning(text);
        else LogManager.Error(text);
    }

    // ---- names ----

    public static string GetBundleNameByPath(string path)
    {
        if (!path.Contains('/')) return path;
        if (path.StartsWith("Atlas", StringComparison.Ordinal)) return path.Replace('/', '_').ToLowerInvariant();
        string[] parts = path.Split('/');
        // A variant path names folder and variant; a shorter one (a caller's mistake) falls to the plain rules.
        if (path.StartsWith(AssetBundleConst.VariantsFolder, StringComparison.Ordinal) && parts.Length >= 3)
        {
            string variant = GetVariantBundleName(parts[2]).ToLowerInvariant();
            return (parts[0] + "_" + parts[1] + "." + variant).ToLowerInvariant();
        }
        if (parts.Length > 4) return string.Join('_', parts, 0, 3).ToLowerInvariant();
        return path[..path.LastIndexOf('/')].Replace('/', '_').ToLowerInvariant();
    }

    public static string GetBundleNameByFloderPath(string path) =>
        GetBundleNameByPath((path.EndsWith('/') ? path : path + "/") + "Any");

    public static string GetAssetNameByPath(string path) => path[(path.LastIndexOf('/') + 1)..];

    // ---- variants ----

    public void SetActiveVariants(string[] variants)
    {
        _variants = variants;
        if (_manifest is null)
        {
            LogManager.Error("Manifest is not loaded.");
            return;
        }
        for (int i = 0; i < variants.Length; i++) variants[i] = variants[i].ToLowerInvariant();
        _variantDict.Clear();
        _bundlesWithVariant = _manifest.GetAllAssetBundlesWithVariant();
        foreach (string name in _bundlesWithVariant)
        {
            string[] pieces = name.Split('.');
            if (pieces.Length > 1 && Array.IndexOf(variants, pieces[1]) >= 0) _variantDict[pieces[0]] = name;
        }
    }

    internal string RemapVariantName(string bundleName)
    {
        if (_bundlesWithVariant.Length == 0 || Array.IndexOf(_bundlesWithVariant, bundleName) < 0) return bundleName;
        string baseName = bundleName.Split('.')[0];
        if (!_variantDict.TryGetValue(baseName, out string? mapped))
        {
            LogErrorWithRelase("There was no matching active variant: " + bundleName);
            // Without an active variant there is nothing to probe; the shipped English bundle stands in.
            return baseName + ".english";
        }
        if (_isFirstBundleLoad && Source.IsRemoteBundleDownloaded(mapped)) return mapped;
        _isFirstBundleLoad = false;
        return mapped.Split('.')[0] + ".english";
    }

    public void SetMaxCacheCount(int count) => _maxCacheCount = count;
    public void SetMaxCacheTime(float seconds) => _maxCacheTime = seconds;

    // ---- requests ----

    public GameAssetRequest LoadPrefab(string path, ILuaCallback? luaCallback) => LoadAsset([path], typeof(GameObject), null, luaCallback);
    public GameAssetRequest LoadPrefab(string[] paths, ILuaCallback? luaCallback) => LoadAsset(paths, typeof(GameObject), null, luaCallback);
    public GameAssetRequest LoadAsset(string path, Type type, ILuaCallback? luaCallback) => LoadAsset([path], type, null, luaCallback);
    public GameAssetRequest LoadAsset(string[] paths, Type type, ILuaCallback? luaCallback) => LoadAsset(paths, type, null, luaCallback);

    public GameAssetRequest LoadAsset<T>(string path, Action<Object?[]>? callback) where T : Object => LoadAsset([path], typeof(T), callback, null);
    public GameAssetRequest LoadAsset<T>(string[] paths, Action<Object?[]>? callback) where T : Object => LoadAsset(paths, typeof(T), callback, null);

    public GameAssetRequest LoadAsset(string[] paths, Type type, Action<Object?[]>? callback, ILuaCallback? luaCallback)
    {
        var list = new List<LoadAssetRequest>(paths.Length);
        foreach (string path in paths)
        {
            if (_loadReqeustDict.TryGetValue(path, out LoadAssetRequest? existing))
            {
                existing.Reload();
            }
            else
            {
                existing = new LoadAssetRequest(path, RemapVariantName(GetBundleNameByPath(path)), GetAssetNameByPath(path), type);
                _loadReqeustDict[path] = existing;
                _loadReqeustQueue.Enqueue(existing);
                if (_loadReqeustQueue.Count == 1) StartCoroutine(LoadAssetAsync(existing));
            }
            list.Add(existing);
        }
        var handle = new GameAssetRequest(list, callback, luaCallback);
        if (handle.IsLoadComplete()) DelayCall(handle.OnLoadComplete, 0.02f);
        else _gameAssetReqeustList.Add(handle);
        return handle;
    }

    private IEnumerator LoadAssetAsync(LoadAssetRequest request)
    {
        BundleLoadType loadType = request.assetType == typeof(AssetBundleManifest) ? BundleLoadType.Manifeset
            : AssetBundleConst.IsRemoteFile(request.bundleName) ? BundleLoadType.RemoteBundle
            : BundleLoadType.Default;
        AssetBundleRequest? op = null;
        AssetBundleInfo? info = GetLoadedAssetBundle(request.bundleName);
        if (info is not null && (loadType != BundleLoadType.Default || _dependencyDict.ContainsKey(request.bundleName)))
        {
            info.referencedCount++;
            op = info.assetBundle.LoadAssetAsync(request.assetName, request.assetType);
            yield return op;
        }
        else
        {
            yield return LoadAssetBundle(request.bundleName, loadType, request);
            info = GetLoadedAssetBundle(request.bundleName);
            if (info is not null)
            {
                op = info.assetBundle.LoadAssetAsync(request.assetName, request.assetType);
                yield return op;
            }
            else
            {
                LogErrorWithRelase("Load bundle failed:" + request.bundleName);
            }
        }
        if (op is not null)
        {
            request.asset = op.asset;
            request.isCompleted = true;
            if (op.asset is null) LogErrorWithRelase("Load asset failed:" + request.path);
            else LogManager.Log("<color=#F47A55>Load asset success path:" + request.path + "</color>");
        }
        CheckGameAssetReqeust();
        _loadReqeustQueue.Dequeue();
        if (_loadReqeustQueue.Count > 0) StartCoroutine(LoadAssetAsync(_loadReqeustQueue.Peek()));
    }

    private void CheckGameAssetReqeust()
    {
        for (int i = _gameAssetReqeustList.Count - 1; i >= 0; i--)
        {
            GameAssetRequest handle = _gameAssetReqeustList[i];
            if (!handle.IsLoadComplete()) continue;
            _gameAssetReqeustList.RemoveAt(i);
            handle.OnLoadComplete();
        }
    }

    private AssetBundleInfo? GetLoadedAssetBundle(string bundleName)
    {
        if (!_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? info)) return null;
        if (_dependencyDict.TryGetValue(bundleName, out string[]? deps))
            foreach (string d in deps)
                if (!_loadedAssetBundleDict.ContainsKey(d)) return null;
        return info;
    }

    // ---- bundles ----

    private IEnumerator LoadAssetBundle(string bundleName, BundleLoadType loadType, LoadAssetRequest? request)
    {
        if (!IsRelease()) LogManager.Log("[GameAssetManager]Load AssetBundle[" + GetLoadTypeName(loadType) + "] BundleName:" + bundleName);
        if (loadType is BundleLoadType.Default or BundleLoadType.RemoteBundle)
        {
            string[] deps = _manifest?.GetAllDependencies(bundleName) ?? [];
            _dependencyDict[bundleName] = deps;
            for (int i = 0; i < deps.Length; i++) deps[i] = RemapVariantName(deps[i]);
            foreach (string dep in deps)
            {
                if (_loadedAssetBundleDict.TryGetValue(dep, out AssetBundleInfo? depInfo)) depInfo.referencedCount++;
                else yield return LoadAssetBundle(dep, BundleLoadType.Dependency, null);
            }
        }
        if (_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? self))
        {
            self.referencedCount++;
        }
        else
        {
            WebRequest fetch = GetWebRequest(bundleName, loadType);
            try
            {
                yield return fetch.SendWebRequest();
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
                fetch.Dispose();
            }
        }
        if (LogSwitch())
        {
            _loadAssetLog.AddLoadAssetLog(bundleName, loadType, request);
            if (request is not null) GetAllDirectDependenciesAssetLog(bundleName, request.assetName);
        }
    }

    private void GetAllDirectDependenciesAssetLog(string bundleName, string assetName)
    {
        if (_manifest is null) return;
        foreach (string raw in _manifest.GetDirectDependencies(bundleName))
        {
            string dep = RemapVariantName(raw);
            if (!_loadedAssetBundleDict.TryGetValue(dep, out AssetBundleInfo? info) || info.isLoadAssetLog) continue;
            info.isLoadAssetLog = true;
            _loadAssetLog.AddLoadDependencyAssetLog(dep, bundleName, assetName);
            GetAllDirectDependenciesAssetLog(dep, assetName);
        }
    }

    private WebRequest GetWebRequest(string bundleName, BundleLoadType loadType)
    {
        string url = Source.GetFileLocalURL(bundleName);
        if (loadType == BundleLoadType.Manifeset || AssetBundleConst.UseChunkBasedCompression) return WebRequest.GetAssetBundle(url);
        return WebRequest.GetAssetBundle(url, Source.GetFileHash128(bundleName), 0);
    }

    public void UnloadBundle(string bundleName)
    {
        if (!UnloadBundleInternal(bundleName, false)) return;
        if (_dependencyDict.Remove(bundleName, out string[]? deps))
            foreach (string d in deps) UnloadBundleInternal(d, false);
    }

    private bool UnloadBundleInternal(string bundleName, bool force)
    {
        if (!_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? info)) return false;
        if (!force)
        {
            info.referencedCount--;
            if (info.referencedCount > 0) return false;
        }
        info.assetBundle.Unload(_unloadAllLoadedObjects);
        _loadedAssetBundleDict.Remove(bundleName);
        return true;
    }

    // ---- eviction ----

    private IEnumerator CheckLoadAssetRequests()
    {
        while (true)
        {
            yield return _unloadInterval;
            EvictOnce();
        }
    }

    internal void EvictOnce()
    {
        float now = Time.realtimeSinceStartup;
        float oldest = now;
        LoadAssetRequest? candidate = null;
        string? candidatePath = null;
        int unreferenced = 0;
        LoadAssetRequest? head = _loadReqeustQueue.Count > 0 ? _loadReqeustQueue.Peek() : null;
        foreach (var (path, r) in _loadReqeustDict)
        {
            if (r.referencedCount > 0) continue;
            unreferenced++;
            if (r.unloadTime < oldest && !ReferenceEquals(r, head))
            {
                candidate = r;
                candidatePath = path;
                oldest = r.unloadTime;
            }
        }
        if (candidate is null || !(unreferenced > _maxCacheCount || now - oldest > _maxCacheTime)) return;
        UnloadBundle(candidate.bundleName);
        candidate.Destroy();
        _loadReqeustDict.Remove(candidatePath!);
    }

    public void UnloadUnusedAssets()
    {
        foreach (var (path, r) in _loadReqeustDict.ToArray())
        {
            if (r.referencedCount > 0) continue;
            UnloadBundle(r.bundleName);
            r.Destroy();
            _loadReqeustDict.Remove(path);
        }
    }

    public void UnloadUnusedAssetsAfterPatch(float delay)
    {
        if (!_unloadUnusedAssetsAfterPatch) return;
        _unloadUnusedAssetsAfterPatch = false;
        DelayCall(Resources.UnloadUnusedAssets, delay);
    }

    public void Collect()
    {
        var watch = Stopwatch.StartNew();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Resources.UnloadUnusedAssets();
        LogManager.Log("Gc\uFF0Ctime:" + watch.Elapsed.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void PrintAssetLog()
    {
        if (LogSwitch()) _loadAssetLog.Print();
    }

    public void DisplayInLog()
    {
        LogManager.Log(Numbered("Total load [", "] Bundles\n", _loadedAssetBundleDict.Keys));
        LogManager.Log(Numbered("Total load [", "] Assets\n", _loadReqeustDict.Where(p => p.Value.referencedCount > 0).Select(p => p.Key)));
        LogManager.Log(Numbered("Total unload [", "] Assets\n", _loadReqeustDict.Where(p => p.Value.referencedCount <= 0).Select(p => p.Key)));
    }

    private static string Numbered(string head, string tail, IEnumerable<string> names)
    {
        string[] sorted = names.Order(StringComparer.Ordinal).ToArray();
        var sb = new StringBuilder(head).Append(sorted.Length).Append(tail);
        for (int i = 0; i < sorted.Length; i++) sb.Append('[').Append(i + 1).Append("] : ").Append(sorted[i]).Append('\n');
        return sb.ToString();
    }

    // ---- boot and restart ----

    public IEnumerator LoadManifest()
    {
        if (_manifest is not null)
        {
            UnloadBundleInternal(AssetBundleConst.BundleManifestName, true);
            _manifest = null;
        }
        yield return LoadAssetBundle(AssetBundleConst.BundleManifestName, BundleLoadType.Manifeset, null);
        if (_loadedAssetBundleDict.TryGetValue(AssetBundleConst.BundleManifestName, out AssetBundleInfo? info))
            _manifest = info.assetBundle.LoadAsset<AssetBundleManifest>(ManifestAssetName);
        else
            LogErrorWithRelase("Load bundle failed:" + AssetBundleConst.BundleManifestName);
    }

    /// <summary>
    /// The boot's content step after the patch manager is ready: the dependency manifest, the
    /// script bundles (each handed to <see cref="AddSearchBundle"/>), then the active variants.
    /// A restart runs <see cref="OnRestartGame"/> and then this again.
    /// </summary>
    public IEnumerator LoadContent(string[] activeVariants)
    {
        yield return LoadManifest();
        yield return LoadLuaBundle();
        SetActiveVariants(activeVariants);
    }

    public IEnumerator LoadLuaBundle()
    {
        foreach (string name in Source.GetAllLuaFileNames())
        {
            yield return LoadAssetBundle(name, BundleLoadType.LuaBundle, null);
            if (_loadedAssetBundleDict.TryGetValue(name, out AssetBundleInfo? info)) AddSearchBundle?.Invoke(name, info.assetBundle);
        }
    }

    /// <summary>The loaded script bundles by name, for a loader that registers them itself.</summary>
    public IEnumerable<(string name, AssetBundle bundle)> GetLoadedLuaBundles() =>
        _loadedAssetBundleDict.Where(p => p.Key.StartsWith(AssetBundleConst.LuaBundlePrefix, StringComparison.Ordinal))
            .Select(p => (p.Key, p.Value.assetBundle));

    public void OnRestartGame()
    {
        StopAllCoroutines();
        UnloadUnusedAssets();
        _unloadAllLoadedObjects = false;
        _unloadUnusedAssetsAfterPatch = true;
        foreach (GameAssetRequest handle in _gameAssetReqeustList) handle.Unload();
        _gameAssetReqeustList.Clear();
        _loadReqeustQueue.Clear();
        foreach (LoadAssetRequest r in _loadReqeustDict.Values) r.Destroy();
        _loadReqeustDict.Clear();
        foreach (string name in _loadedAssetBundleDict.Keys.ToArray()) UnloadBundleInternal(name, true);
        _loadedAssetBundleDict.Clear();
        _dependencyDict.Clear();
        _variantDict.Clear();
        _variants = null;
        _bundlesWithVariant = [];
        _manifest = null;
        _unloadAllLoadedObjects = true;
        StartCoroutine(CheckLoadAssetRequests());
    }
}
