/*
 * Decides for each asset bundle whether the package's or a downloaded copy is used, and brings in
 * what the server's version adds. Initialize loads the manifests, InitializeParams compares the
 * server's signs, LoadPatchManifest builds the pending request and UpdatePatch queues it. Requests
 * wait by priority, their files arrive in staging through transfers shared by URL, and only a
 * complete request moves them to persistent. CompleteRequest is the one way to a normal end: it
 * adopts an update, calls back and starts the next request. On-demand bundles use the same queue.
 */
using System.Collections;
using System.Diagnostics;
using DiceHost.Assets;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Net;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Media;
using DiceHost.Settings;

namespace DiceHost.Patch;

/// <summary>
/// Keeps the asset bundles up to date from the content server: chooses the manifests in use,
/// lists what a server version lacks, downloads it through a prioritized queue into staging,
/// adopts it, fetches remote bundles on demand, and tells the asset manager which copy of each
/// bundle governs. Every staged bundle is checked against its manifest's size and hash128 before
/// it is adopted; names and signs from the server must stay file names in their folder.
/// </summary>
public sealed class PatchManager : Behaviour, IBundleFileSource
{
    public const string KeyBuildTimestamp = "Patch.BuildTimestamp";
    /// <summary>
    /// Asks for a clean-up at a later start. A new build, an adopted update and a changed remote
    /// manifest set it to 1, and DeleteUnusedFiles sets it back to 0.
    /// </summary>
    public const string KeyDeleteUnusedFiles = "Patch.DeleteUnusedFiles";
    public const string KeyConfigSign = "Patch.ConfigSign";
    public const string KeyRemoteConfigSign = "Patch.RemoteConfigSign";
    public const string KeyOnlyUpdateLua = "Patch.OnlyUpdateLua";
    public const int MaxActiveRequests = 10;
    public const int TransferTimeoutSeconds = 180;
    public const string ZeroHash = "00000000000000000000000000000000";
    /// <summary>
    /// Tested before each move and not during one, so a single long move can still take more than
    /// this.
    /// </summary>
    private static readonly TimeSpan MoveBudget = TimeSpan.FromMilliseconds(2);

    public static PatchManager? Instance => EngineSlot<PatchManager>.Value;

    /// <summary>
    /// The limit is shared by all requests: FileListRoutine starts no further file while
    /// _loadingFileCount is above it.
    /// </summary>
    public int MaxLoadingFileCount = 10;

    private string _packagedPath = "";
    private string _persistentDataPath = "";
    private string _persistentDataURL = "";
    private string _streamingAssetsURL = "";
    private string _downloadPath = "";
    private string _rootURL = "";
    /// <summary>
    /// Started requests, at most MaxActiveRequests of them with files. A request is in this list or
    /// in the waiting one, and StartNextRequest moves it across.
    /// </summary>
    private readonly List<DownloadFileRequest> _requestList = new();
    private readonly List<DownloadFileRequest> _waitingRequestList = new();
    /// <summary>
    /// Running transfers by URL, so that two requests for the same bundle share one download.
    /// _loadingFileCount rises and falls with the entries of this table; change both together.
    /// </summary>
    private readonly Dictionary<string, PatchTransfer> _downloadingRequestDict = new(StringComparer.Ordinal);
    /// <summary>
    /// The manifest the server wants, as InitializeParams stored it. _configSign is the version in
    /// use, which stays until AdoptUpdate switches to this one.
    /// </summary>
    private AssetBundleFileInfo? _configInfo;
    private AssetBundleFileInfo? _remoteConfigInfo;
    private AssetBundleBuildInfo? _buildInfo;
    /// <summary>
    /// The package's own manifest, against which IsFileExitsInStreamingPath tells what the package
    /// holds. _manifest is that of the version in use, which may have been downloaded.
    /// </summary>
    private readonly AssetBundleFileManifest _originManifest = new();
    private readonly AssetBundleFileManifest _originRemoteManifest = new();
    private AssetBundleFileManifest _manifest = new();
    private AssetBundleFileManifest _remoteManifest = new();
    /// <summary>
    /// Set between a successful LoadPatchManifest and the end of its update. While it is null,
    /// UpdatePatch has nothing to do and answers false.
    /// </summary>
    private DownloadFileRequest? _updatePatchRequest;
    /// <summary>
    /// Remote bundles whose packaged version governs unless the server forces remote updates. Those
    /// in _packedRemoteBundleList also lie in the package, but the remote manifest in use governs
    /// them.
    /// </summary>
    private readonly List<string> _localRemoteBundleList = new();
    private readonly List<string> _packedRemoteBundleList = new();
    private string _configSign = "";
    private string _remoteConfigSign = "";
    private int _loadingFileCount;
    private bool _forceUpdateRemote;
    private bool _onlyUpdateLua;

    public int loadingRequestCount => _requestList.Count;
    internal int loadingFileCount => _loadingFileCount;
    internal int waitingRequestCount => _waitingRequestList.Count;
    internal string configSign => _configSign;
    internal string remoteConfigSign => _remoteConfigSign;
    internal bool onlyUpdateLua => _onlyUpdateLua;
    internal string rootURL => _rootURL;
    internal string persistentDataPath => _persistentDataPath;
    internal string downloadPath => _downloadPath;
    internal bool hasPendingUpdate => _updatePatchRequest is not null;
    internal AssetBundleFileManifest manifest => _manifest;
    internal AssetBundleFileManifest remoteManifest => _remoteManifest;
    internal IReadOnlyList<DownloadFileRequest> activeRequests => _requestList;
    internal IReadOnlyList<DownloadFileRequest> waitingRequests => _waitingRequestList;

