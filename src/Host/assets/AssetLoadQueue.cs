using System.Collections;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Log;
using BundleLoadType = DiceHost.Assets.GameAssetManager.BundleLoadType;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>
/// The asset requests by path, shared by every handle that asked for the same path, loaded one at
/// a time in the order asked; a handle's callbacks run once all of its requests completed.
/// </summary>
internal sealed class AssetLoadQueue(GameAssetManager owner, BundleCache cache, BundleVariants variants)
{
    private readonly Dictionary<string, LoadAssetRequest> _loadReqeustDict = new(StringComparer.Ordinal);
    private readonly List<GameAssetRequest> _gameAssetReqeustList = [];
    private readonly Queue<LoadAssetRequest> _loadReqeustQueue = new();

    // Counts the restarts: a load routine or a completion pass that finds it changed belongs to a
    // run that is gone (a callback may restart the game in the middle of either).
    private int _generation;

    public IReadOnlyDictionary<string, LoadAssetRequest> Requests => _loadReqeustDict;
    public int PendingCount => _gameAssetReqeustList.Count;
    public int QueueCount => _loadReqeustQueue.Count;

    /// <summary>The request being loaded now, which eviction must leave alone.</summary>
    public LoadAssetRequest? Head => _loadReqeustQueue.Count > 0 ? _loadReqeustQueue.Peek() : null;

    public GameAssetRequest Load(string[] paths, Type type, Action<Object?[]>? callback, ILuaCallback? luaCallback)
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
                existing = new LoadAssetRequest(path, variants.Remap(GameAssetManager.GetBundleNameByPath(path), owner.Source),
                    GameAssetManager.GetAssetNameByPath(path), type);
                _loadReqeustDict[path] = existing;
                _loadReqeustQueue.Enqueue(existing);
                if (_loadReqeustQueue.Count == 1) owner.StartCoroutine(LoadAssetAsync(existing));
            }
            list.Add(existing);
        }
        var handle = new GameAssetRequest(list, callback, luaCallback);
        if (handle.IsLoadComplete()) GameAssetManager.DelayCall(handle.OnLoadComplete, 0.02f);
        else _gameAssetReqeustList.Add(handle);
        return handle;
    }

    private IEnumerator LoadAssetAsync(LoadAssetRequest request)
    {
        int generation = _generation;
        BundleLoadType loadType = request.assetType == typeof(AssetBundleManifest) ? BundleLoadType.Manifeset
            : AssetBundleConst.IsRemoteFile(request.bundleName) ? BundleLoadType.RemoteBundle
            : BundleLoadType.Default;
        AssetBundleRequest? op = null;
        AssetBundleInfo? info = cache.GetLoaded(request.bundleName);
        if (info is not null && (loadType != BundleLoadType.Default || cache.HasDependencyList(request.bundleName)))
        {
            info.referencedCount++;
            op = info.assetBundle.LoadAssetAsync(request.assetName, request.assetType);
            yield return op;
        }
        else
        {
            yield return cache.Load(request.bundleName, loadType, request);
            if (generation != _generation) yield break;
            info = cache.GetLoaded(request.bundleName);
            if (info is not null)
            {
                op = info.assetBundle.LoadAssetAsync(request.assetName, request.assetType);
                yield return op;
            }
            else
            {
                GameAssetManager.LogErrorWithRelase("Load bundle failed:" + request.bundleName);
            }
        }
        if (generation != _generation) yield break;
        if (op is not null)
        {
            request.asset = op.asset;
            request.isCompleted = true;
            if (op.asset is null) GameAssetManager.LogErrorWithRelase("Load asset failed:" + request.path);
            else LogManager.Log("<color=#F47A55>Load asset success path:" + request.path + "</color>");
        }
        CompleteFinishedHandles(generation);
        if (generation != _generation) yield break;
        _loadReqeustQueue.Dequeue();
        if (_loadReqeustQueue.Count > 0) owner.StartCoroutine(LoadAssetAsync(_loadReqeustQueue.Peek()));
    }

    private void CompleteFinishedHandles(int generation)
    {
        for (int i = _gameAssetReqeustList.Count - 1; i >= 0; i--)
        {
            // A callback may add handles (at the end, behind this walk) or restart the game.
            if (generation != _generation) return;
            if (i >= _gameAssetReqeustList.Count) continue;
            GameAssetRequest handle = _gameAssetReqeustList[i];
            if (!handle.IsLoadComplete()) continue;
            _gameAssetReqeustList.RemoveAt(i);
            handle.OnLoadComplete();
        }
    }

    /// <summary>Drops a request (eviction): its asset is released and a later load starts afresh.</summary>
    public void Remove(string path, LoadAssetRequest request)
    {
        request.Destroy();
        _loadReqeustDict.Remove(path);
    }

    /// <summary>Releases every waiting handle and forgets every request (a restart).</summary>
    public void Clear()
    {
        _generation++;
        // Over a copy: releasing a handle runs no callback, but the list must not change under the walk.
        GameAssetRequest[] pending = [.. _gameAssetReqeustList];
        _gameAssetReqeustList.Clear();
        foreach (GameAssetRequest handle in pending) handle.Unload();
        _loadReqeustQueue.Clear();
        foreach (LoadAssetRequest r in _loadReqeustDict.Values) r.Destroy();
        _loadReqeustDict.Clear();
    }
}
