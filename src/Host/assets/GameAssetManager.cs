using System.Collections;
using System.Diagnostics;
using System.Text;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Locale;
using DiceHost.Log;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>
/// Loads assets out of bundles by asset path, with the bundles they depend on, and releases them
/// by reference count: the facade of the asset room. The work is done by its pieces: names
/// (<see cref="BundleNaming"/>), language variants (<see cref="BundleVariants"/>), the loaded
/// bundles and the manifest (<see cref="BundleCache"/>), the request queue, one load at a time
/// (<see cref="AssetLoadQueue"/>), and background eviction under the count and age limits the
/// scripts set (<see cref="CacheEviction"/>).
/// </summary>
public sealed class GameAssetManager : Behaviour
{
    public enum BundleLoadType { Default = 0, Dependency = 1, Manifeset = 2, LuaBundle = 3, RemoteBundle = 4 }

    public const string ManifestAssetName = "AssetBundleManifest";

    public static GameAssetManager? Instance => EngineSlot<GameAssetManager>.Value;

    private readonly LoadAssetLog _loadAssetLog = new();
    private readonly BundleVariants _variants = new();
    private readonly BundleCache _bundles;
    private readonly AssetLoadQueue _queue;
    private readonly CacheEviction _eviction;
    private bool _unloadUnusedAssetsAfterPatch;

    public GameAssetManager()
    {
        _bundles = new BundleCache(this, _variants, _loadAssetLog);
        _queue = new AssetLoadQueue(this, _bundles, _variants);
        _eviction = new CacheEviction(_queue, _bundles);
    }

    /// <summary>Bundle URLs, hashes and script bundle names; the packaged manifests until the patch manager is set here.</summary>
    public IBundleFileSource? FileSource { get; set; }

    /// <summary>Receives each loaded script bundle (the boot points it at the script loader's AddSearchBundle).</summary>
    public Action<string, AssetBundle>? AddSearchBundle { get; set; }

    /// <summary>The hooks of one engine's asset room (the boot points them at the settings and the language table).</summary>
    private sealed class Hooks
    {
        public Func<bool> isRelease = () => false;
        public Func<bool> logSwitch = () => false;
        public Func<string, string> getVariantBundleName = static assetId => SupportedLanguages.GetVariantBundleName(assetId);
        public Action<Action, float> delayCall = AssetDelayCall.Run;
    }

    private static Hooks H => EngineLoop.Current.GetService<Hooks>();

    /// <summary>Release builds log expected field errors as warnings and skip the per-bundle trace.</summary>
    public static Func<bool> IsRelease { get => H.isRelease; set => H.isRelease = value; }

    /// <summary>The settings' log switch: records and prints the load log.</summary>
    public static Func<bool> LogSwitch { get => H.logSwitch; set => H.logSwitch = value; }

    /// <summary>The language key of a variant folder id, from the supported-languages table.</summary>
    public static Func<string, string> GetVariantBundleName { get => H.getVariantBundleName; set => H.getVariantBundleName = value; }

    /// <summary>Runs an action after a delay on a routine that survives this manager's restart.</summary>
    public static Action<Action, float> DelayCall { get => H.delayCall; set => H.delayCall = value; }

    internal LoadAssetLog loadAssetLog => _loadAssetLog;
    internal IReadOnlyDictionary<string, LoadAssetRequest> loadRequests => _queue.Requests;
    internal IReadOnlyDictionary<string, AssetBundleInfo> loadedBundles => _bundles.Loaded;
    internal int pendingCount => _queue.PendingCount;
    internal int queueCount => _queue.QueueCount;
    internal int orphanFetchCount => _bundles.OrphanCount;
    internal bool isFirstBundleLoad => _variants.IsFirstBundleLoad;
    public AssetBundleManifest? manifest => _bundles.Manifest;

    internal IBundleFileSource Source => FileSource ??= new PackagedBundleFileSource();

    protected override void Awake()
    {
        EngineSlot<GameAssetManager>.Set(this);
    }

    protected override void Start() => StartCoroutine(_eviction.Run());

    protected override void OnDestroy()
    {
        EngineSlot<GameAssetManager>.Clear(this);
    }

    public static string GetLoadTypeName(BundleLoadType type) =>
        type is >= BundleLoadType.Default and <= BundleLoadType.RemoteBundle ? type.ToString() : "Unknow";

