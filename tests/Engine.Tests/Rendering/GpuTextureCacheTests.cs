/*
 * Follows the texture cache through a fake uploader that writes down each call, so no window or
 * GPU is needed. The tests compare that log with the calls expected for repeated use, for garbage
 * collection and for eviction and disposal. Names count up from 1 in each uploader, which lets the
 * expected strings spell them out.
 */
using System.Runtime.CompilerServices;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Tests.Rendering;

public sealed class GpuTextureCacheTests
{
    private sealed class RecordingUploader : ITextureUploader
    {
        private uint _next = 1;
        public readonly List<string> Calls = [];
        public int ReleaseThreadId;

        public uint Upload(Texture2D t)
        {
            Calls.Add($"upload {_next} {t.width}x{t.height}");
            return _next++;
        }

        public void Update(uint id, Texture2D t) => Calls.Add($"update {id}");
        public void SetSampling(uint id, FilterMode f, TextureWrapMode w) => Calls.Add($"sampling {id} {f} {w}");

        public void Release(uint id)
        {
            // Kept so that a test can tell which thread the cache released on.
            ReleaseThreadId = Environment.CurrentManagedThreadId;
            Calls.Add($"release {id}");
        }
    }

    [Fact]
    public void Uploads_once_and_again_only_when_the_version_or_size_changes()
    {
        var up = new RecordingUploader();
        using var cache = new GpuTextureCache(up);
        var tex = new Texture2D(4, 4);

        // The repeated Get adds no call, Apply leads to an update under the same name, and a
        // filter change only sets sampling. The new size cannot reuse the old storage, so name 1
        // is released and name 2 uploaded.
        Assert.Equal(1u, cache.Get(tex));
        Assert.Equal(1u, cache.Get(tex));
        tex.Apply();
        Assert.Equal(1u, cache.Get(tex));
        tex.filterMode = FilterMode.Point;
        cache.Get(tex);
        tex.Reinitialize(8, 2);
        Assert.Equal(2u, cache.Get(tex));

        Assert.Equal([
            "upload 1 4x4", "sampling 1 Bilinear Clamp",
            "update 1",
            "sampling 1 Point Clamp",
            "release 1", "upload 2 8x2",
        ], up.Calls);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_collected_texture_is_released_on_the_draining_thread_not_by_the_finalizer()
    {
        var up = new RecordingUploader();
        using var cache = new GpuTextureCache(up);
        UseAndDrop(cache);
        // One collection may not reclaim the texture, so up to five rounds are tried. In each, the
        // finalizers have finished before the check, which shows that they release nothing
        // themselves and leave it to DrainReleases.
        for (int i = 0; i < 5 && !up.Calls.Contains("release 1"); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.DoesNotContain("release 1", up.Calls);
            cache.DrainReleases();
        }
        Assert.Contains("release 1", up.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, up.ReleaseThreadId);
        Assert.Equal(0, cache.Count);
    }

    /// <summary>
    /// Without inlining, the only strong reference made here ends with this call and cannot linger
    /// in the test's own frame, where it could keep the texture from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseAndDrop(GpuTextureCache cache) => cache.Get(new Texture2D(2, 2));

    [Fact]
    public void Evict_and_dispose_release_each_name_once()
    {
        var up = new RecordingUploader();
        var cache = new GpuTextureCache(up);
        var a = new Texture2D(1, 1);
        var b = new Texture2D(1, 1);
        cache.Get(a);
        cache.Get(b);
        cache.Evict(a);
        cache.Evict(a);
        cache.Dispose();
        cache.Dispose();
        Assert.Equal(["release 1", "release 2"], up.Calls.Where(c => c.StartsWith("release")));
        Assert.Throws<ObjectDisposedException>(() => cache.Get(b));
        // Keeps b reachable up to here, so its release comes from Dispose and not from a
        // collection.
        GC.KeepAlive(b);
    }
}