    protected override void Awake()
    {
        EngineSlot<PatchManager>.Set(this);
        _packagedPath = Path.GetFullPath(Path.Combine(Application.streamingAssetsPath, AssetBundleConst.AssetBundleFolder));
        _persistentDataPath = Path.GetFullPath(Path.Combine(Application.persistentDataPath, AssetBundleConst.AssetBundleFolder));
        _downloadPath = Path.GetFullPath(Path.Combine(Application.persistentDataPath, AssetBundleConst.AssetBundleTempFolder));
        _persistentDataURL = new Uri(_persistentDataPath + Path.DirectorySeparatorChar).AbsoluteUri;
        _streamingAssetsURL = Application.platform == RuntimePlatform.Android ? _packagedPath : new Uri(_packagedPath + Path.DirectorySeparatorChar).AbsoluteUri;
        DirectoryEx.CreateDirectory(_persistentDataPath);
        DirectoryEx.CreateDirectory(_downloadPath);
        // Filled here and not in Initialize, which may run again and would then append the same
        // names a second time.
        _localRemoteBundleList.AddRange(AssetBundleConst.LocalRemoteBundle);
    }

    protected override void OnDestroy()
    {
        OnRestartGame();
        EngineSlot<PatchManager>.Clear(this);
    }

    // ---- Names and places -------------------------------------------------------------------

    /// <summary>A sign names files, so it must be 16 hexadecimal digits.</summary>
    public static bool IsValidSign(string sign) => sign.Length == 16 && sign.All(char.IsAsciiHexDigit);

