using System.Collections;
using DiceHost.Engine.Loop;

namespace DiceHost.Assets;

/// <summary>
/// Frees unreferenced requests in the background: every 0.3 s the oldest one goes once there are
/// more unreferenced requests than the count limit or the oldest is older than the age limit.
/// </summary>
internal sealed class CacheEviction(AssetLoadQueue queue, BundleCache cache)
{
    private readonly WaitForSeconds _unloadInterval = new(0.3f);

    public int MaxCacheCount { get; set; }
    public float MaxCacheTime { get; set; }

    public IEnumerator Run()
    {
        while (true)
        {
            yield return _unloadInterval;
            EvictOnce();
        }
    }

    public void EvictOnce()
    {
        float now = Time.realtimeSinceStartup;
        float oldest = now;
        LoadAssetRequest? candidate = null;
        string? candidatePath = null;
        int unreferenced = 0;
        LoadAssetRequest? head = queue.Head;
        foreach (var (path, r) in queue.Requests)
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
        if (candidate is null || !(unreferenced > MaxCacheCount || now - oldest > MaxCacheTime)) return;
        cache.Unload(candidate.bundleName);
        queue.Remove(candidatePath!, candidate);
    }

    /// <summary>Frees every unreferenced request now, whatever the limits.</summary>
    public void UnloadUnused()
    {
        foreach (var (path, r) in queue.Requests.ToArray())
        {
            if (r.referencedCount > 0) continue;
            cache.Unload(r.bundleName);
            queue.Remove(path, r);
        }
    }
}
