/*
 * Turns configuration names into bytes for the scripts. InitializeParams comes first, then
 * LoadManifest fills the map from key to stored name in which LoadAllConfig, LoadAssignedConfig
 * and DownloadAllConfig look up their names; a name missing there fails the call. Each load asks
 * GetFileURL for the nearest copy, runs FileLoad as a coroutine and stores what came from the
 * server, so that the next load finds it on disk. Load-all and download-all each keep one pair of
 * callbacks, a counter and a table of coroutines, and starting either again cancels its former
 * run.
 */
using System.Collections;
using System.Text.Json;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Net;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Settings;

namespace DiceHost.Patch;

/// <summary>
/// Gets the configuration files to the scripts: knows which ones the package carries, fetches the
/// server's configuration manifest, downloads what is new into the persistent "Config" folder and
/// hands each file's bytes to a script callback. It never looks inside a file. Stored names come
/// from a server, so a name that is not a plain file name is refused and logged.
/// </summary>
public sealed class ConfigFileManager : Behaviour
{
    public const int DefaultMaxLoadingFileCount = 10;
    public const int DefaultMaxDownloadingFileCount = 20;
    public const string ConfigExtension = ".bytes";

    public static ConfigFileManager? Instance => EngineSlot<ConfigFileManager>.Value;

    private string _packagedPath = "";
    private string _persistentDataPath = "";
    private string _persistentDataTempPath = "";
    private string _persistentDataURL = "";
    private string _streamingAssetsURL = "";
    private Action<string, byte[]>? _onLoadSingleConfigSuccess;
    private Action<bool, object?>? _onComplete;
    private Action<bool>? _onDownloadConfigSuccess;
    private Action<bool>? _onDownloadComplete;
    private string _rootURL = "";
    private string _manifestFileName = "";
    private string[] _commonConfigList = [];
    private string[] _normalConfigList = [];
    private int _maxLoadingFileCount = DefaultMaxLoadingFileCount;
    /// <summary>
    /// Counts the loads in flight of every FileLoad, also those started by LoadAssignedConfig and
    /// UpdateConfig. LoadAllRoutine uses it twice: to hold back at the limit, and to learn that
    /// nothing is left to wait for.
    /// </summary>
    private int _loadingFileCount;
    private int _reqTimeOut = 60;
    private int _maxDownloadingFileCount = DefaultMaxDownloadingFileCount;
    private int _downloadingFileCount;
    private int _reqDownloadTimeOut = 60;
    private Coroutine? _loadCoroutine;
    private Coroutine? _downloadCoroutine;
    /// <summary>
    /// Key to file name as the package's manifest gives it; _configDict holds the same for the
    /// server's manifest. Keys carry the extension and are case-sensitive, so the configuration
    /// "dice" is looked up as "dice.bytes".
    /// </summary>
    private readonly Dictionary<string, string> _originConfigDict = new(StringComparer.Ordinal);
    private Dictionary<string, string> _configDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Lets CancelLoadAll stop the file routines. An entry stays after its file has ended and goes
    /// only when the whole run is cleared.
    /// </summary>
    private readonly Dictionary<string, Coroutine> _loadAllConfigCoroutineDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Coroutine> _downloadAllConfigCoroutineDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by CountedDownload when a file did not arrive whole. It is read after the last file has
    /// ended, so one failure does not stop the others but still makes the final answer false.
    /// </summary>
    private bool _downloadFailed;

    public string[] commonConfigList => _commonConfigList;
    public string[] normalConfigList => _normalConfigList;
    public int reqTimeOut => _reqTimeOut;
    public int reqDownloadTimeOut => _reqDownloadTimeOut;
    internal string persistentDataPath => _persistentDataPath;
    internal string persistentDataTempPath => _persistentDataTempPath;
    internal int loadingFileCount => _loadingFileCount;
    internal IReadOnlyDictionary<string, string> originConfigDict => _originConfigDict;
    internal IReadOnlyDictionary<string, string> configDict => _configDict;
    internal bool isLoadingAll => _loadCoroutine is not null;