    private static bool IsPlainName(string name) =>
        AssetBundleFileInfo.IsPlainFileName(name) && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name);

    /// <summary>The path of a file directly in a folder; null (logged) for a name that is a path.</summary>
    private static string? FileIn(string folder, string fileName)
    {
        if (IsPlainName(fileName))
        {
            string path = Path.GetFullPath(Path.Combine(folder, fileName));
            // A second test, on the resolved path: the file's parent must be exactly the folder,
            // even if the name passed the first one.
            if (string.Equals(Path.GetDirectoryName(path), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) return path;
        }
        LogManager.Error("[PatchManager]Refused the file name \"" + fileName + "\": it is not a file of " + folder);
        return null;
    }

    private string? PersistentPath(string signedName) => FileIn(_persistentDataPath, signedName);
    private string? StagingPath(string signedName) => FileIn(_downloadPath, signedName);
    private string? PackagedPath(string signedName) => FileIn(_packagedPath, signedName);

    /// <summary>
    /// A refused name counts as not present. PersistentPath has already logged it.
    /// </summary>
    private bool InPersistent(string signedName) => PersistentPath(signedName) is { } p && File.Exists(p);

    private string PackagedURL(string signedName) =>
        Application.platform == RuntimePlatform.Android ? Path.Combine(_packagedPath, signedName) : _streamingAssetsURL + Uri.EscapeDataString(signedName);

    private string PersistentURL(string signedName) => _persistentDataURL + Uri.EscapeDataString(signedName);

    private static bool IsManifestFile(string name) => name is AssetBundleConst.AssetBundleFiles or AssetBundleConst.AssetBundleRemoteFiles;

    // ---- Initialize -------------------------------------------------------------------------

    /// <summary>The content step's part: build info, the signs in use and the four manifests.</summary>
    public IEnumerator Initialize()
    {
        // Read once for the life of this object, because the package does not change while the
        // program runs; a later Initialize keeps the first result.
        if (_buildInfo is null)
        {
            string text = "";
            yield return ReadText(PackagedURL(AssetBundleConst.AssetBundleBuildInfo), t => text = t);
            _buildInfo = new AssetBundleBuildInfo(text);
        }
        // Signs stored under another build are dropped, so a newly installed package starts from
        // its own version. HasKey covers a first run whose timestamp happens to equal what
        // GetString gives for a missing key.
        if (PlayerPrefs.GetString(KeyBuildTimestamp) != _buildInfo.timestamp || !PlayerPrefs.HasKey(KeyBuildTimestamp))
        {
            LogManager.Log("Got new build timestamp.");
            PlayerPrefs.SetInt(KeyDeleteUnusedFiles, 1);
            PlayerPrefs.SetString(KeyBuildTimestamp, _buildInfo.timestamp);
            PlayerPrefs.DeleteKey(KeyConfigSign);
            PlayerPrefs.DeleteKey(KeyRemoteConfigSign);
            PlayerPrefs.DeleteKey(KeyOnlyUpdateLua);
        }
        _configSign = SignInUse(KeyConfigSign, AssetBundleConst.AssetBundleFiles, _buildInfo.configSign);
        _remoteConfigSign = SignInUse(KeyRemoteConfigSign, AssetBundleConst.AssetBundleRemoteFiles, _buildInfo.remoteConfigSign);
        // Lua-only mode means that Lua bundles are newer than the package while the others come
        // from it. With the package's own sign in use there is no such difference, so the mode is
        // off.
        _onlyUpdateLua = PlayerPrefs.GetInt(KeyOnlyUpdateLua) != 0 && _configSign != _buildInfo.configSign;

        _manifest = new AssetBundleFileManifest();
        yield return LoadManifest(_manifest, AssetBundleConst.AssetBundleFiles, _configSign);
        _remoteManifest = new AssetBundleFileManifest();
        yield return LoadManifest(_remoteManifest, AssetBundleConst.AssetBundleRemoteFiles, _remoteConfigSign);
        // Loaded while still empty and then kept. packagedOnly matters here: a copy in persistent
        // with the same signed name must not stand in for what the package really carries.
        if (_originManifest.fileInfoDict.Count == 0)
            yield return LoadManifest(_originManifest, AssetBundleConst.AssetBundleFiles, _buildInfo.configSign, packagedOnly: true);
        if (_originRemoteManifest.fileInfoDict.Count == 0)
            yield return LoadManifest(_originRemoteManifest, AssetBundleConst.AssetBundleRemoteFiles, _buildInfo.remoteConfigSign, packagedOnly: true);
        // Cleared first, so that another Initialize does not list the bundles twice.
        _packedRemoteBundleList.Clear();
        _packedRemoteBundleList.AddRange(AssetBundleConst.PackedRemoteBundle);
        foreach (string name in _originRemoteManifest.fileInfoDict.Keys)
            if (AssetBundleConst.PackedRemoteBundlePrefix.Any(p => name.StartsWith(p, StringComparison.Ordinal))) _packedRemoteBundleList.Add(name);
    }

    private string SignInUse(string key, string plainName, string buildSign)
    {
        string stored = PlayerPrefs.GetString(key);
        if (stored.Length == 0 || stored == buildSign) return buildSign;
        // A stored sign is used only if its manifest file is still there. If the file was lost,
        // the key is deleted and the build's sign takes over, so there is always a manifest to
        // read.
        if (IsValidSign(stored) && InPersistent(AssetBundleFileInfo.GetSignedFileName(plainName, stored))) return stored;
        PlayerPrefs.DeleteKey(key);
        return buildSign;
    }

    private IEnumerator LoadManifest(AssetBundleFileManifest target, string plainName, string sign, bool packagedOnly = false)
    {
        // Emptied before the sign is checked, so a refused or empty sign leaves an empty manifest
        // and not the entries of the former version.
        target.fileInfoDict.Clear();
        target.variantFileInfoDict.Clear();
        if (!IsValidSign(sign))
        {
            if (sign.Length > 0) LogManager.Error("[PatchManager]Refused the sign \"" + sign + "\" of " + plainName);
            yield break;
        }
        string signed = AssetBundleFileInfo.GetSignedFileName(plainName, sign);
        // A downloaded manifest lies in persistent and the build's own in the package, so its
        // presence decides where to read.
        string url = !packagedOnly && InPersistent(signed) ? PersistentURL(signed) : PackagedURL(signed);
        string text = "";
        yield return ReadText(url, t => text = t);
        target.Initialize(text);
    }

    private static IEnumerator ReadText(string url, Action<string> done)
    {
        using WebRequest request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        // A failed read gives empty text, so callers go on with an empty manifest or build info
        // instead of handling an error.
        done(request.result == WebRequestResult.Success ? request.downloadHandler?.text ?? "" : "");
    }

    // ---- The server's version ---------------------------------------------------------------

    /// <summary>Takes the server's root and signs; true when the content in use must be updated.</summary>
    public bool InitializeParams(string rootURL, string configSign, string remoteConfigSign, bool forceUpdateRemote, bool onlyUpdateLua)
    {
        AssetBundleBuildInfo build = _buildInfo ?? new AssetBundleBuildInfo("");
        configSign ??= "";
        remoteConfigSign ??= "";
        // An empty sign is allowed and means the build's own version. Any other must have the
        // right form, because it becomes part of file names and URLs.
        if ((configSign.Length > 0 && !IsValidSign(configSign)) || (remoteConfigSign.Length > 0 && !IsValidSign(remoteConfigSign)))
        {
            LogManager.Error("[PatchManager]Refused the server's signs \"" + configSign + "\", \"" + remoteConfigSign + "\": a sign is 16 hexadecimal digits");
            _updatePatchRequest = null;
            return false;
        }
        string root = rootURL ?? "";
        // File names are appended directly to _rootURL, so it must end in a slash: "root" and
        // "root/" both become "root/" before the folder and the platform are added.
        if (!root.EndsWith('/')) root += "/";
        _rootURL = root + AssetBundleConst.AssetBundleFolder + "/" + GameUtils.GetPlatformFolder(Application.platform) + "/";
        // When the server names the package's version, the package already holds the matching Lua
        // bundles, so Lua-only mode has no meaning and is switched off.
        if (configSign.Length == 0 || configSign == build.configSign)
        {
            configSign = build.configSign;
            onlyUpdateLua = false;
        }
        if (remoteConfigSign.Length == 0) remoteConfigSign = build.remoteConfigSign;
        // Both comparisons need the former flags, so they come before the assignments below. The
        // same sign with Lua-only going from true to false is still an update: bundles outside the
        // Lua prefix were skipped until now.
        bool needUpdate = configSign != _configSign || onlyUpdateLua != _onlyUpdateLua;
        bool remoteChanged = remoteConfigSign != _remoteConfigSign || forceUpdateRemote != _forceUpdateRemote;
        _forceUpdateRemote = forceUpdateRemote;
        _onlyUpdateLua = onlyUpdateLua;
        // The size is 0 because only the sign is known before the transfer; TransferFile leaves
        // the size and hash check out for manifests.
        _configInfo = IsValidSign(configSign) ? new AssetBundleFileInfo(AssetBundleConst.AssetBundleFiles, configSign, 0) : null;
        _remoteConfigInfo = IsValidSign(remoteConfigSign) ? new AssetBundleFileInfo(AssetBundleConst.AssetBundleRemoteFiles, remoteConfigSign, 0) : null;
        _updatePatchRequest = null;
        if (!needUpdate)
        {
            // With no update to come, files left in staging belong to no pending version.
            DirectoryEx.Clear(_downloadPath);
            // Remote bundles are judged by the remote manifest in use. If the server wants another
            // one, the clean-up is left for a later start, when that manifest has been loaded. A
            // missing key counts as 1.
            if (!remoteChanged && PlayerPrefs.GetInt(KeyDeleteUnusedFiles, 1) != 0) DeleteUnusedFiles();
        }
        return needUpdate;
    }

    /// <summary>Fetches the server's manifest and lists the missing bundles; <paramref name="onComplete"/>(ok, totalBytes).</summary>
    public void LoadPatchManifest(Action<bool, double>? onComplete) => StartCoroutine(LoadPatchManifestRoutine(onComplete));

    private IEnumerator LoadPatchManifestRoutine(Action<bool, double>? onComplete)
    {
        AssetBundleFileManifest? target = null;
        if (_configInfo is { } info)
        {
            // The server's version may be the one in use or the package's, and both manifests are
            // then in memory already. Only an unknown sign costs a download.
            if (info.sign == _configSign) target = _manifest;
            else if (info.sign == _buildInfo?.configSign) target = _originManifest;
            else
            {
                // Without a request the transfer has no callbacks and completes nothing, so the
                // file's presence in staging is the only sign of success.
                yield return TransferFile(null, info);
                if (StagingPath(info.signedFileName) is { } staged && File.Exists(staged))
                {
                    bool trusted = false;
                    yield return CheckSignature(info, staged, ok => trusted = ok);
                    if (trusted) target = new AssetBundleFileManifest(FileEx.ReadAllText(staged));
                }
            }
        }
        // A second LoadPatchManifest replaces the pending update, even one that is downloading.
        // Its callbacks are released, so an earlier UpdatePatch gets no answer.
        if (_updatePatchRequest is { } earlier)
        {
            StopRequestRoutines(earlier, releaseTransfers: true);
            _updatePatchRequest = null;
            yield return null;
        }
        var request = new DownloadFileRequest(0);
        if (target is null)
        {
            // Nothing to update towards: no pending update remains, so UpdatePatch answers false.
            Guard(() => onComplete?.Invoke(false, request.totalBytes));
            yield break;
        }
        // Stored before the callback, so that the caller may call UpdatePatch from inside it.
        _updatePatchRequest = request;
        foreach (AssetBundleFileInfo entry in target.fileInfoDict.Values)
        {
            if (_onlyUpdateLua && !entry.fileName.StartsWith(AssetBundleConst.LuaBundlePrefix, StringComparison.Ordinal)) continue;
            // Bundles already in persistent or in the package with the same sign are skipped. If
            // none is left, the request stays pending with 0 bytes, and UpdatePatch then adopts
            // the new version without a download.
            if (!IsFileExists(entry)) request.AddFile(entry);
        }
        Guard(() => onComplete?.Invoke(true, request.totalBytes));
    }

    /// <summary>
    /// With a content public key in the settings, a manifest from the server counts only with a valid detached
    /// signature beside it ("&lt;manifest&gt;.sig"); one without is deleted from staging and refused.
    /// </summary>
    private IEnumerator CheckSignature(AssetBundleFileInfo info, string staged, Action<bool> done)
    {
        string key = GameSettings.Instance.ContentPublicKey;
        if (key.Length == 0)
        {
            done(true);
            yield break;
        }
        // The signature is looked for beside the manifest, under the same URL with the suffix
        // added. Spaces are dropped as in TransferFile, so both URLs fit together.
        string url = (_rootURL + info.signedFileName + ManifestSignature.Suffix).Replace(" ", "", StringComparison.Ordinal);
        using WebRequest request = WebRequest.Get(url);
        request.timeout = TransferTimeoutSeconds;
        yield return request.SendWebRequest();
        // A failed request gives null, which goes to Verify like any other signature; the log line
        // below then also names the URL and the transport error.
        string? signature = request.result == WebRequestResult.Success ? request.downloadHandler?.text : null;
        if (ManifestSignature.Verify(File.ReadAllBytes(staged), signature, key, out string why))
        {
            done(true);
            yield break;
        }
        LogManager.Error("[PatchManager]Refused the server's manifest " + info.signedFileName + ": " + why +
                         (signature is null ? " (" + url + ": " + request.error + ")" : ""));
        // TransferFile reuses a staged manifest without a check, so the refused one must go for
        // the next attempt to fetch a new copy.
        FileEx.Delete(staged);
        done(false);
    }

    /// <summary>Downloads the missing bundles of the pending update; <paramref name="onComplete"/>(success).</summary>
    public void UpdatePatch(Action<bool>? onComplete, Action<float, double, double, string, double>? updateProgress)
    {
        // There is a request only after LoadPatchManifest has answered true, and it is gone once
        // it has completed.
        if (_updatePatchRequest is not { } request)
        {
            Guard(() => onComplete?.Invoke(false));
            return;
        }
        request.SetCallbacks(onComplete, updateProgress);
        QueueRequest(request);
    }

    private void AdoptUpdate(bool success)
    {
        if (success && _configInfo is { } info && StagingPath(info.signedFileName) is { } staged && PersistentPath(info.signedFileName) is { } target)
        {
            // CompleteRequest gets here after the bundles have been moved, so the manifest comes
            // last and the sign is stored after it. A stop in between leaves the old sign, and
            // with it the old version, in use.
            FileEx.Move(staged, target);
            // _manifest still holds the former version after this; Initialize has to run again to
            // load the one of the new sign.
            _configSign = info.sign;
            PlayerPrefs.SetString(KeyConfigSign, info.sign);
            PlayerPrefs.SetInt(KeyOnlyUpdateLua, _onlyUpdateLua ? 1 : 0);
            PlayerPrefs.SetInt(KeyDeleteUnusedFiles, 1);
            PlayerPrefs.Save();
        }
        else
        {
            // InitializeParams has already taken over the server's flag. As that version was not
            // adopted, the flag goes back to what fits the sign in use; otherwise IsOriginFile
            // would choose the wrong manifest.
            _onlyUpdateLua = PlayerPrefs.GetInt(KeyOnlyUpdateLua) != 0 && _configSign != _buildInfo?.configSign;
        }
    }

    /// <summary>Adopts the server's remote-bundle manifest; <paramref name="callback"/>(success).</summary>
    public void LoadRemoteManifest(Action<bool>? callback) => StartCoroutine(LoadRemoteManifestRoutine(callback));

    private IEnumerator LoadRemoteManifestRoutine(Action<bool>? callback)
    {
        if (_remoteConfigInfo is not { } info)
        {
            Guard(() => callback?.Invoke(false));
            yield break;
        }
        if (!IsFileExists(info))
        {
            yield return TransferFile(null, info);
            if (StagingPath(info.signedFileName) is { } staged && PersistentPath(info.signedFileName) is { } target && File.Exists(staged))
            {
                bool trusted = false;
                yield return CheckSignature(info, staged, ok => trusted = ok);
                if (trusted) FileEx.Move(staged, target);
            }
            // One test for a failed transfer, a refused signature and a move that did not happen:
            // in each case the manifest is not in place and the former one stays in use.
            if (!IsFileExists(info))
            {
                Guard(() => callback?.Invoke(false));
                yield break;
            }
        }
        // The remote manifest takes effect at once and is loaded again here, unlike that of an
        // update, which waits for the next Initialize.
        if (info.sign != _remoteConfigSign)
        {
            _remoteConfigSign = info.sign;
            PlayerPrefs.SetString(KeyRemoteConfigSign, info.sign);
            _remoteManifest = new AssetBundleFileManifest();
            yield return LoadManifest(_remoteManifest, AssetBundleConst.AssetBundleRemoteFiles, _remoteConfigSign);
            PlayerPrefs.SetInt(KeyDeleteUnusedFiles, 1);
        }
        Guard(() => callback?.Invoke(true));
    }

    // ---- The queue --------------------------------------------------------------------------

    private void QueueRequest(DownloadFileRequest request)
    {
        // A request without files passes through the active list and completes at once, by the
        // same path as the others, so that an update with nothing to download is still adopted.
        if (request.fileCount == 0)
        {
            _requestList.Add(request);
            CompleteRequest(request, true);
            return;
        }
        _waitingRequestList.Add(request);
        LogManager.Log($"[PatchManager]Queued a request of priority {request.priority}, {_waitingRequestList.Count} waiting, first file {request.fileInfoDict.Keys.First()}");
        // With all places taken the request waits; CompleteRequest calls StartNextRequest whenever
        // a place becomes free.
        if (_requestList.Count < MaxActiveRequests) StartNextRequest();
    }

    private void StartNextRequest()
    {
        if (_waitingRequestList.Count == 0 || _requestList.Count >= MaxActiveRequests) return;
        DownloadFileRequest next = _waitingRequestList[0];
        // Only a strictly higher priority replaces the choice, so equal ones keep their order: of
        // the priorities 0, 5, 5 the first 5 starts.
        foreach (DownloadFileRequest r in _waitingRequestList)
            if (r.priority > next.priority) next = r;
        _waitingRequestList.Remove(next);
        _requestList.Add(next);
        next.downloadCoroutine = StartCoroutine(FileListRoutine(next));
    }

    private IEnumerator FileListRoutine(DownloadFileRequest request)
    {
        foreach (AssetBundleFileInfo info in request.fileInfoDict.Values.ToList())
        {
            while (_loadingFileCount > MaxLoadingFileCount) yield return null;
            // Another file may have failed and completed the request during the wait, and no
            // further transfer should then begin.
            if (request.isCompleted) yield break;
            request.fileCoroutineList.Add(StartCoroutine(TransferFile(request, info)));
        }
        while (request.loadingFileCount > 0) yield return null;
        // The files' routines lower the count on failure too, so reaching 0 does not mean success;
        // a failed request was completed by FailTransfer and must not move anything.
        if (request.isCompleted) yield break;
        bool allPresent = true;
        // The moves are spread over frames by a time budget, so a version of many files never stalls one frame.
        var budget = Stopwatch.StartNew();
        // The dictionary itself is enumerated across frames, so AddFile must not be called on a
        // request once it is queued.
        foreach (AssetBundleFileInfo info in request.fileInfoDict.Values)
        {
            if (budget.Elapsed > MoveBudget)
            {
                yield return null;
                if (request.isCompleted) yield break;
                budget.Restart();
            }
            // Moves begin only when each file of the request has arrived, so a failed request
            // changes nothing in persistent. What it did load stays in staging for the next
            // attempt.
            if (StagingPath(info.signedFileName) is { } staged && PersistentPath(info.signedFileName) is { } target) FileEx.Move(staged, target);
            // The file's presence is tested instead of a result of the move. One missing file
            // makes the whole request fail, and an update is then not adopted.
            bool present = InPersistent(info.signedFileName);
            allPresent &= present;
            LogManager.Log("DownloadFileList file success:" + info.fileName + "/" + (present ? "True" : "False"));
        }
        CompleteRequest(request, allPresent);
    }

    /// <summary>One file's transfer into staging, shared with any request that wants the same URL.</summary>
    private IEnumerator TransferFile(DownloadFileRequest? request, AssetBundleFileInfo info)
    {
        // Manifest files are described by their sign alone, with size 0, so there is nothing to
        // compare them with.
        bool verify = !IsManifestFile(info.fileName);
        if (StagingPath(info.signedFileName) is not { } staged)
        {
            FailTransfer(request, info, "", "the name is not a file name");
            yield break;
        }
        if (File.Exists(staged))
        {
            // Left by an earlier attempt: used only when it is the file the manifest names.
            if (!verify || PatchTransfer.CheckFile(staged, info) is not { } mismatch)
            {
                request?.UpdateProgress(info.fileName, info.size);
                LogManager.Log("File has downloaded:" + info.fileName);
                yield break;
            }
            LogManager.Warning("[PatchManager]Dropped the staged " + info.signedFileName + ": " + mismatch);
            FileEx.Delete(staged);
        }
        string url = (_rootURL + info.signedFileName).Replace(" ", "", StringComparison.Ordinal);
        LogManager.Log("Start load file:" + url);
        // The first routine to ask for a URL starts the transfer and counts it; later ones find
        // the entry and only wait for it.
        if (!_downloadingRequestDict.TryGetValue(url, out PatchTransfer? transfer))
        {
            if (request is not null) request._startDownloadTime = Time.time;
            transfer = new PatchTransfer(url, info, staged, verify, TransferTimeoutSeconds);
            transfer.Request.SendWebRequest();
            _downloadingRequestDict[url] = transfer;
            _loadingFileCount++;
        }
        // The starter counts itself too, so a transfer wanted by two requests has 2 and survives
        // when one of them is stopped.
        transfer.Sharers++;
        // A request that joins a transfer another one started counts its time from joining.
        if (request is not null && request._startDownloadTime == 0f) request._startDownloadTime = Time.time;
        if (request is not null)
        {
            // This must happen before the first yield: FileListRoutine reads the count after
            // starting its files and would take 0 as finished.
            request.loadingFileCount++;
            request.transfers.Add(transfer);
        }
        while (!transfer.Request.isDone && !transfer.Finished)
        {
            request?.UpdateProgress(info.fileName, transfer.Request.downloadedBytes);
            yield return new WaitForSeconds(0.1f);
        }
        // Each sharer gets here for the same transfer, so Finish is called once per sharer and
        // must accept being called again.
        transfer.Finish();
        if (request is not null) ReportStatistics(request, transfer);
        if (transfer.Succeeded)
        {
            request?.UpdateProgress(info.fileName, info.size);
            LogManager.Log("Download file success:" + info.fileName + "/" + (File.Exists(staged) ? "True" : "False"));
        }
        else FailTransfer(request, info, url, transfer.Error ?? "unknown error");
        // The first sharer to get here removes the entry, and for the others the call does
        // nothing. From then on a new wish for this URL starts a new transfer.
        ReleaseTransfer(transfer);
        if (request is not null)
        {
            request.transfers.Remove(transfer);
            request.loadingFileCount--;
            LogManager.Log("DownloadFileRequest DecreaseLoadingFileCount:" + request.loadingFileCount);
        }
    }

    /// <summary>Download statistics of a request's transfer: the seconds since the request's first transfer started, whole.</summary>
    private static void ReportStatistics(DownloadFileRequest request, PatchTransfer transfer)
    {
        // The cast drops the fraction: 2.9 seconds are reported as 2.
        int cost = (int)(Time.time - request._startDownloadTime);
        if (transfer.Succeeded) DownloadStatistics.ReportSuccess(transfer.Request, DownloadSourceEnum.Patch, DownloadTypeEnum.PatchBundle, cost, 0);
        else DownloadStatistics.ReportFail(transfer.Request, DownloadSourceEnum.Patch, DownloadTypeEnum.PatchBundle, cost, 0);
    }

    private void FailTransfer(DownloadFileRequest? request, AssetBundleFileInfo info, string url, string error)
    {
        // One failed file fails its whole request. A manifest transfer has no request, and its
        // caller notices the missing file instead.
        if (request is not null) CompleteRequest(request, false);
        LogManager.Warning(string.Format("Download file[{0}] url[{1}] failed. Error:{2}", info.fileName, url, error));
    }

    private void ReleaseTransfer(PatchTransfer transfer)
    {
        // The entry must be this very transfer. Once it has been removed, the URL may belong to a
        // newer one, whose entry and count must stay.
        if (_downloadingRequestDict.TryGetValue(transfer.Url, out PatchTransfer? held) && held == transfer)
        {
            _downloadingRequestDict.Remove(transfer.Url);
            _loadingFileCount--;
        }
    }

    private void CompleteRequest(DownloadFileRequest request, bool success)
    {
        // Several files of a request can fail one after another, and only the first gets past this
        // line, so the caller is answered once and the update is adopted or rejected once.
        if (!request.MarkCompleted(success)) return;
        _requestList.Remove(request);
        if (request == _updatePatchRequest)
        {
            // Done before the callback, so the caller already sees the new sign and can ask for
            // another update from inside it.
            AdoptUpdate(success);
            _updatePatchRequest = null;
        }
        request.CallComplete(success);
        StartNextRequest();
        // The file list must not start more files after a failure. After a success there is
        // nothing to stop, as the list routine itself made this call at its end.
        if (!success && request.downloadCoroutine is { } list) StopCoroutine(list);
    }

    /// <summary>Stops a request's routines; with <paramref name="releaseTransfers"/> its transfers that no other request shares are aborted.</summary>
    private void StopRequestRoutines(DownloadFileRequest request, bool releaseTransfers)
    {
        if (request.downloadCoroutine is { } list) StopCoroutine(list);
        foreach (Coroutine c in request.fileCoroutineList) StopCoroutine(c);
        request.fileCoroutineList.Clear();
        if (!releaseTransfers) return;
        foreach (PatchTransfer transfer in request.transfers)
        {
            // Another request still waits for this transfer, so it goes on; only the last sharer
            // ends it.
            if (--transfer.Sharers > 0) continue;
            // Taken out of the table before it is aborted, so that no later request joins a
            // transfer that is ending.
            ReleaseTransfer(transfer);
            transfer.Abort();
        }
        request.transfers.Clear();
        // The stopped routines no longer reach the lines that lower the count, so it is reset
        // here.
        request.loadingFileCount = 0;
        _requestList.Remove(request);
        _waitingRequestList.Remove(request);
        request.ReleaseCallbacks();
        // Marked as completed so that a late CompleteRequest for it does nothing.
        request.MarkCompleted(false);
    }

    // ---- On-demand bundles ------------------------------------------------------------------

    /// <summary>Queues the bundles of asset folders that are not present; returns their total size in bytes.</summary>
    public double DownloadRemoteFile(string[] paths, Action<bool>? onComplete, Action<float, double, double, string, double>? updateProgress, int priority)
    {
        var request = new DownloadFileRequest(priority);
        request.SetCallbacks(onComplete, updateProgress);
        foreach (string path in paths ?? [])
        {
            string name = GameAssetManager.GetBundleNameByFloderPath(path);
            AssetBundleFileInfo? info = LookUpRemote(name);
            // Unknown bundles are logged and left out, so they do not make the request fail: a
            // call with only such paths completes with true.
            if (info is null) LogManager.Error("The file is not exist: " + name + ", path : " + path);
            else if (IsFileExists(info)) LogManager.Log("File do not need download:" + name);
            else request.AddFile(info);
        }
        // Read before queuing. When nothing is missing, onComplete runs inside QueueRequest, so
        // the caller is answered before this method returns 0.
        double total = request.totalBytes;
        QueueRequest(request);
        return total;
    }

    /// <summary>
    /// Null when the governing manifest does not list the bundle. The callers treat that as
    /// unknown, not as downloaded.
    /// </summary>
    private AssetBundleFileInfo? LookUpRemote(string bundleName) =>
        (IsOriginFile(bundleName) ? _originRemoteManifest : _remoteManifest).fileInfoDict.GetValueOrDefault(bundleName);

    public double GetRemoteFileDownloadBytes(string[] paths)
    {
        ulong sum = 0;
        // Applies the same tests as DownloadRemoteFile without queuing anything. Unknown bundles
        // add nothing to the sum.
        foreach (string path in paths ?? [])
            if (LookUpRemote(GameAssetManager.GetBundleNameByFloderPath(path)) is { } info && !IsFileExists(info)) sum += info.size;
        return sum;
    }

    public bool IsRemoteFileDownloaded(string path) => IsRemoteBundleDownloaded(GameAssetManager.GetBundleNameByFloderPath(path));

    public bool IsRemoteBundleDownloaded(string bundleName) => LookUpRemote(bundleName) is { } info && IsFileExists(info);

    public void SetMaxLoadingFileCount(int value) => MaxLoadingFileCount = value;

    // ---- Which copy governs -----------------------------------------------------------------

    private bool IsOriginFile(string fileName) =>
        AssetBundleConst.IsRemoteFile(fileName)
            ? !_forceUpdateRemote && _localRemoteBundleList.Contains(fileName)
            : _onlyUpdateLua && !fileName.StartsWith(AssetBundleConst.LuaBundlePrefix, StringComparison.Ordinal);

    /// <summary>
    /// Picks one of four manifests by two questions: is the bundle remote, and does the package's
    /// version govern it. In Lua-only mode a bundle outside the Lua prefix is taken from
    /// _originManifest, while a Lua bundle comes from _manifest.
    /// </summary>
    private AssetBundleFileManifest GetFileManifest(string fileName)
    {
        bool remote = AssetBundleConst.IsRemoteFile(fileName);
        if (IsOriginFile(fileName)) return remote ? _originRemoteManifest : _originManifest;
        return remote ? _remoteManifest : _manifest;
    }

    private bool IsFileExitsInStreamingPath(AssetBundleFileInfo info)
    {
        if (info.fileName == AssetBundleConst.AssetBundleFiles) return _buildInfo?.configSign == info.sign;
        if (info.fileName == AssetBundleConst.AssetBundleRemoteFiles) return _buildInfo?.remoteConfigSign == info.sign;
        // The package's remote manifest also lists bundles that the package does not carry, so a
        // remote bundle must be in one of the two lists as well. The sign must match, or the
        // package holds another version.
        if (AssetBundleConst.IsRemoteFile(info.fileName))
            return (_localRemoteBundleList.Contains(info.fileName) || _packedRemoteBundleList.Contains(info.fileName)) &&
                   _originRemoteManifest.fileInfoDict.TryGetValue(info.fileName, out AssetBundleFileInfo? o) && o.sign == info.sign;
        return _originManifest.fileInfoDict.TryGetValue(info.fileName, out AssetBundleFileInfo? origin) && origin.sign == info.sign;
    }

    /// <summary>
    /// The test for "need not be downloaded", used for bundles and for the remote manifest. A file
    /// with the same name and another sign counts as missing.
    /// </summary>
    private bool IsFileExists(AssetBundleFileInfo info) => InPersistent(info.signedFileName) || IsFileExitsInStreamingPath(info);

    public bool IsFileExitsInManifest(string fileName) => GetFileManifest(fileName).fileInfoDict.ContainsKey(fileName);

    public string[] GetExitsPathIn(string[] paths) =>
        (paths ?? []).Where(p => IsFileExitsInManifest(GameAssetManager.GetBundleNameByFloderPath(p))).ToArray();

    public string[] GetRemoteBundleNameList() =>
        _remoteManifest.fileInfoDict.Keys.Where(AssetBundleConst.IsRemoteFile).ToArray();

    public string GetFileLocalURL(string fileName)
    {
        if (!GetFileManifest(fileName).fileInfoDict.TryGetValue(fileName, out AssetBundleFileInfo? info))
        {
            LogManager.Error("Get file localURL failed. FileName:" + fileName);
            return fileName;
        }
        // The package is preferred when it holds this version. Otherwise the persistent URL is
        // returned without looking whether the file is there, so remote bundles should be checked
        // with IsRemoteBundleDownloaded first.
        return IsFileExitsInStreamingPath(info) ? PackagedURL(info.signedFileName) : PersistentURL(info.signedFileName);
    }

    public string GetFileHash128(string fileName)
    {
        // Asks the same governing manifest as GetFileLocalURL, so the hash belongs to the copy
        // that the URL points to.
        if (GetFileManifest(fileName).fileInfoDict.TryGetValue(fileName, out AssetBundleFileInfo? info)) return info.hash128;
        LogManager.Error("Get AssetBundle hash128 failed. FileName:" + fileName);
        return ZeroHash;
    }

    /// <summary>
    /// Reads _manifest directly: in Lua-only mode too, the Lua bundles follow the version in use
    /// and not the package.
    /// </summary>
    public List<string> GetAllLuaFileNames() =>
        _manifest.GetFileNameList(n => n.StartsWith(AssetBundleConst.LuaBundlePrefix, StringComparison.Ordinal));

    // ---- Clean-up and restart ---------------------------------------------------------------

    private void DeleteUnusedFiles()
    {
        var watch = Stopwatch.StartNew();
        var deleted = new List<string>();
        if (Directory.Exists(_persistentDataPath))
        {
            // Only files directly in the folder are looked at, which is where FileIn puts them.
            foreach (string file in Directory.GetFiles(_persistentDataPath))
            {
                string name = Path.GetFileName(file);
                if (!IsUnused(name)) continue;
                FileEx.Delete(file);
                deleted.Add(name);
            }
        }
        LogManager.Log(deleted.Count == 0
            ? "No unused file."
            : string.Format("Delete {0} unused files, cost {1} seconds. File list:\n", deleted.Count, watch.Elapsed.TotalSeconds) + string.Join("\n", deleted));
        // Lowered after the loop, so that a clean-up broken off by an exception is tried again at
        // a later start.
        PlayerPrefs.SetInt(KeyDeleteUnusedFiles, 0);
    }

    /// <summary>
    /// Needs the signs and manifests in use. A file is kept only under the signed name the
    /// governing manifest gives now, so older versions of a listed bundle and unlisted files both
    /// count as unused.
    /// </summary>
    private bool IsUnused(string signedName)
    {
        string plain = AssetBundleFileInfo.GetUnsignedFileName(signedName);
        if (plain == AssetBundleConst.AssetBundleFiles) return signedName != AssetBundleFileInfo.GetSignedFileName(plain, _configSign);
        if (plain == AssetBundleConst.AssetBundleRemoteFiles) return signedName != AssetBundleFileInfo.GetSignedFileName(plain, _remoteConfigSign);
        AssetBundleFileManifest governing = GetFileManifest(plain);
        if (governing.fileInfoDict.TryGetValue(plain, out AssetBundleFileInfo? info) && info.signedFileName == signedName) return false;
        // Variant bundles are looked up by their full signed name in a table of their own, so they
        // are kept although the test above does not find them.
        return !(plain.StartsWith(AssetBundleConst.VariantsBundlePrefix, StringComparison.Ordinal) && governing.variantFileInfoDict.ContainsKey(signedName));
    }

    /// <summary>Drops every request, transfer and routine of the previous run; manifests and signs stay.</summary>
    public void OnRestartGame()
    {
        // The callbacks go first, so that nothing done below can still reach the scripts of the
        // previous run.
        foreach (DownloadFileRequest r in _requestList) r.ReleaseCallbacks();
        foreach (DownloadFileRequest r in _waitingRequestList) r.ReleaseCallbacks();
        _updatePatchRequest?.ReleaseCallbacks();
        _requestList.Clear();
        _waitingRequestList.Clear();
        _updatePatchRequest = null;
        foreach (PatchTransfer t in _downloadingRequestDict.Values) t.Abort();
        _downloadingRequestDict.Clear();
        // Reset together with the table it counts; the routines that would have lowered it are
        // stopped next.
        _loadingFileCount = 0;
        StopAllCoroutines();
    }

    private static void Guard(Action call)
    {
        // A callback that throws is logged and goes no further. CompleteRequest,
        // LoadPatchManifestRoutine and the others can therefore finish their own steps whatever
        // the scripts do.
        try
        {
            call();
        }
        catch (Exception e)
        {
            LogManager.Error("[PatchManager]Callback failed: " + e.Message);
        }
    }
}
