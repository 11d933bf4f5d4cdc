/*
 * Checks asset bundles from the bytes on disk up to loaded objects, along with the dependency
 * manifest that links bundles. Bundle and Text build small bundles in memory, which tests load
 * through AssetBundle or hand to AssetBundleFile.ReadIndex when they need the exact reason for a
 * refusal. ReadIndex throws on damaged input, whereas the AssetBundle load methods return null. A
 * loaded bundle occupies its name until it is unloaded, so the order of loading and unloading
 * matters within a test.
 */
using System.Text;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own environment
    /// and Dispose ends it.
    /// </summary>
    private readonly BundleTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private static byte[] Bundle(string name, params (string name, string type, string path, byte[] data)[] entries) =>
        AssetBundleFile.Write(name, entries);

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Index_round_trips_and_entries_are_read_only_when_asked()
    {
        byte[] bytes = Bundle("ui_common", ("a.txt", "TextAsset", "UI/Common/a.txt", Text("alpha")), ("b.txt", "TextAsset", "UI/Common/b.txt", Text("beta")));
        string file = _env.WriteFile("ui_common", bytes);
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
        Assert.Equal("ui_common", bundle.name);
        Assert.Equal(["a.txt", "b.txt"], bundle.GetAllAssetNames());

        // Corrupting the first entry's bytes on disk after the index was read shows that the
        // second entry is read by its own offset and the first one is never touched.
        AssetBundleEntry first = bundle.entries[0];
        // The stream is closed before the next load, so that the bytes are written out and the
        // file is free to be read again. "XXXXX" is as long as "alpha", which leaves the following
        // entry's offset valid.
        using (var fs = File.OpenWrite(file))
        {
            fs.Position = first.Offset;
            fs.Write(Text("XXXXX"));
        }
        Assert.Equal("beta", bundle.LoadAsset<TextAsset>("b.txt")!.text);
        // The changed text appears because the entry's bytes are read at this point and were not
        // kept from LoadFromFile.
        Assert.Equal("XXXXX", bundle.LoadAsset<TextAsset>("a.txt")!.text);
    }

    /// <summary>
    /// Each row gives part of the expected message and a function that damages a sound one-entry
    /// bundle. Dropping the last three bytes makes the entry's data run past the end. In the count
    /// field, FF FF FF 7F claims 2,147,483,647 entries, and a count of 2 promises a second record
    /// that is not there.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "bundle mark", b => [(byte)'X', .. b[1..]] },
        { "cut short", b => b[..12] },
        { "outside the file", b => b[..^3] },
        // "DHAB", version, then the name "x" (length byte 1 at 5), the count (7..10), the first record.
        { "cannot be read", b => [.. b[..5], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, .. b[6..]] },
        { "cannot be read", b => [.. b[..5], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. b[6..]] },
        { "cannot be read", b => [.. b[..11], 0xFE, 0xFF, 0xFF, 0xFF, 0x0F, .. b[12..]] },
        { "impossible", b => [.. b[..7], 0xFF, 0xFF, 0xFF, 0x7F, .. b[11..]] },
        { "cut short", b => [.. b[..7], 2, 0, 0, 0, .. b[11..]] },
        { "bundle mark", b => [] },
    };

    /// <summary>
    /// An empty path, one with a null character, a missing file and a directory must all give null
    /// and not an exception, and so must null bytes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a\0b")]
    [InlineData("missing/bundle")]
    [InlineData(".")]
    public void A_path_that_names_no_bundle_file_loads_nothing(string path)
    {
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromMemory(null));
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Damaged_files_are_rejected_with_the_reason(string reason, Func<byte[], byte[]> damage)
    {
        // The damage functions build new arrays from slices and leave this one alone, so it can be
        // damaged a second time for the LoadFromMemory check.
        byte[] good = Bundle("x", ("a", "TextAsset", "x/a", Text("0123456789")));
        using var ms = new MemoryStream(damage(good));
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleFile.ReadIndex(ms, "x"));
        Assert.Contains(reason, e.Message);
        Assert.Null(AssetBundle.LoadFromMemory(damage(good)));
    }

    [Fact]
    public void Writing_twice_gives_the_same_bytes_and_duplicate_entries_are_refused()
    {
        var entries = new[] { ("a", "TextAsset", "p/a", Text("1")), ("b", "TextAsset", "p/b", Text("2")) };
        Assert.Equal(AssetBundleFile.Write("p", entries), AssetBundleFile.Write("p", entries));
        // Both entries share name and type. The same name under two different types is allowed, as
        // the next test relies on.
        Assert.Throws<ArgumentException>(() => AssetBundleFile.Write("p", [("a", "TextAsset", "p/a", Text("1")), ("a", "TextAsset", "p/a", Text("2"))]));
    }

    [Fact]
    public void Load_by_type_picks_the_entry_of_that_type()
    {
        byte[] png = new Texture2D(4, 2).EncodeToPNG();
        byte[] sprite = AssetTypes.EncodeSprite("face.png", new Math.Rect(0, 0, 4, 2), new System.Numerics.Vector2(0.5f, 0.5f), default);
        AssetBundle bundle = AssetBundle.LoadFromMemory(Bundle("art", ("face.png", "Texture2D", "art/face.png", png), ("face.png", "Sprite", "art/face.png", sprite)))!;
        Texture2D tex = bundle.LoadAsset<Texture2D>("face.png")!;
        Sprite s = bundle.LoadAsset<Sprite>("face.png")!;
        Assert.Equal(4, tex.width);
        // The sprite entry refers to its texture by name and must end up with the instance already
        // loaded, not a second decoded copy.
        Assert.Same(tex, s.texture);
        // A repeated load returns the same object.
        Assert.Same(s, bundle.LoadAsset<Sprite>("face.png"));
        // The name exists but not with this type, so nothing is returned, the same as for an
        // unknown name.
        Assert.Null(bundle.LoadAsset<Font>("face.png"));
        Assert.Null(bundle.LoadAsset<Sprite>("missing.png"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_destroys_taken_objects_only_when_asked(bool unloadAllLoadedObjects)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(Bundle("t", ("a", "TextAsset", "t/a", Text("x"))))!;
        TextAsset a = bundle.LoadAsset<TextAsset>("a")!;
        bundle.Unload(unloadAllLoadedObjects);
        Assert.Equal(unloadAllLoadedObjects, a.IsDestroyed);
        Assert.Null(AssetBundle.GetLoaded("t"));
        // Whichever way it was unloaded, the bundle gives out nothing more, even where the object
        // taken earlier is still alive.
        Assert.Null(bundle.LoadAsset<TextAsset>("a"));
        // Unloading has freed the name "t"; while the bundle was loaded, this second load would
        // have returned null.
        Assert.NotNull(AssetBundle.LoadFromMemory(Bundle("t", ("a", "TextAsset", "t/a", Text("x")))));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_while_the_first_is_loaded()
    {
        byte[] b = Bundle("same", ("a", "TextAsset", "s/a", Text("x")));
        Assert.NotNull(AssetBundle.LoadFromMemory(b));
        Assert.Null(AssetBundle.LoadFromMemory(b));
    }

    [Fact]
    public void Async_asset_load_completes_on_a_later_frame()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(Bundle("t", ("a", "TextAsset", "t/a", Text("x"))))!;
        AssetBundleRequest op = bundle.LoadAssetAsync<TextAsset>("a");
        // The request stays unfinished until the host runs a frame, so callers cannot count on the
        // asset in the frame that asked for it.
        Assert.False(op.isDone);
        _env.Host.RunFrame();
        Assert.True(op.isDone);
        Assert.Equal("x", ((TextAsset)op.asset!).text);
    }

    [Fact]
    public void Dependency_manifest_answers_all_direct_and_variant_bundles()
    {
        // The bundles a and c depend on each other, so the walk over dependencies has to cope with
        // a cycle and leave out the bundle being asked about.
        var m = new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["a"] = ["b", "c"], ["b"] = ["d"], ["c"] = ["d", "a"], ["d"] = [], ["v.english"] = [], ["v.chinese"] = [],
        });
        AssetBundleManifest back = AssetBundleManifest.Parse(m.ToJson());
        Assert.Equal(["b", "c"], back.GetDirectDependencies("a"));
        Assert.Equal(["b", "c", "d"], back.GetAllDependencies("a"));
        // Direct dependencies come first, in name order although c lists d before a, followed by
        // those reached through them: a brings b, while c itself and the repeated d are skipped.
        Assert.Equal(["a", "d", "b"], back.GetAllDependencies("c"));
        Assert.Empty(back.GetAllDependencies("unknown"));
        // Only names with a suffix after a dot count as variants, and they come back sorted.
        Assert.Equal(["v.chinese", "v.english"], back.GetAllAssetBundlesWithVariant());
    }

    /// <summary>
    /// The rows cover a wrong or missing "bundles" value, dependencies that are not a list of
    /// strings, and text that is cut off or empty. One bad element is enough to refuse the whole
    /// manifest.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "[]", "no \"bundles\" object" },
        { "{}", "no \"bundles\" object" },
        { """{"bundles": []}""", "no \"bundles\" object" },
        { """{"bundles": {"a": [null]}}""", "a dependency of 'a' is not a bundle name" },
        { """{"bundles": {"a": ["b", 3]}}""", "a dependency of 'a' is not a bundle name" },
        { """{"bundles": {"a": "b"}}""", "the dependencies of 'a' are not a list" },
        { """{"bundles": {"a": ["b"]""", "not a valid dependency manifest" },
        { "", "not a valid dependency manifest" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_dependency_manifest_is_refused_whole(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse(Text(json)));
        Assert.Contains(reason, e.Message);
        // The constructor applies the same rule to manifests built in code, where a null name can
        // get in without any JSON.
        Assert.Throws<ArgumentException>(() => new AssetBundleManifest(new Dictionary<string, string[]> { ["a"] = [null!] }));

        // Inside a bundle the entry loads as nothing, logged, instead of a manifest that throws later.
        AssetBundle b = AssetBundle.LoadFromMemory(Bundle("assetbundles", ("AssetBundleManifest", "AssetBundleManifest", "m", Text(json))))!;
        Assert.Null(b.LoadAsset<AssetBundleManifest>("AssetBundleManifest"));
        b.Unload(true);
    }
}
