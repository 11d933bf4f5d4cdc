/*
 * Exercises the on-disk bundle cache through real web requests for file URLs. Source writes a
 * small bundle under the packaged folder and returns its URL and hash, and Fetch requests that
 * pair while running the host until the request is done. Cached entries are looked up by the file
 * name of the URL plus the hash, so the tests ask Caching with the same two strings.
 */
using System.Security.Cryptography;
using System.Text;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Net;

namespace DiceHost.Engine.Tests.Assets;

public sealed class CachingTests : IDisposable
{
    private readonly BundleTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The hash is the lowercase hex MD5 of the bundle bytes, so a different text under the same
    /// name yields a different version.
    /// </summary>
    private (string url, string hash) Source(string signedName, string text)
    {
        byte[] bytes = AssetBundleFile.Write("ui", [("a", "TextAsset", "ui/a", Encoding.UTF8.GetBytes(text))]);
        string path = _env.WriteFile(Path.Combine("packaged", signedName), bytes);
        return (new Uri(path).AbsoluteUri, Convert.ToHexStringLower(MD5.HashData(bytes)));
    }

    /// <summary>
    /// The host has to be run for the request to finish, and the content is taken before the
    /// request is disposed. A failed load comes back as null.
    /// </summary>
    private AssetBundle? Fetch(string url, string hash)
    {
        using WebRequest req = WebRequest.GetAssetBundle(url, hash, 0);
        var op = req.SendWebRequest();
        Assert.True(_env.Host.RunUntil(() => op.isDone));
        return DownloadHandlerAssetBundle.GetContent(req);
    }

    [Fact]
    public void A_hash_keyed_load_fills_the_cache_and_later_loads_are_served_from_it()
    {
        var (url, hash) = Source("ui-1234567890abcdef", "v1");
        AssetBundle first = Fetch(url, hash)!;
        Assert.Equal("v1", first.LoadAsset<TextAsset>("a")!.text);
        first.Unload(true);
        Assert.True(Caching.IsVersionCached("ui-1234567890abcdef", hash));

        // With the source file gone, the next fetch can only succeed from the cache.
        File.Delete(WebRequest.LocalPathOf(url)!);
        AssetBundle again = Fetch(url, hash)!;
        Assert.Equal("v1", again.LoadAsset<TextAsset>("a")!.text);
        again.Unload(true);

        Assert.True(Caching.ClearAllCachedVersions("ui-1234567890abcdef"));
        Assert.Empty(Caching.GetCachedVersions("ui-1234567890abcdef"));
        // Now neither the source nor a cached copy exists, so the same request yields nothing.
        Assert.Null(Fetch(url, hash));
    }

    [Fact]
    public void Every_cached_version_of_a_name_is_cleared_and_others_stay()
    {
        var (url1, h1) = Source("ui-aaaaaaaaaaaaaaaa", "v1");
        Fetch(url1, h1)!.Unload(true);
        // This overwrites the first file, but v1 stays cached under its own hash.
        var (url2, h2) = Source("ui-aaaaaaaaaaaaaaaa", "v2");
        Fetch(url2, h2)!.Unload(true);
        var (url3, h3) = Source("other-bbbbbbbbbbbbbbbb", "v3");
        Fetch(url3, h3)!.Unload(true);
        // Versions are expected in ordinal order, not in the order they were fetched, so the two
        // hashes are sorted before comparing.
        Assert.Equal(new[] { h1, h2 }.Order(StringComparer.Ordinal), Caching.GetCachedVersions("ui-aaaaaaaaaaaaaaaa"));
        Caching.ClearAllCachedVersions("ui-aaaaaaaaaaaaaaaa");
        Assert.Empty(Caching.GetCachedVersions("ui-aaaaaaaaaaaaaaaa"));
        Assert.True(Caching.IsVersionCached("other-bbbbbbbbbbbbbbbb", h3));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Names_that_would_leave_the_cache_folder_are_refused(string name)
    {
        // A witness file that must survive the clear call below.
        string outside = _env.WriteFile("outside/keep.txt", [1]);
        Assert.False(Caching.ClearAllCachedVersions(name));
        Assert.Null(Caching.GetCachedPath(name, new string('0', 32)));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void A_cached_copy_is_only_made_of_a_whole_bundle()
    {
        string path = _env.WriteFile("packaged/bad-cccccccccccccccc", Encoding.UTF8.GetBytes("not a bundle"));
        string hash = new('1', 32);
        using WebRequest req = WebRequest.GetAssetBundle(new Uri(path).AbsoluteUri, hash, 0);
        var op = req.SendWebRequest();
        Assert.True(_env.Host.RunUntil(() => op.isDone));
        // The file itself can be read, so the failure is reported as a processing error.
        Assert.Equal(WebRequestResult.DataProcessingError, req.result);
        Assert.NotNull(req.error);
        Assert.False(Caching.IsVersionCached("bad-cccccccccccccccc", hash));
    }
}
