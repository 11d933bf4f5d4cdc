using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// GPU copies of <see cref="Texture2D"/>s, uploaded on first use and again when the texture's
/// version changes. An entry lives as long as its texture: when the texture is collected its
/// entry's finalizer only queues the GL name (finalizers run on another thread, where GL must not be
/// touched), and <see cref="DrainReleases"/> frees the queued names on the render thread once per frame.
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly ITextureUploader _uploader;
    private readonly ConditionalWeakTable<Texture2D, Entry> _entries = new();
    private readonly ConcurrentQueue<uint> _released = new();
    // GL names currently owned, so Dispose can free them all (entries themselves must stay collectable).
    private readonly HashSet<uint> _live = new();
    private bool _disposed;

    public GpuTextureCache(ITextureUploader uploader) => _uploader = uploader;

    public int Count => _live.Count;
    public int Uploads { get; private set; }

    /// <summary>The GL name of the texture's current pixels, uploading them when needed.</summary>
    public uint Get(Texture2D texture)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_entries.TryGetValue(texture, out Entry? e))
        {
            if (e.Version != texture.version || e.Width != texture.width || e.Height != texture.height)
            {
                if (e.Width == texture.width && e.Height == texture.height) _uploader.Update(e.Id, texture);
                else
                {
                    _uploader.Release(e.Id);
                    _live.Remove(e.Id);
                    e.Id = _uploader.Upload(texture);
                    _live.Add(e.Id);
                    e.Width = texture.width;
                    e.Height = texture.height;
                }
                e.Version = texture.version;
                Uploads++;
            }
        }
        else
        {
            e = new Entry(_released) { Id = _uploader.Upload(texture), Version = texture.version, Width = texture.width, Height = texture.height };
            Uploads++;
            _entries.Add(texture, e);
            _live.Add(e.Id);
        }
        if (e.Filter != texture.filterMode || e.Wrap != texture.wrapMode || !e.SamplingSet)
        {
            _uploader.SetSampling(e.Id, texture.filterMode, texture.wrapMode);
            e.Filter = texture.filterMode;
            e.Wrap = texture.wrapMode;
            e.SamplingSet = true;
        }
        return e.Id;
    }

    /// <summary>Frees the GPU copy now (a texture that was destroyed).</summary>
    public void Evict(Texture2D texture)
    {
        if (!_entries.TryGetValue(texture, out Entry? e)) return;
        _entries.Remove(texture);
        ReleaseEntry(e);
    }

    /// <summary>Frees GPU copies whose textures were collected; call on the render thread.</summary>
    public int DrainReleases()
    {
        int n = 0;
        while (_released.TryDequeue(out uint id))
        {
            if (_live.Remove(id)) _uploader.Release(id);
            n++;
        }
        return n;
    }

    private void ReleaseEntry(Entry e)
    {
        e.Released = true;
        GC.SuppressFinalize(e);
        if (_live.Remove(e.Id)) _uploader.Release(e.Id);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        DrainReleases();
        foreach (uint id in _live) _uploader.Release(id);
        _live.Clear();
        // Entries still in the table finalize later; their queued names are never drained.
        _entries.Clear();
    }

    private sealed class Entry(ConcurrentQueue<uint> releaseQueue)
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        public bool SamplingSet;
        public volatile bool Released;

        ~Entry()
        {
            if (!Released) releaseQueue.Enqueue(Id);
        }
    }
}
