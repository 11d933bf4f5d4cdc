using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Net;

/// <summary>
/// Turns the response into a loaded bundle. With a hash128 the bundle cache is used: a cached
/// version is opened without fetching; otherwise the fetched bytes are stored under the URL's
/// file name and that hash, then opened from the cache (index only).
/// </summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private readonly DownloadHandlerBuffer _buffer = new();
    private string? _cachedFile;

    public DownloadHandlerAssetBundle(string url, string? hash128, uint crc)
    {
        hash = hash128;
        this.crc = crc;
        cacheName = CacheNameOf(url);
    }

    public string? hash { get; }
    public uint crc { get; }
    /// <summary>Cache folder name: the URL's last path component.</summary>
    public string cacheName { get; }
    public AssetBundle? assetBundle { get; private set; }
    /// <summary>The local file the bundle was opened from, when it was not read from memory.</summary>
    internal string? localFile { get; set; }

    public static string CacheNameOf(string url)
    {
        string u = url;
        int q = u.IndexOfAny(['?', '#']);
        if (q >= 0) u = u[..q];
        return u[(u.LastIndexOfAny(['/', '\\']) + 1)..];
    }

    internal bool TryServeFromCache()
    {
        if (hash is null || !Caching.IsVersionCached(cacheName, hash)) return false;
        _cachedFile = Caching.GetCachedPath(cacheName, hash);
        return true;
    }

    internal bool servedFromCache => _cachedFile is not null;

    protected internal override bool ReceiveData(ReadOnlySpan<byte> chunk) => _buffer.ReceiveData(chunk);

    protected internal override void CompleteContent()
    {
        _buffer.CompleteContent();
        if (hash is not null && _cachedFile is null && Caching.IsValidName(cacheName) && Caching.IsValidHash(hash))
        {
            // Only whole bundles enter the cache.
            try
            {
                using var ms = new MemoryStream(_buffer.data!, writable: false);
                AssetBundleFile.ReadIndex(ms, cacheName);
                _cachedFile = Caching.Store(cacheName, hash, _buffer.data);
            }
            catch (InvalidDataException e)
            {
                error = e.Message;
            }
        }
    }

    protected internal override void OnMainThreadComplete(WebRequest request)
    {
        if (error is not null) return;
        if (_cachedFile is not null) assetBundle = AssetBundle.LoadFromFile(_cachedFile);
        else if (localFile is not null) assetBundle = AssetBundle.LoadFromFile(localFile);
        else assetBundle = AssetBundle.LoadFromMemory(_buffer.data ?? []);
        if (assetBundle is null) error = $"the data at '{request.url}' could not be loaded as a bundle";
    }

    /// <summary>The bundle of a finished request, or null.</summary>
    public static AssetBundle? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerAssetBundle)?.assetBundle;
}
