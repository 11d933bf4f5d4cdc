/*
 * Ties one load call to its LoadAssetRequest objects, which other handles may share, and to the
 * callbacks waiting for them. Once IsLoadComplete reports true, OnLoadComplete can collect the
 * assets and run the managed callback, then the script one. Unload drops the callbacks, gives back
 * one reference per request and leaves the handle empty.
 */
using DiceHost.Log;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>The handle of one load call: its requests in the caller's order and the callbacks; released with <see cref="Unload"/>.</summary>
public sealed class GameAssetRequest
{
    private readonly List<LoadAssetRequest> _loadReqeusts;
    private Action<Object?[]>? _callback;
    private ILuaCallback? _luaCallback;

    public GameAssetRequest(List<LoadAssetRequest> loadRequests, Action<Object?[]>? callback, ILuaCallback? luaCallback)
    {
        // The list is kept, not copied, so Unload also empties the caller's list.
        _loadReqeusts = loadRequests;
        _callback = callback;
        _luaCallback = luaCallback;
    }

    internal IReadOnlyList<LoadAssetRequest> requests => _loadReqeusts;

    public bool IsLoadComplete()
    {
        foreach (LoadAssetRequest r in _loadReqeusts)
            if (!r.isCompleted) return false;
        return true;
    }

    public void OnLoadComplete()
    {
        if (_loadReqeusts.Count == 0) return;
        var assets = new Object?[_loadReqeusts.Count];
        for (int i = 0; i < assets.Length; i++) assets[i] = _loadReqeusts[i].asset;
        Action<Object?[]>? callback = _callback;
        ILuaCallback? lua = _luaCallback;
        // Both fields are cleared before either callback runs, so a callback that re-enters this
        // method or calls Unload can't run or dispose them a second time.
        _callback = null;
        _luaCallback = null;
        try
        {
            callback?.Invoke(assets);
        }
        catch (Exception e)
        {
            LogManager.Error("[GameAssetManager]Load callback failed: " + e);
        }
        if (lua is null) return;
        try
        {
            lua.Call(assets);
        }
        catch (Exception e)
        {
            LogManager.Error("[GameAssetManager]Script load callback failed: " + e);
        }
        finally
        {
            lua.Dispose();
        }
    }

    public void DisposeCallback()
    {
        _callback = null;
        _luaCallback?.Dispose();
        _luaCallback = null;
    }

    public void Unload()
    {
        DisposeCallback();
        foreach (LoadAssetRequest r in _loadReqeusts) r.Unload();
        // Emptying the list keeps a second Unload from taking another reference off requests that
        // other handles still hold.
        _loadReqeusts.Clear();
    }

    public Object? GetAsset(int index) => index >= 0 && index < _loadReqeusts.Count ? _loadReqeusts[index].asset : null;
}