    protected override void Awake()
    {
        EngineSlot<ConfigFileManager>.Set(this);
        _packagedPath = Path.GetFullPath(Path.Combine(Application.streamingAssetsPath, GameConst.ConfigFolder));
        _persistentDataPath = Path.GetFullPath(Path.Combine(Application.persistentDataPath, GameConst.ConfigFolder));
        _persistentDataTempPath = Path.GetFullPath(Path.Combine(Application.persistentDataPath, GameConst.ConfigTempFolder));
        // The separator is added before the conversion so that the URL ends in a slash and a file
        // name can simply be appended to it.
        _persistentDataURL = new Uri(_persistentDataPath + Path.DirectorySeparatorChar).AbsoluteUri;
        // On Android the packaged folder stays a path, which PackagedURL joins with Path.Combine;
        // elsewhere it becomes a file URL that takes escaped names.
        _streamingAssetsURL = Application.platform == RuntimePlatform.Android ? _packagedPath : new Uri(_packagedPath + Path.DirectorySeparatorChar).AbsoluteUri;
        DirectoryEx.CreateDirectory(_persistentDataPath);
        DirectoryEx.CreateDirectory(_persistentDataTempPath);
    }

    protected override void OnDestroy()
    {
        // The load-all is dropped before the slot is cleared, so its callbacks are released while
        // the instance is still the registered one.
        OnRestartGame();
        EngineSlot<ConfigFileManager>.Clear(this);
    }

    // ---- Names and places -------------------------------------------------------------------

    /// <summary>A stored name is a file of its folder: no separators, no "..", not rooted.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 &&
        !name.Contains("..", StringComparison.Ordinal) && name != "." && !Path.IsPathRooted(name);

    /// <summary>
    /// Gate for names that become paths under the persistent folders. A refused name is logged
    /// here, so callers only have to give up on it.
    /// </summary>
    private bool CheckName(string? name)
    {
        if (IsPlainName(name)) return true;
        LogManager.Error("[ConfigFileManager]Refused the config file name \"" + name + "\": it is not a file name");
        return false;
    }

    private string PersistentFile(string name) => Path.Combine(_persistentDataPath, name);

    /// <summary>
    /// The name is escaped only where it is appended to a URL: "a b.bytes" becomes "a%20b.bytes".
    /// On Android it joins a path and stays as it is.
    /// </summary>
    private string PackagedURL(string name) =>
        Application.platform == RuntimePlatform.Android ? Path.Combine(_packagedPath, name) : _streamingAssetsURL + Uri.EscapeDataString(name);

    /// <summary>
    /// Trimming first makes the roots "root" and "root/" both give "root/a.bytes". FromServer
    /// builds its prefix the same way, and the two must stay alike for it to recognise these URLs.
    /// </summary>
    private string ServerURL(string name) => _rootURL.TrimEnd('/') + "/" + name;

    /// <summary>Where a file is read from: persistent when stored there, the package when its manifest names exactly this file, else the server.</summary>
    public string GetFileURL(string fileKey, string fileName)
    {
        // The persistent copy comes first because downloads are stored there; its presence alone
        // decides, whatever the package holds.
        if (File.Exists(PersistentFile(fileName))) return _persistentDataURL + Uri.EscapeDataString(fileName);
        // The package counts only for the exact stored name. If it maps "a.bytes" to "a_1.bytes"
        // and "a_2.bytes" is asked for, the package has another version and the server is used.
        if (!string.IsNullOrEmpty(fileKey) && _originConfigDict.TryGetValue(fileKey, out string? packaged) && packaged == fileName) return PackagedURL(fileName);
        return ServerURL(fileName);
    }

    /// <summary>
    /// Repeats the first two tests of GetFileURL, so for a non-empty key true means that a load
    /// needs no server. Change both together.
    /// </summary>
    public bool IsFileExists(string fileKey, string fileName) =>
        File.Exists(PersistentFile(fileName)) || (_originConfigDict.TryGetValue(fileKey, out string? packaged) && packaged == fileName);

    /// <summary>
    /// The slash belongs to the prefix so that the root "cfg" does not match "cfg2/a.bytes". With
    /// no root set nothing counts as the server's, which keeps local files from being stored again.
    /// </summary>
    private bool FromServer(string url) => _rootURL.Length > 0 && url.StartsWith(_rootURL.TrimEnd('/') + "/", StringComparison.Ordinal);

    private void LogLoad(string name, string url)
    {
        if (!GameSettings.LogEnabled) return;
        if (url.StartsWith(_persistentDataURL, StringComparison.Ordinal)) LogManager.Info("Load config from persistentDataPath:" + name);
        else if (FromServer(url)) LogManager.Info("Download config:" + url);
        else LogManager.Info("Load config from streamingAssetsPath:" + name);
    }

