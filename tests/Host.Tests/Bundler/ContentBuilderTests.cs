/*
 * Runs ContentBuilder over small content trees on disk and checks what comes out: signed bundles,
 * manifests, config files, server folders and error lists. The constructor starts a headless
 * engine and writes one valid tree under a temp root; a test then adds or replaces files with
 * Write, builds into a folder beside the content, and reads the result back with Snapshot, a
 * manifest or OpenBuilt. Expected bundle names and single-error checks rest on that starting tree,
 * so a file added to the constructor can change several tests.
 */
using System.Text;
using System.Text.Json;
using DiceHost.Bundler;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>
/// xUnit makes a new instance for each fact and each theory row, so the constructor and Dispose run
/// around each case and no content carries over. The GUID in the root keeps tests that run at the
/// same time apart.
/// </summary>
public sealed class ContentBuilderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-bundler-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    /// <summary>
    /// The host is made before the first AssetBundle call and disposed after the last. The tree
    /// covers the sources the builder names differently: scripts, a prefab, an image, an atlas
    /// folder, remote and variant content, and config. The README has to pass without an error,
    /// where an .exe is refused.
    /// </summary>
    public ContentBuilderTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(_root, "data") });
        AssetBundle.UnloadAllAssetBundles(false);
        Write("lua/Main.lua", "-- root script");
        Write("lua/Common/Main.lua", "function Main() end");
        Write("lua/GameMain/Board/View.lua", "return {}");
        Write("UI/Common/Button.prefab.json", """
            { "name": "Button", "components": [ { "type": "AssetHolder", "_keys": ["i"], "_objects": [ { "asset": "art/Icons/star.png", "type": "Sprite" } ] } ] }
            """);
        Write("art/Icons/star.png", new Engine.Assets.Texture2D(2, 2).EncodeToPNG());
        Write("Atlas/Common/a.png", new Engine.Assets.Texture2D(2, 2).EncodeToPNG());
        Write("Remote/City/0/x.txt", "remote");
        Write("Variants/LocalizationFonts/English/f.txt", "en");
        Write("config/Items.bytes", "items");
        Write("art/Icons/README.md", "ignored");
    }

    /// <summary>
    /// Bundles are unloaded before the host goes and the folder is deleted. An IOException, such as
    /// from a file still open, only leaves the temp folder behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Content => Path.Combine(_root, "content");

    private void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces a file that exists, so a test can edit the
    /// starting tree by writing the same path again.
    /// </summary>
    private void Write(string rel, byte[] bytes)
    {
        string path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Output and server folders are names under the test's root. Reusing a name rebuilds in place,
    /// which the tests for unchanged and changed content need; without a server name ServerDir
    /// stays null.
    /// </summary>
    private BuildResult Build(string name, string? server = null) =>
        new ContentBuilder().Build(new BuildOptions { ContentDir = Content, OutputDir = Path.Combine(_root, name), ServerDir = server is null ? null : Path.Combine(_root, server) });

    /// <summary>
    /// Maps each file's path relative to dir to its bytes, so builds in different folders can be
    /// compared key by key. Ordinal order keeps the sequence of keys independent of the culture.
    /// </summary>
    private static SortedDictionary<string, byte[]> Snapshot(string dir) =>
        new(Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void Building_the_same_content_twice_gives_identical_bytes_and_signs()
    {
        BuildResult a = Build("out1", "server1");
        BuildResult b = Build("out2", "server2");
        Assert.Equal(a.BuildInfo, b.BuildInfo);
        var first = Snapshot(Path.Combine(_root, "out1"));
        var second = Snapshot(Path.Combine(_root, "out2"));
        Assert.Equal(first.Keys, second.Keys);
        foreach (string k in first.Keys) Assert.True(first[k].AsSpan().SequenceEqual(second[k]), k + " differs");
        Assert.Equal(Snapshot(Path.Combine(_root, "server1")).Keys, Snapshot(Path.Combine(_root, "server2")).Keys);

        // Rebuilding into the same folder rewrites nothing.
        Assert.Equal(0, Build("out1").FilesWritten);
    }

    /// <summary>
    /// One build makes the package and two server versions. A version is given as an output folder,
    /// optionally followed by "=" and an overlay folder. v1 is the plain content; in v2 the overlay
    /// replaces the script at the same relative path.
    /// </summary>
    [Fact]
    public void Server_versions_are_built_from_the_content_with_their_own_overlays_and_leave_the_package_alone()
    {
        string overlay = Path.Combine(_root, "v2overlay", "lua", "GameMain", "Board");
        Directory.CreateDirectory(overlay);
        File.WriteAllText(Path.Combine(overlay, "View.lua"), "return { version = 2 }");
        BuildResult r = new ContentBuilder().Build(new BuildOptions
        {
            ContentDir = Content,
            OutputDir = Path.Combine(_root, "out"),
            ServerVersions = [ServerVersion.Parse(Path.Combine(_root, "v1")), ServerVersion.Parse(Path.Combine(_root, "v2") + "=" + Path.Combine(_root, "v2overlay"))],
        });
        var packaged = Snapshot(Path.Combine(_root, "out"));

        JsonElement Version(string v) => JsonDocument.Parse(File.ReadAllText(Path.Combine(_root, v, ContentBuilder.ServerVersionFile))).RootElement;
        // v1 is the packaged content: the same signs, and every signed file of the package on the server.
        Assert.Equal(r.ConfigSign, Version("v1").GetProperty("configSign").GetString());
        Assert.Equal(r.RemoteConfigSign, Version("v1").GetProperty("remoteConfigSign").GetString());
        string v1Android = Path.Combine(_root, "v1", AssetBundleConst.AssetBundleFolder, "Android");
        foreach (string f in packaged.Keys.Where(k => k.StartsWith(AssetBundleConst.AssetBundleFolder) && !k.EndsWith(AssetBundleConst.AssetBundleBuildInfo)))
            Assert.True(File.Exists(Path.Combine(v1Android, Path.GetFileName(f))), f);

        // v2 changes the script bundle and the main manifest only; the package keeps v1's script.
        string v2Sign = Version("v2").GetProperty("configSign").GetString()!;
        Assert.NotEqual(r.ConfigSign, v2Sign);
        Assert.Equal(r.RemoteConfigSign, Version("v2").GetProperty("remoteConfigSign").GetString());
        // A manifest's file name is made from its base name and sign, so the configSign read from
        // the version file is enough to find it. v2 is read from the iOS folder and v1 from
        // Android, which covers both platforms.
        var v2Manifest = new AssetBundleFileManifest(File.ReadAllText(Path.Combine(_root, "v2", AssetBundleConst.AssetBundleFolder, "iOS",
            AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, v2Sign))));
        var v1Manifest = new AssetBundleFileManifest(File.ReadAllText(Path.Combine(v1Android, AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, r.ConfigSign))));
        // Each bundle of v2 is compared with the v1 bundle of the same name. The "assetbundles"
        // bundle holds dependencies, and new script text does not alter those, so its sign stays.
        string[] changed = v2Manifest.fileInfoDict.Values.Where(i => v1Manifest.fileInfoDict[i.fileName].sign != i.sign).Select(i => i.fileName).ToArray();
        Assert.Equal(["lua_gamemain_board"], changed);
        Assert.Contains(packaged.Keys, k => k.Contains(v1Manifest.fileInfoDict["lua_gamemain_board"].signedFileName));
        Assert.DoesNotContain(packaged.Keys, k => k.Contains(v2Manifest.fileInfoDict["lua_gamemain_board"].signedFileName));
    }

    /// <summary>
    /// Follows the chain a reader of the package needs: the build info gives two signs, the signs
    /// give the names of the main and remote manifests, and the manifests give the signed name,
    /// hash and size of each bundle.
    /// </summary>
    [Fact]
    public void The_packaged_folder_holds_signed_bundles_manifests_build_info_and_config()
    {
        BuildResult r = Build("out", "server");
        string bundles = Path.Combine(_root, "out", AssetBundleConst.AssetBundleFolder);
        var info = new AssetBundleBuildInfo(File.ReadAllText(Path.Combine(bundles, AssetBundleConst.AssetBundleBuildInfo)));
        Assert.Equal((r.ConfigSign, r.RemoteConfigSign), (info.configSign, info.remoteConfigSign));

        var main = new AssetBundleFileManifest(File.ReadAllText(Path.Combine(bundles, AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, info.configSign))));
        var remote = new AssetBundleFileManifest(File.ReadAllText(Path.Combine(bundles, AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleRemoteFiles, info.remoteConfigSign))));
        // Bundle names are the lowercased folder path joined with underscores; a variant's last
        // folder follows a dot instead. The script at the root of lua goes to lua_base, and
        // "assetbundles" is the bundle that holds the dependency manifest.
        Assert.Equal(["art_icons", "assetbundles", "atlas_common", "lua_base", "lua_common", "lua_gamemain_board", "ui_common"], main.fileInfoDict.Keys);
        Assert.Equal(["remote_city_0", "variants_localizationfonts.english"], remote.fileInfoDict.Keys);
        foreach (AssetBundleFileInfo f in main.fileInfoDict.Values.Concat(remote.fileInfoDict.Values))
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(bundles, f.signedFileName));
            Assert.Equal(f.hash128, ContentBuilder.Md5(bytes));
            Assert.Equal(f.size, (ulong)bytes.Length);
            foreach (string platform in new[] { "Android", "iOS" })
                Assert.True(File.Exists(Path.Combine(_root, "server", AssetBundleConst.AssetBundleFolder, platform, f.signedFileName)));
        }

        AssetBundle lua = AssetBundle.LoadFromFile(Path.Combine(bundles, main.fileInfoDict["lua_gamemain_board"].signedFileName))!;
        // A script is stored under its file name with .bytes added, while the entry's path keeps
        // the folders below lua and drops the extension.
        Assert.Equal(["View.lua.bytes"], lua.GetAllAssetNames());
        Assert.Equal("GameMain/Board/View", lua.entries[0].Path);
        AssetBundle manifestBundle = AssetBundle.LoadFromFile(Path.Combine(bundles, main.fileInfoDict["assetbundles"].signedFileName))!;
        var deps = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["art_icons"], deps.GetDirectDependencies("ui_common"));
        AssetBundle atlas = AssetBundle.LoadFromFile(Path.Combine(bundles, main.fileInfoDict["atlas_common"].signedFileName))!;
        Assert.Equal(["a.png"], atlas.LoadAsset<SpriteAtlas>("Common")!.sprites.Select(s => s.name));

        using JsonDocument config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_root, "out", "Config", ContentBuilder.ConfigManifestName)));
        // The config manifest maps a source name to a stored name with 16 hex digits put before
        // the extension, and the file is read under that stored name.
        string stored = config.RootElement.GetProperty("Items.bytes").GetString()!;
        Assert.Matches("^Items-[0-9a-f]{16}\\.bytes$", stored);
        Assert.Equal("items", File.ReadAllText(Path.Combine(_root, "out", "Config", stored)));
        Assert.StartsWith("ConfigManifest-", config.RootElement.GetProperty("config_md5").GetString());
    }

    /// <summary>
    /// Follows one edit through the signs: new bytes change the hash of lua_common, that changes
    /// the main manifest and so ConfigSign, while ui_common and the remote manifest do not depend
    /// on it.
    /// </summary>
    [Fact]
    public void Changed_content_changes_only_the_signs_that_depend_on_it()
    {
        BuildResult before = Build("out");
        Write("lua/Common/Main.lua", "function Main() print(1) end");
        BuildResult after = Build("out");
        Assert.NotEqual(before.Bundles["lua_common"].hash128, after.Bundles["lua_common"].hash128);
        Assert.Equal(before.Bundles["ui_common"].hash128, after.Bundles["ui_common"].hash128);
        Assert.NotEqual(before.ConfigSign, after.ConfigSign);
        Assert.Equal(before.RemoteConfigSign, after.RemoteConfigSign);
        // Both builds used the same folder, so a single match shows the second one removed the old
        // lua_common file.
        Assert.Single(Directory.GetFiles(Path.Combine(_root, "out", AssetBundleConst.AssetBundleFolder), "lua_common-*"));
    }

    public static TheoryData<string, string, string, int, string> BrokenContent => new()
    {
        { "UI/Common/Broken.prefab.json", "{\n  \"name\": \"B\",\n  \"components\": [ { \"type\": \"NoSuchComponent\" } ]\n}", "UI/Common/Broken.prefab.json", 3, "unknown component type \"NoSuchComponent\"" },
        { "UI/Common/Broken.prefab.json", "{ \"name\": \"B\",\n \"components\": [ { \"type\": \"AssetHolder\", \"_objects\": [\n { \"asset\": \"art/Icons/gone.png\" } ] } ] }", "UI/Common/Broken.prefab.json", 3, "no asset \"art/Icons/gone.png\"" },
        { "UI/Common/Broken.prefab.json", "{ \"name\": \"B\",\n \"components\": [ { \"type\": \"AssetHolder\", \"_objects\": [\n { \"asset\": \"art/Icons/star.png\", \"type\": \"Font\" } ] } ] }", "UI/Common/Broken.prefab.json", 3, "is a Texture2D or Sprite, not a Font" },
        { "UI/Common/Broken.prefab.json", "{ \"name\": \"B\",\n\n \"layer\": }", "UI/Common/Broken.prefab.json", 3, "invalid JSON" },
        { "UI/Common/x.exe", "MZ", "UI/Common/x.exe", 1, "unsupported file type \".exe\"" },
        { "art/Icons/bad.png", "not an image", "art/Icons/bad.png", 1, "not a readable PNG or JPEG" },
        { "UI/My-Bundle/a.txt", "x", "UI/My-Bundle/a.txt", 1, "bundle name \"ui_my-bundle\" is not allowed" },
        { "Shop/v1.2/a.txt", "x", "Shop/v1.2/a.txt", 1, "bundle name \"shop_v1.2\" is not allowed: the folder \"v1.2\" has a \".\"" },
        { "Shop.v1/a.txt", "x", "Shop.v1/a.txt", 1, "bundle name \"shop.v1\" is not allowed: the folder \"Shop.v1\"" },
        { "lua/Shop.v1/Main.lua", "x = 1", "lua/Shop.v1/Main.lua", 1, "bundle name \"lua_shop.v1\" is not allowed" },
        { "Atlas/Icons.v2/a.png", "x", "Atlas/Icons.v2/a.png", 1, "bundle name \"atlas_icons.v2\" is not allowed" },
        { "lua/Common/notes.txt", "x", "lua/Common/notes.txt", 1, "only \".lua\" scripts" },
        { "Loose.txt", "x", "Loose.txt", 1, "belong in a folder" },
        { "Variants/Fonts/f.txt", "x", "Variants/Fonts/f.txt", 1, "Variants/<folder>/<variant>/" },
        { "art/Rig/Rig.skeleton.json", "{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"arm\" } ] }", "art/Rig/Rig.skeleton.json", 1, "slot 's' names bone 'arm', which does not exist" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Bad_content_fails_with_the_file_the_line_and_what_is_wrong(string rel, string text, string file, int line, string what)
    {
        Write(rel, text);
        var e = Assert.Throws<ContentBuildException>(() => Build("out"));
        var err = Assert.Single(e.Errors);
        Assert.Equal((file, line), (err.File, err.Line));
        Assert.Contains(what, err.Message);
        // A refused build leaves no output folder, not even a partly filled one.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    /// <summary>
    /// D and E differ only below the level that names the bundle, so both files go to one bundle,
    /// where an asset is known by its file name alone. The message has to name the file that holds
    /// the name already.
    /// </summary>
    [Fact]
    public void Two_files_that_land_on_the_same_asset_name_are_refused()
    {
        Write("A/B/C/D/x.txt", "1");
        Write("A/B/C/E/x.txt", "2");
        var e = Assert.Throws<ContentBuildException>(() => Build("out"));
        Assert.Contains("already has the TextAsset \"x.txt\" from \"A/B/C/D/x.txt\"", Assert.Single(e.Errors).Message);
    }

    /// <summary>
    /// Works out the signed file name from the bundle's name and its hash in the build result, so a
    /// test need not read the manifest. The 0 takes no part in finding the file.
    /// </summary>
    private AssetBundle OpenBuilt(string outName, BuildResult r, string bundle)
    {
        string folder = Path.Combine(_root, outName, AssetBundleConst.AssetBundleFolder);
        return AssetBundle.LoadFromFile(Path.Combine(folder, new AssetBundleFileInfo(bundle, r.Bundles[bundle].hash128, 0).signedFileName))!;
    }

    [Fact]
    public void Sprite_settings_beside_an_image_set_its_border_pivot_and_scale()
    {
        Write("art/Icons/panel.png", new Engine.Assets.Texture2D(16, 8).EncodeToPNG());
        Write("art/Icons/panel.png.sprite.json", """{ "border": [4, 2, 4, 2], "pivot": [0, 1], "pixelsPerUnit": 50 }""");
        BuildResult r = Build("out");
        AssetBundle art = OpenBuilt("out", r, "art_icons");
        Assert.DoesNotContain("panel.png.sprite.json", art.GetAllAssetNames());
        Sprite s = art.LoadAsset<Sprite>("panel.png")!;
        Assert.Equal(new System.Numerics.Vector4(4, 2, 4, 2), s.border);
        // The pivot is written as a fraction and read back in pixels: (0, 1) on a 16x8 image is (0
        // * 16, 1 * 8) = (0, 8).
        Assert.Equal(new System.Numerics.Vector2(0, 8), s.pivot);
        Assert.Equal(50f, s.pixelsPerUnit);
    }

    [Fact]
    public void A_sprite_border_wider_than_its_image_is_refused_at_its_line()
    {
        Write("art/Icons/panel.png", new Engine.Assets.Texture2D(16, 8).EncodeToPNG());
        // The side borders add up to 10 + 10 = 20, more than the width of 16. The border stands on
        // the third line of the text, and that line is reported.
        Write("art/Icons/panel.png.sprite.json", "{\n \"pivot\": [0.5, 0.5],\n \"border\": [10, 0, 10, 0]\n}");
        var e = Assert.Throws<ContentBuildException>(() => Build("out"));
        var err = Assert.Single(e.Errors);
        Assert.Equal(("art/Icons/panel.png.sprite.json", 3), (err.File, err.Line));
        Assert.Contains("does not fit the 16x8 image", err.Message);
    }

    [Fact]
    public void A_material_texture_in_another_bundle_becomes_a_dependency_and_resolves_at_load()
    {
        Write("fx/Glow/glow.mat.json", """{ "shader": "UI/Additive", "properties": { "_MainTex": { "asset": "art/Icons/star.png" }, "_Strength": 2 } }""");
        BuildResult r = Build("out");
        AssetBundle deps = OpenBuilt("out", r, "assetbundles");
        Assert.Equal(["art_icons"], deps.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!.GetDirectDependencies("fx_glow"));
        // art_icons is opened before the material is loaded, so its texture can be resolved from a
        // loaded bundle. Assert.Same then shows that the material uses that very object and not a
        // copy.
        AssetBundle art = OpenBuilt("out", r, "art_icons");
        Material m = OpenBuilt("out", r, "fx_glow").LoadAsset<Material>("glow.mat.json")!;
        Assert.Same(art.LoadAsset<Engine.Assets.Texture2D>("star.png"), m.mainTexture);
        Assert.Equal(2f, m.GetFloat("_Strength"));
        Assert.Equal("UI/Additive", m.shader.name);

        Write("fx/Glow/bad.mat.json", """{ "properties": { "_MainTex": { "asset": "art/Icons/none.png" } } }""");
        var e = Assert.Throws<ContentBuildException>(() => Build("out2"));
        Assert.Contains("no asset \"art/Icons/none.png\"", Assert.Single(e.Errors).Message);
    }

    /// <summary>
    /// Three files fail in different ways, and one build must list all three instead of stopping at
    /// the first.
    /// </summary>
    [Fact]
    public void Templates_that_fail_part_way_are_listed_with_file_and_line()
    {
        Write("UI/Common/Zero.prefab.json", "{\n \"name\": \"Z\",\n \"rectTransform\": {},\n \"components\": [ { \"type\": \"Canvas\", \"scaleFactor\": 0 } ]\n}");
        byte[] bad = Encoding.UTF8.GetBytes("{\n \"name\": \"B?\"\n}");
        bad[Array.IndexOf(bad, (byte)'?')] = 0xC3; // a lead byte with no continuation
        Write("UI/Common/Bytes.prefab.json", bad);
        Write("fx/Glow/bytes.mat.json", bad);
        var e = Assert.Throws<ContentBuildException>(() => Build("out"));
        // Sorting makes the check independent of the order in which the build finds errors. Tuples
        // compare strings by culture, which puts "fx" before "UI"; ordinal order would reverse
        // them.
        var listed = e.Errors.Select(x => (x.File, x.Line)).Order().ToArray();
        Assert.Equal([("fx/Glow/bytes.mat.json", 2), ("UI/Common/Bytes.prefab.json", 2), ("UI/Common/Zero.prefab.json", 4)], listed);
        Assert.Contains(e.Errors, x => x.Message.Contains("scale factor must be positive", StringComparison.Ordinal));
    }

    private static byte[] Solid(int w, int h, Engine.Math.Color32 c)
    {
        var t = new Engine.Assets.Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        return t.EncodeToPNG();
    }

    [Fact]
    public void An_atlas_folder_packs_its_sprites_into_one_texture_without_overlap()
    {
        var red = new Engine.Math.Color32(255, 0, 0, 255);
        var blue = new Engine.Math.Color32(0, 0, 255, 255);
        Write("Atlas/Icons/red.png", Solid(40, 10, red));
        Write("Atlas/Icons/blue.png", Solid(10, 30, blue));
        Write("Atlas/Icons/blue.png.sprite.json", """{ "border": [2, 2, 2, 2] }""");
        BuildResult r = Build("out");
        SpriteAtlas atlas = OpenBuilt("out", r, "atlas_icons").LoadAsset<SpriteAtlas>("Icons")!;
        Sprite rs = atlas.GetSprite("red.png")!, bs = atlas.GetSprite("blue.png")!;
        Assert.Same(rs.texture, bs.texture);
        Assert.False(rs.rect.Overlaps(bs.rect));
        Assert.Equal((40f, 10f, 10f, 30f), (rs.rect.width, rs.rect.height, bs.rect.width, bs.rect.height));
        // Pixels are sampled at an offset from each sprite's own rect, wherever packing put it.
        // For blue, y + 25 lies inside the height of 30 but would be outside if width and height
        // were swapped.
        Assert.Equal(red, rs.texture.GetPixel32((int)rs.rect.x + 5, (int)rs.rect.y + 5));
        Assert.Equal(blue, bs.texture.GetPixel32((int)bs.rect.x + 5, (int)bs.rect.y + 25));
        Assert.Equal(new System.Numerics.Vector4(2, 2, 2, 2), bs.border);
    }

    /// <summary>
    /// Here the overlay goes into the package build itself through OverlayDirs. It replaces
    /// lua/Common/Main.lua by path and adds no file, so the set of bundle names stays the same
    /// while the hash of lua_common, and with it the build info, changes.
    /// </summary>
    [Fact]
    public void An_overlay_makes_a_newer_version_that_changes_only_what_it_replaces()
    {
        BuildResult v1 = Build("v1");
        string overlay = Path.Combine(_root, "v2");
        Directory.CreateDirectory(Path.Combine(overlay, "lua", "Common"));
        File.WriteAllText(Path.Combine(overlay, "lua", "Common", "Main.lua"), "function Main() print('v2') end");
        BuildResult v2 = new ContentBuilder().Build(new BuildOptions
        {
            ContentDir = Content, OutputDir = Path.Combine(_root, "v2out"), OverlayDirs = [overlay],
        });
        Assert.NotEqual(v1.Bundles["lua_common"].hash128, v2.Bundles["lua_common"].hash128);
        Assert.Equal(v1.Bundles["ui_common"].hash128, v2.Bundles["ui_common"].hash128);
        Assert.NotEqual(v1.BuildInfo, v2.BuildInfo);
        Assert.Equal(v1.Bundles.Keys, v2.Bundles.Keys);
    }
}