    internal static void LogErrorWithRelase(string text)
    {
        if (IsRelease()) LogManager.Warning(text);
        else LogManager.Error(text);
    }

    // ---- names ----

    public static string GetBundleNameByPath(string path) => BundleNaming.GetBundleNameByPath(path, GetVariantBundleName);

    public static string GetBundleNameByFloderPath(string path) =>
        GetBundleNameByPath((path.EndsWith('/') ? path : path + "/") + "Any");

    public static string GetAssetNameByPath(string path) => BundleNaming.GetAssetNameByPath(path);

    // ---- variants ----

    public void SetActiveVariants(string[] variants) => _variants.SetActive(variants, _bundles.Manifest);

    internal string RemapVariantName(string bundleName) => _variants.Remap(bundleName, Source);

    public void SetMaxCacheCount(int count) => _eviction.MaxCacheCount = count;
    public void SetMaxCacheTime(float seconds) => _eviction.MaxCacheTime = seconds;

    // ---- requests ----

    // Scripts pass Lua functions; the script room's AssetScriptCalls wraps them in an ILuaCallback.
    public GameAssetRequest LoadPrefab(string path, ILuaCallback? luaCallback) => LoadAsset([path], typeof(GameObject), null, luaCallback);
    public GameAssetRequest LoadPrefab(string[] paths, ILuaCallback? luaCallback) => LoadAsset(paths, typeof(GameObject), null, luaCallback);
    public GameAssetRequest LoadAsset(string path, Type type, ILuaCallback? luaCallback) => LoadAsset([path], type, null, luaCallback);
    public GameAssetRequest LoadAsset(string[] paths, Type type, ILuaCallback? luaCallback) => LoadAsset(paths, type, null, luaCallback);

    public GameAssetRequest LoadAsset<T>(string path, Action<Object?[]>? callback) where T : Object => LoadAsset([path], typeof(T), callback, null);
    public GameAssetRequest LoadAsset<T>(string[] paths, Action<Object?[]>? callback) where T : Object => LoadAsset(paths, typeof(T), callback, null);

    public GameAssetRequest LoadAsset(string[] paths, Type type, Action<Object?[]>? callback, ILuaCallback? luaCallback) =>
        _queue.Load(paths, type, callback, luaCallback);

    // ---- bundles ----

    public void UnloadBundle(string bundleName) => _bundles.Unload(bundleName);

    // ---- eviction ----

    internal void EvictOnce() => _eviction.EvictOnce();

    public void UnloadUnusedAssets() => _eviction.UnloadUnused();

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
        LogManager.Log(Numbered("Total load [", "] Bundles\n", _bundles.Loaded.Keys));
        LogManager.Log(Numbered("Total load [", "] Assets\n", _queue.Requests.Where(p => p.Value.referencedCount > 0).Select(p => p.Key)));
        LogManager.Log(Numbered("Total unload [", "] Assets\n", _queue.Requests.Where(p => p.Value.referencedCount <= 0).Select(p => p.Key)));
    }

    private static string Numbered(string head, string tail, IEnumerable<string> names)
    {
        string[] sorted = names.Order(StringComparer.Ordinal).ToArray();
        var sb = new StringBuilder(head).Append(sorted.Length).Append(tail);
        for (int i = 0; i < sorted.Length; i++) sb.Append('[').Append(i + 1).Append("] : ").Append(sorted[i]).Append('\n');
        return sb.ToString();
    }

    // ---- boot and restart ----

    public IEnumerator LoadManifest() => _bundles.LoadManifest();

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

    public IEnumerator LoadLuaBundle() => _bundles.LoadScriptBundles((name, bundle) => AddSearchBundle?.Invoke(name, bundle));

    /// <summary>The loaded script bundles by name, for a loader that registers them itself.</summary>
    public IEnumerable<(string name, AssetBundle bundle)> GetLoadedLuaBundles() =>
        _bundles.Loaded.Where(p => p.Key.StartsWith(AssetBundleConst.LuaBundlePrefix, StringComparison.Ordinal))
            .Select(p => (p.Key, p.Value.assetBundle));

    public void OnRestartGame()
    {
        StopAllCoroutines();
        UnloadUnusedAssets();
        _bundles.UnloadAllLoadedObjects = false;
        _unloadUnusedAssetsAfterPatch = true;
        _queue.Clear();
        _bundles.Clear();
        _variants.Clear();
        _bundles.UnloadAllLoadedObjects = true;
        StartCoroutine(_eviction.Run());
    }
}