    private static void Report(WebRequest request, string url, bool ok, DownloadTypeEnum type)
    {
        // Reads from the disk or the package are left out, so the statistics count network
        // transfers alone.
        if (!DownloadStatistics.IsRemote(url)) return;
        if (ok) DownloadStatistics.ReportSuccess(request, DownloadSourceEnum.ConfigFile, type);
        else DownloadStatistics.ReportFail(request, DownloadSourceEnum.ConfigFile, type);
    }

    /// <summary>The members of a manifest text that map a key to a plain file name; null with the parser's message when it is no JSON object.</summary>
    internal static Dictionary<string, string>? ParseManifest(string text, out string? error)
    {
        error = null;
        // A key that occurs twice keeps its last value, and members that are not strings are
        // skipped. The names are copied as they come; LoadManifestRoutine checks them afterwards.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the manifest is a JSON " + doc.RootElement.ValueKind + ", not an object";
                return null;
            }
            foreach (JsonProperty member in doc.RootElement.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.String) map[member.Name] = member.Value.GetString()!;
        }
        catch (JsonException e)
        {
            // Empty text ends here too, since the parser rejects it. The error is set exactly when
            // null is returned, which callers use to tell a bad manifest from one without entries.
            error = e.Message;
            return null;
        }
        return map;
    }

    // ---- Boot and server data ---------------------------------------------------------------

    /// <summary>The boot's step: reads the package's configuration manifest (missing or malformed: empty).</summary>
    public IEnumerator Initialize()
    {
        using WebRequest request = WebRequest.Get(PackagedURL(GameConst.ConfigManifestName));
        yield return request.SendWebRequest();
        // Cleared before the result is tested, so a failed read leaves the map empty and
        // GetFileURL then never picks the package.
        _originConfigDict.Clear();
        if (request.result != WebRequestResult.Success) yield break;
        if (ParseManifest(request.downloadHandler?.text ?? "", out string? error) is { } map)
            foreach (var (k, v) in map) _originConfigDict[k] = v;
        else LogManager.Error("[ConfigFileManager]The packaged " + GameConst.ConfigManifestName + " is not a manifest: " + error);
    }

    /// <summary>
    /// Only stores the values, with null turned into empty, so the routines need no null checks.
    /// The root and the manifest name must be set before LoadManifest, which refuses an empty
    /// manifest name.
    /// </summary>
    public void InitializeParams(string rootURL, string manifestFileName, string[]? commonConfigList, string[]? normalConfigList)
    {
        _rootURL = rootURL ?? "";
        _manifestFileName = manifestFileName ?? "";
        _commonConfigList = commonConfigList ?? [];
        _normalConfigList = normalConfigList ?? [];
    }

    /// <summary>
    /// The value must be at least 1: LoadAllRoutine waits while the count is equal to or above it,
    /// so with 0 it would wait before its first file without end.
    /// </summary>
    public void SetMaxLoadingFileCount(int value) => _maxLoadingFileCount = value;

    public void SetLoadAllConfigTimeOut(int value) => _reqTimeOut = value;

    // ---- The server's manifest --------------------------------------------------------------

    /// <summary>Fetches the server's manifest; <paramref name="onComplete"/>(ok, the common configurations not present).</summary>
    public void LoadManifest(Action<bool, string[]>? onComplete) => StartCoroutine(LoadManifestRoutine(onComplete));

    private IEnumerator LoadManifestRoutine(Action<bool, string[]>? onComplete)
    {
        // A new map replaces the old one before anything can fail, so after a failed fetch no
        // names of the former version remain and later loads report "Config not found".
        _configDict = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!CheckName(_manifestFileName))
        {
            Guard(() => onComplete?.Invoke(false, []));
            yield break;
        }
        // The manifest is found like any other file: a copy under the same name in persistent or
        // in the package is read instead of the server's. A new version is therefore fetched only
        // when its manifest has a new name.
        string url = GetFileURL(GameConst.ConfigKey, _manifestFileName);
        LogLoad(_manifestFileName, url);
        using WebRequest request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Report(request, url, false, DownloadTypeEnum.Manifest);
            LogManager.Error(request.error + ".  Error url : " + url);
            Guard(() => onComplete?.Invoke(false, []));
            yield break;
        }
        Report(request, url, true, DownloadTypeEnum.Manifest);
        byte[] body = request.downloadHandler?.data ?? [];
        // Only a body from the server is written; one read from persistent or the package is
        // already local.
        if (FromServer(url)) FileEx.WriteAllBytes(PersistentFile(_manifestFileName), body, true);
        if (ParseManifest(request.downloadHandler?.text ?? "", out string? error) is { } map)
        {
            // These names become file paths later, so one that fails CheckName is left out and its
            // configuration counts as not found.
            foreach (var (key, name) in map)
                if (key == GameConst.ConfigKey || CheckName(name)) _configDict[key] = name;
        }
        else LogManager.Error("[ConfigFileManager]The manifest " + _manifestFileName + " is not a JSON object: " + error);
        // Lists what the manifest knows but neither persistent nor the package holds. A common
        // name that the manifest lacks is not listed here; LoadAllConfig fails on it later.
        var missing = new List<string>();
        foreach (string name in _commonConfigList)
            if (_configDict.TryGetValue(name + ConfigExtension, out string? stored) && !IsFileExists(name + ConfigExtension, stored)) missing.Add(name);
        string[] result = [.. missing];
        Guard(() => onComplete?.Invoke(true, result));
    }

    // ---- Loading into the scripts -----------------------------------------------------------

    /// <summary>Delivers every common configuration (or, retried, the given ones): <paramref name="onLoadSingleConfigSuccess"/>(name, bytes) per file, then <paramref name="onComplete"/>(success, nil).</summary>
    public void LoadAllConfig(Action<bool, object?>? onComplete, Action<string, byte[]>? onLoadSingleConfigSuccess, bool isRetryed, string[]? needLoadConfigList)
    {
        CancelLoadAll();
        _onComplete = onComplete;
        _onLoadSingleConfigSuccess = onLoadSingleConfigSuccess;
        // A retry loads only the names handed in, so configurations already delivered need not be
        // delivered again.
        string[] list = isRetryed ? needLoadConfigList ?? [] : _commonConfigList;
        _loadingFileCount = 0;
        _loadCoroutine = StartCoroutine(LoadAllRoutine(list));
    }

    private IEnumerator LoadAllRoutine(string[] list)
    {
        foreach (string name in list)
        {
            string key = name + ConfigExtension;
            if (!_configDict.TryGetValue(key, out string? stored))
            {
                LogManager.Error("Config not found: " + key);
                CompleteLoadAll(false);
                yield break;
            }
            while (_loadingFileCount >= _maxLoadingFileCount) yield return null;
            // The callback is read from the field at delivery, not captured, so a file that ends
            // after CancelLoadAll finds null and delivers nothing to the former caller.
            _loadAllConfigCoroutineDict[key] = StartCoroutine(FileLoad(key, stored, (n, b) => _onLoadSingleConfigSuccess?.Invoke(n, b), false, null));
        }
        while (_loadingFileCount > 0) yield return null;
        // Reached only when no file failed: a failing FileLoad completes the run with false and
        // stops this routine.
        CompleteLoadAll(true);
    }

    private void CompleteLoadAll(bool success)
    {
        // Copied to a local so that the callback guarded below does not depend on the field, which
        // CancelLoadAll sets to null.
        Action<bool, object?>? done = _onComplete;
        Guard(() => done?.Invoke(success, null));
        CancelLoadAll();
    }

    /// <summary>Releases the load-all's callbacks and stops its routine and its file loads.</summary>
    private void CancelLoadAll()
    {
        _onComplete = null;
        _onLoadSingleConfigSuccess = null;
        if (_loadCoroutine is { } routine) StopCoroutine(routine);
        _loadCoroutine = null;
        foreach (Coroutine c in _loadAllConfigCoroutineDict.Values) StopCoroutine(c);
        _loadAllConfigCoroutineDict.Clear();
    }

    /// <summary>One configuration: read from persistent, the package or the server; the server's copy is stored.</summary>
    private IEnumerator FileLoad(string key, string stored, Action<string, byte[]>? deliver, bool deleteWhenEmpty, Action? ended)
    {
        string url = GetFileURL(key, stored);
        LogLoad(stored, url);
        // Must rise before the first yield, because LoadAllRoutine compares the count with its
        // limit right after starting each file.
        _loadingFileCount++;
        using WebRequest request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        // LoadAllConfig resets the count to 0 while loads of other callers may still run. Such a
        // load, counted as 1 before the reset, would otherwise bring it to -1 and let one load too
        // many start.
        _loadingFileCount = Math.Max(0, _loadingFileCount - 1);
        byte[]? body = request.downloadHandler?.data;
        if (request.result != WebRequestResult.Success)
        {
            Report(request, url, false, DownloadTypeEnum.File);
            string line = string.Format("Download config[{0}] filed. Error: {1}", stored, request.error);
            if (GameSettings.IsRelease()) LogManager.Warning(line);
            else LogManager.Error(line);
            ended?.Invoke();
            FailLoadAll();
            yield break;
        }
        if (body is null || body.Length == 0)
        {
            Report(request, url, false, DownloadTypeEnum.File);
            LogManager.Error("The config is empty: " + stored);
            // GetFileURL would find the empty file in persistent on each new attempt. Once it is
            // gone, the next load goes to the package or the server. Only LoadAssignedConfig asks
            // for this.
            if (deleteWhenEmpty) FileEx.Delete(PersistentFile(stored));
            ended?.Invoke();
            FailLoadAll();
            yield break;
        }
        Report(request, url, true, DownloadTypeEnum.File);
        if (FromServer(url)) FileEx.WriteAllBytes(PersistentFile(stored), body, true);
        // Scripts know a configuration without its extension: "dice.bytes" is delivered as "dice".
        // UpdateConfig may pass a key without it, which is delivered unchanged.
        string name = key.EndsWith(ConfigExtension, StringComparison.Ordinal) ? key[..^ConfigExtension.Length] : key;
        Guard(() => deliver?.Invoke(name, body));
        // Called after the delivery, so the onComplete of LoadAssignedConfig comes after the bytes
        // of its last file.
        ended?.Invoke();
    }

    private void FailLoadAll()
    {
        // One failed file ends the load-all with false. The test also makes later failures
        // harmless, as CompleteLoadAll clears _loadCoroutine.
        if (_loadCoroutine is not null) CompleteLoadAll(false);
    }

    /// <summary>Delivers the named configurations without a limit on loads; <paramref name="onComplete"/>(true) once every started file has ended.</summary>
    public void LoadAssignedConfig(string[]? assignedConfigList, Action<bool>? onComplete, Action<string, byte[]>? onLoadSingleConfigSuccess)
    {
        string[] list = assignedConfigList ?? [];
        // The three locals belong to this one call and are shared with its file loads through
        // Ended, so several calls can run side by side.
        int pending = 0;
        bool answered = false;
        bool started = false;
        void Ended()
        {
            // The count falls first, then the reasons not to answer are tested. Without started, a
            // file that ends while the loop is still running could bring pending to 0 and answer
            // before the second of two files has begun.
            if (--pending > 0 || answered || !started) return;
            answered = true;
            Guard(() => onComplete?.Invoke(true));
        }
        foreach (string name in list)
        {
            string key = name + ConfigExtension;
            if (!_configDict.TryGetValue(key, out string? stored))
            {
                LogManager.Error("Config not found: " + key);
                // One answer per call: the files already started keep running but report no second outcome.
                answered = true;
                Guard(() => onComplete?.Invoke(false));
                return;
            }
            pending++;
            StartCoroutine(FileLoad(key, stored, onLoadSingleConfigSuccess, true, Ended));
        }
        started = true;
        // Covers an empty list and the case that each file ended inside the loop, where Ended held
        // its answer back; no later call of Ended would give it.
        if (pending == 0 && !answered)
        {
            answered = true;
            Guard(() => onComplete?.Invoke(true));
        }
    }

    /// <summary>Delivers one configuration under the given key and stored name: <paramref name="onComplete"/>(name, bytes); not called when it fails.</summary>
    public void UpdateConfig(string fileKey, string fileName, Action<string, byte[]>? onComplete)
    {
        // The name comes from the caller and not from the checked map, so it is checked here. A
        // refused name, like a failed load, brings no callback.
        if (!CheckName(fileName)) return;
        StartCoroutine(FileLoad(fileKey ?? "", fileName, onComplete, false, null));
    }

    // ---- Downloading into persistent --------------------------------------------------------

    /// <summary>
    /// Downloads the named configurations into persistent, resuming partial files: <paramref name="onDownloadConfigSuccess"/>(complete)
    /// per finished file, then <paramref name="onComplete"/>(whether every file arrived whole).
    /// </summary>
    public void DownloadAllConfig(Action<bool>? onComplete, Action<bool>? onDownloadConfigSuccess, bool isRetryed, string[]? needLoadConfigList)
    {
        CancelDownloadAll();
        _onDownloadComplete = onComplete;
        _onDownloadConfigSuccess = onDownloadConfigSuccess;
        // CancelDownloadAll leaves the counter alone, and its stopped routines can no longer lower
        // it, so each run starts it at 0.
        _downloadingFileCount = 0;
        _downloadFailed = false;
        _downloadCoroutine = StartCoroutine(DownloadAllRoutine(needLoadConfigList ?? []));
    }

    private IEnumerator DownloadAllRoutine(string[] list)
    {
        foreach (string name in list)
        {
            string key = name + ConfigExtension;
            if (!_configDict.TryGetValue(key, out string? stored))
            {
                LogManager.Error("Config not found: " + key);
                Action<bool>? failed = _onDownloadComplete;
                Guard(() => failed?.Invoke(false));
                // One unknown name gives up the whole run: the transfers already started are
                // stopped, and the caller has its answer before the callbacks are released.
                CancelDownloadAll();
                yield break;
            }
            while (_downloadingFileCount >= _maxDownloadingFileCount) yield return null;
            _downloadingFileCount++;
            _downloadAllConfigCoroutineDict[key] = StartCoroutine(CountedDownload(key, stored));
        }
        while (_downloadingFileCount > 0) yield return null;
        Action<bool>? done = _onDownloadComplete;
        // Every file must have arrived: a transfer that failed is not reported as a finished download-all.
        bool success = !_downloadFailed;
        Guard(() => done?.Invoke(success));
        CancelDownloadAll();
    }

    private IEnumerator CountedDownload(string key, string stored)
    {
        bool complete = false;
        // The outer routine waits for the transfer to end and counts afterwards, so the counter
        // falls whether or not the callback was called.
        yield return DownloadPatchSupportResume(key, stored, null, c =>
        {
            complete = c;
            Guard(() => _onDownloadConfigSuccess?.Invoke(c));
        });
        // The flag is still false when the name was refused, because the transfer then ends
        // without a callback; that counts as a failure too.
        if (!complete) _downloadFailed = true;
        _downloadingFileCount = Math.Max(0, _downloadingFileCount - 1);
    }

    private void CancelDownloadAll()
    {
        // The callbacks are released before the routines are stopped, so nothing of the former run
        // can still report.
        _onDownloadComplete = null;
        _onDownloadConfigSuccess = null;
        if (_downloadCoroutine is { } routine) StopCoroutine(routine);
        _downloadCoroutine = null;
        foreach (Coroutine c in _downloadAllConfigCoroutineDict.Values) StopCoroutine(c);
        _downloadAllConfigCoroutineDict.Clear();
    }

    /// <summary>The resumable transfer of one file from the server into persistent, through its temporary file in "ConfigTemp".</summary>
    public IEnumerator DownloadPatchSupportResume(string fileKey, string fileName, Action<ulong>? onProgress, Action<bool>? onDownloadComplete)
    {
        // A refused name ends the routine without calling onDownloadComplete. Callers that must
        // know take the silence as a failure, as CountedDownload does.
        if (!CheckName(fileName)) yield break;
        var download = new ResumableDownload(GetFileURL(fileKey, fileName), Path.Combine(_persistentDataTempPath, fileName), PersistentFile(fileName));
        yield return download.DownloadPatchSupportResume(onProgress, onDownloadComplete);
    }

    /// <summary>Drops the load-all of the previous run (its callbacks and routines); a running download-all continues.</summary>
    public void OnRestartGame() => CancelLoadAll();

    private static void Guard(Action call)
    {
        // An exception from a script callback stops here. If it went on, the lines after the call
        // would be skipped, such as the CancelLoadAll in CompleteLoadAll.
        try
        {
            call();
        }
        catch (Exception e)
        {
            LogManager.Error("[ConfigFileManager]Callback failed: " + e.Message);
        }
    }
}
