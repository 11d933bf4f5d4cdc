using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>One asset path's load, shared by every handle that asked for it, with its reference count.</summary>
public sealed class LoadAssetRequest
{
    private int _referencedCount = 1;

    public LoadAssetRequest(string path, string bundleName, string assetName, Type assetType)
    {
        this.path = path;
        this.bundleName = bundleName;
        this.assetName = assetName;
        this.assetType = assetType;
    }

    public string bundleName { get; }
    public string assetName { get; }
    public Type assetType { get; }
    public Object? asset { get; internal set; }
    /// <summary>When the count last fell to 0 (seconds since start); -1 while referenced.</summary>
    public float unloadTime { get; private set; } = -1f;
    public string path { get; }
    public bool isCompleted { get; internal set; }
    public int referencedCount => _referencedCount;

    public void Reload()
    {
        _referencedCount++;
        unloadTime = -1f;
    }

    public bool IsUnloaded() => _referencedCount <= 0;

    public void Unload()
    {
        if (_referencedCount > 1) _referencedCount--;
        else if (_referencedCount == 1)
        {
            _referencedCount = 0;
            unloadTime = Time.realtimeSinceStartup;
        }
    }

    public void Destroy()
    {
        asset = null;
        unloadTime = -1f;
        _referencedCount = 0;
    }
}
