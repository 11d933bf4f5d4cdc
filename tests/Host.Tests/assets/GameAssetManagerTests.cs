/*
 * Checks the asset manager from path naming through loading, sharing, eviction, variants and
 * restart, against real bundles built by the test environment. A load puts a request in a queue
 * and returns a handle; handles for one path share a request, which counts them, and requests in
 * turn hold counts on bundles. Most tests boot the environment, start loads, run frames until a
 * callback has set a local variable, and then read the manager's tables. Released requests stay
 * cached until eviction or a restart takes them. A second class covers how often script callbacks
 * are called and disposed.
 */
using DiceHost.Assets;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.assets;

public sealed class GameAssetManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for every case, so each one gets its own content folder,
    /// host and manager.
    /// </summary>
    private readonly AssetTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private GameAssetManager M => _env.Manager;

    /// <summary>
    /// The bundle name is the folder path in lower case joined by underscores, cut after three
    /// folders: A/B/C/D/E.png gives a_b_c. A path without a slash is kept as it is, case included.
    /// Under Atlas the last part belongs to the name too, and under Variants the third part follows
    /// a dot as the variant. The asset name is the last part of the path.
    /// </summary>
    [Theory]
    [InlineData("UI/Common/Button.png", "ui_common", "Button.png")]
    [InlineData("A/B/C/D/E.png", "a_b_c", "E.png")]
    [InlineData("A/B/C/D.png", "a_b_c", "D.png")]
    [InlineData("Button", "Button", "Button")]
    [InlineData("Atlas/Common", "atlas_common", "Common")]
    [InlineData("Atlas/UI/Icons/x.png", "atlas_ui_icons_x.png", "x.png")]
    [InlineData("Variants/LocalizationFonts/English/Font.ttf", "variants_localizationfonts.english", "Font.ttf")]
    [InlineData("Remote/City/0/x.png", "remote_city_0", "x.png")]
    [InlineData("Variants/Fonts", "variants", "Fonts")]
    public void Bundle_and_asset_names_of_paths(string path, string bundle, string asset)
    {
        Assert.Equal(bundle, GameAssetManager.GetBundleNameByPath(path));
        Assert.Equal(asset, GameAssetManager.GetAssetNameByPath(path));
    }

    [Fact]
    public void Folder_paths_name_the_bundle_of_their_files()
    {
        Assert.Equal("ui_common", GameAssetManager.GetBundleNameByFloderPath("UI/Common"));
        Assert.Equal("ui_common", GameAssetManager.GetBundleNameByFloderPath("UI/Common/"));
    }

    [Fact]
    public void Two_loads_of_one_path_share_a_request_and_releasing_one_keeps_the_asset()
    {
        _env.Boot();
        Object?[]? first = null, second = null;
        GameAssetRequest a = M.LoadAsset<TextAsset>("UI/Common/Label.txt", r => first = r);
        GameAssetRequest b = M.LoadAsset<TextAsset>("UI/Common/Label.txt", r => second = r);
        Assert.True(_env.RunUntil(() => first is not null && second is not null));
        // The table is keyed by the path as it was passed in, and each of the two handles adds one
        // to the count.
        LoadAssetRequest shared = M.loadRequests["UI/Common/Label.txt"];
        Assert.Equal(2, shared.referencedCount);
        Assert.Same(first![0], second![0]);
        Assert.Equal("label", ((TextAsset)first[0]!).text);

        a.Unload();
        Assert.Equal(1, shared.referencedCount);
        // The other handle still holds the request, so a sweep of unused assets must leave both it
        // and its bundle.
        M.UnloadUnusedAssets();
        Assert.Same(first[0], b.GetAsset(0));
        Assert.True(M.loadedBundles.ContainsKey("ui_common"));
        // Releasing the same handle again must not count down a second time; that would take the
        // reference of b and bring the count to 0.
        a.Unload();
        Assert.Equal(1, shared.referencedCount);
    }

    [Fact]
    public void Callbacks_of_an_already_complete_load_run_later_never_inside_the_call()
    {
        _env.Boot();
        bool loaded = false;
        M.LoadAsset<TextAsset>("UI/Common/Label.txt", _ => loaded = true);
        Assert.True(_env.RunUntil(() => loaded));

        int calls = 0;
        // The same path twice in one call counts twice: 1 from the first handle, still held, plus
        // 2 makes 3.
        GameAssetRequest again = M.LoadAsset<TextAsset>(["UI/Common/Label.txt", "UI/Common/Label.txt"], r => { calls++; Assert.Equal(2, r.Length); });
        Assert.Equal(0, calls);
        Assert.Equal(3, M.loadRequests["UI/Common/Label.txt"].referencedCount);
        // One frame is not enough for the callback to run, while 0.05 s is; callers can therefore
        // finish their own setup after the load call returns.
        _env.Host.RunFrame();
        Assert.Equal(0, calls);
        _env.Host.RunFor(0.05);
        Assert.Equal(1, calls);
        Assert.NotNull(again.GetAsset(1));
        // Only indexes 0 and 1 exist for two paths; an index outside them gives null instead of
        // throwing.
        Assert.Null(again.GetAsset(2));
        Assert.Null(again.GetAsset(-1));
    }

    [Fact]
    public void A_template_load_brings_its_dependencies_and_their_assets()
    {
        _env.Boot();
        Object?[]? result = null;
        // The cast picks the script callback overload, and null stands for no callback. The call
        // still takes a reference, which is why the count below is 2.
        M.LoadPrefab("UI/Common/Button.prefab.json", (ILuaCallback?)null);
        M.LoadAsset<GameObject>("UI/Common/Button.prefab.json", r => result = r);
        Assert.True(_env.RunUntil(() => result is not null));
        var template = (GameObject)result![0]!;
        // The button's holder names a sprite in art/Icons, so that folder's bundle has to be
        // loaded for the reference to resolve.
        Assert.True(M.loadedBundles.ContainsKey("art_icons"));
        Sprite star = Assert.IsType<Sprite>(template.GetComponent<AssetHolder>()!.objects[0]);
        Assert.Equal("star.png", star.name);
        // Both calls share one request, so each bundle is counted once.
        Assert.Equal(2, M.loadRequests["UI/Common/Button.prefab.json"].referencedCount);
        Assert.Equal(1, M.loadedBundles["art_icons"].referencedCount);
        Assert.Equal(1, M.loadedBundles["ui_common"].referencedCount);
    }

    [Fact]
    public void A_missing_asset_completes_with_an_empty_entry_and_logs_it()
    {
        _env.Boot();
        Object?[]? result = null;
        // The bundle exists and only the asset is missing, so the load completes. Results keep the
        // order of the paths, with null at index 0.
        M.LoadAsset<TextAsset>(["UI/Common/Nope.txt", "UI/Common/Label.txt"], r => result = r);
        Assert.True(_env.RunUntil(() => result is not null));
        Assert.Null(result![0]);
        Assert.NotNull(result[1]);
        Assert.True(_env.Logged("Load asset failed:UI/Common/Nope.txt"));
    }

    [Fact]
    public void A_fetch_error_leaves_its_handle_pending_and_the_queue_goes_on()
    {
        _env.Boot();
        // Broken after Boot, so only this bundle's fetch fails. Unlike a missing asset, a failed
        // fetch gives the caller no callback at all.
        _env.Source.Broken.Add("other_thing");
        bool brokenCalled = false;
        Object?[]? next = null;
        M.LoadAsset<TextAsset>("Other/Thing/a.txt", _ => brokenCalled = true);
        M.LoadAsset<TextAsset>("UI/Common/Label.txt", r => next = r);
        Assert.True(_env.RunUntil(() => next is not null));
        Assert.False(brokenCalled);
        Assert.False(M.loadRequests["Other/Thing/a.txt"].isCompleted);
        // The failed load leaves its handle in the pending count but has left the queue, which is
        // what lets the label load behind it.
        Assert.Equal(1, M.pendingCount);
        Assert.Equal(0, M.queueCount);
        Assert.True(_env.Logged("Load AssetBundle failed. BundleName: other_thing Error:"));
        Assert.True(_env.Logged("Load bundle failed:other_thing"));
    }

    [Fact]
    public void A_handle_released_before_its_load_finishes_never_calls_back()
    {
        _env.Boot();
        // The last assertion looks up the released request, so background eviction must not remove
        // it first.
        KeepEverything();
        bool called = false;
        GameAssetRequest h = M.LoadAsset<TextAsset>("Other/Thing/a.txt", _ => called = true);
        h.Unload();
        // A repeated release must leave the count at 0, not at -1.
        h.Unload();
        Assert.True(_env.RunUntil(() => M.queueCount == 0));
        _env.Host.RunFor(0.1);
        Assert.False(called);
        Assert.Equal(0, M.pendingCount);
        Assert.Equal(0, M.loadRequests["Other/Thing/a.txt"].referencedCount);
    }

    /// <summary>Limits no wait can reach, so the background eviction keeps every released request.</summary>
    /// <remarks>
    /// No finite age will do: RunUntil runs frames back to back while a fetch is on the thread pool,
    /// so a slow fetch on a busy machine ages a released request by thousands of virtual seconds.
    /// </remarks>
    private void KeepEverything()
    {
        M.SetMaxCacheCount(int.MaxValue);
        M.SetMaxCacheTime(float.PositiveInfinity);
    }

    /// <summary>
    /// Leaves behind a completed request with no references, which is what eviction works on. The
    /// release waits for the callback, so the request is out of the loading stage by then.
    /// </summary>
    private void LoadAndRelease(string path)
    {
        bool done = false;
        GameAssetRequest h = M.LoadAsset<TextAsset>(path, _ => done = true);
        Assert.True(_env.RunUntil(() => done));
        h.Unload();
    }

    [Fact]
    public void Eviction_takes_the_earliest_released_request_one_per_pass()
    {
        _env.Boot();
        LoadAndRelease("Other/Thing/a.txt");
        // Separates the two release times, so that a is clearly the earlier one.
        _env.Host.RunFor(0.05);
        LoadAndRelease("Other/Thing/b.txt");
        // With both limits at zero each released request may go, so the single removal below comes
        // from the pass and not from the limits. No frame runs before EvictOnce, which keeps the
        // background eviction out of the result.
        M.SetMaxCacheCount(0);
        M.SetMaxCacheTime(0);
        M.EvictOnce();
        Assert.False(M.loadRequests.ContainsKey("Other/Thing/a.txt"));
        Assert.True(M.loadRequests.ContainsKey("Other/Thing/b.txt"));
        // The requests for a and b each held the bundle once; with a gone the count drops from 2
        // to 1 and the bundle has to stay.
        Assert.Equal(1, M.loadedBundles["other_thing"].referencedCount);
        _env.Host.RunFrame();
        M.EvictOnce();
        Assert.DoesNotContain(M.loadRequests, p => p.Key.StartsWith("Other/", StringComparison.Ordinal));
        // The last request took the last reference with it, so the bundle is unloaded as well.
        Assert.False(M.loadedBundles.ContainsKey("other_thing"));
    }

    [Fact]
    public void Eviction_respects_the_limits_and_runs_in_the_background()
    {
        _env.Boot();
        // A limit of 1 allows one released request to stay. Releasing b makes two, and the
        // background pass removes a, the earlier one; lowering the limit to 0 then removes b. The
        // waits of 0.35 s leave time for a pass to run.
        M.SetMaxCacheCount(1);
        M.SetMaxCacheTime(100);
        LoadAndRelease("Other/Thing/a.txt");
        _env.Host.RunFor(1);
        Assert.True(M.loadRequests.ContainsKey("Other/Thing/a.txt"));
        LoadAndRelease("Other/Thing/b.txt");
        _env.Host.RunFor(0.35);
        Assert.False(M.loadRequests.ContainsKey("Other/Thing/a.txt"));
        Assert.True(M.loadRequests.ContainsKey("Other/Thing/b.txt"));
        M.SetMaxCacheCount(0);
        _env.Host.RunFor(0.35);
        Assert.False(M.loadRequests.ContainsKey("Other/Thing/b.txt"));
    }

    [Fact]
    public void The_head_of_the_queue_is_never_evicted()
    {
        _env.Boot();
        // The request is released and over the limit, yet it is the one being loaded, and removing
        // it would pull it from under the running load. No frame has run, so it is still in the
        // queue.
        M.SetMaxCacheCount(0);
        GameAssetRequest h = M.LoadAsset<TextAsset>("Other/Thing/c.txt", _ => { });
        h.Unload();
        Assert.Equal(1, M.queueCount);
        M.EvictOnce();
        Assert.True(M.loadRequests.ContainsKey("Other/Thing/c.txt"));
    }

    [Fact]
    public void Script_bundles_reach_the_loader_and_list_their_modules()
    {
        var added = new List<(string, AssetBundle)>();
        // Must be set before Boot, because the script bundles are handed over while they load.
        M.AddSearchBundle = (n, b) => added.Add((n, b));
        _env.Boot();
        Assert.Equal(["lua_common", "lua_gamemain_board"], added.Select(a => a.Item1));
        // A module name keeps its slashes, while the asset name has its subfolders flattened:
        // UI/Panel.lua in lua_common is stored as UI_Panel.lua.bytes and required as
        // Common/UI/Panel.
        var modules = LuaBundleScripts.GetModules(added[0].Item2).ToDictionary(m => m.module, m => m.assetName);
        Assert.Equal("Main.lua.bytes", modules["Common/Main"]);
        Assert.Equal("UI_Panel.lua.bytes", modules["Common/UI/Panel"]);
        Assert.Equal("function Main() end", System.Text.Encoding.UTF8.GetString(LuaBundleScripts.ReadScript(added[0].Item2, "Main.lua.bytes")!));
        Assert.NotNull(M.manifest);
    }

    [Fact]
    public void The_active_variant_is_used_and_a_missing_one_latches_to_english()
    {
        _env.Boot("Chinese");
        // The name asks for english and gets the active variant; a name without a variant passes
        // through unchanged.
        Assert.Equal("variants_localizationsprites.chinese", M.RemapVariantName("variants_localizationsprites.english"));
        Assert.Equal("ui_common", M.RemapVariantName("ui_common"));

        // Once the wanted variant is found not to be downloaded, english is used from then on.
        // Making the bundle available again does not undo this, and neither does a restart
        // followed by a new Boot with Chinese.
        _env.Source.NotDownloaded.Add("variants_localizationsprites.chinese");
        Assert.Equal("variants_localizationsprites.english", M.RemapVariantName("variants_localizationsprites.chinese"));
        Assert.False(M.isFirstBundleLoad);
        _env.Source.NotDownloaded.Clear();
        Assert.Equal("variants_localizationsprites.english", M.RemapVariantName("variants_localizationsprites.chinese"));

        M.OnRestartGame();
        _env.Boot("Chinese");
        Assert.Equal("variants_localizationsprites.english", M.RemapVariantName("variants_localizationsprites.chinese"));
    }

    [Fact]
    public void A_template_with_a_variant_dependency_loads_the_active_variant()
    {
        _env.Boot("Chinese");
        Object?[]? result = null;
        M.LoadAsset<GameObject>("UI/Lang/Flag.prefab.json", r => result = r);
        Assert.True(_env.RunUntil(() => result is not null));
        Assert.True(M.loadedBundles.ContainsKey("variants_localizationsprites.chinese"));
        // The template was built against the english folder, so this shows that the dependency was
        // swapped rather than loaded in addition.
        Assert.False(M.loadedBundles.ContainsKey("variants_localizationsprites.english"));
    }

    [Theory]
    [InlineData(false, LogType.Error)]
    [InlineData(true, LogType.Warning)]
    public void A_missing_variant_is_logged_once_per_load_at_the_release_aware_level(bool release, LogType level)
    {
        // Both are static hooks of the manager, set before Boot so that the whole load runs under
        // them.
        GameAssetManager.IsRelease = () => release;
        GameAssetManager.LogSwitch = () => true;
        // No French images were built, so the variant lookup finds no match and the load goes on
        // with english.
        _env.Boot("French");
        const string line = "There was no matching active variant: variants_localizationsprites.english";
        int Count()
        {
            lock (_env.Logs) return _env.Logs.Count(l => l.text.Contains(line, StringComparison.Ordinal));
        }

        Object?[]? result = null;
        M.LoadAsset<GameObject>("UI/Lang/Flag.prefab.json", r => result = r);
        Assert.True(_env.RunUntil(() => result is not null));
        Assert.True(M.loadedBundles.ContainsKey("variants_localizationsprites.english"));
        Assert.Equal(1, Count());
        lock (_env.Logs) Assert.All(_env.Logs.Where(l => l.text.Contains(line, StringComparison.Ordinal)), l => Assert.Equal(level, l.type));

        Object?[]? direct = null;
        // Another load reports the missing variant again, even though the english bundle is
        // already in memory, so the count goes from 1 to 2.
        M.LoadAsset<Sprite>("Variants/LocalizationSprites/4/flag.png", r => direct = r);
        Assert.True(_env.RunUntil(() => direct is not null));
        Assert.Equal(2, Count());
    }

    [Fact]
    public void Setting_variants_before_the_manifest_logs_and_keeps_the_map()
    {
        // Boot is left out on purpose: without a manifest there are no variants to choose from, so
        // the call only logs and names are not remapped.
        M.SetActiveVariants(["English"]);
        Assert.True(_env.Logged("Manifest is not loaded."));
        Assert.Equal("variants_x.english", M.RemapVariantName("variants_x.english"));
    }

    [Fact]
    public void Restart_releases_every_request_handle_and_bundle_but_keeps_taken_objects()
    {
        _env.Boot();
        Object?[]? result = null;
        M.LoadAsset<TextAsset>("UI/Common/Label.txt", r => result = r);
        Assert.True(_env.RunUntil(() => result is not null));
        bool pendingCalled = false;
        // Still loading when the restart comes, so its callback must be dropped along with the
        // request.
        M.LoadAsset<TextAsset>("Other/Thing/a.txt", _ => pendingCalled = true);

        M.OnRestartGame();
        Assert.Empty(M.loadRequests);
        Assert.Empty(M.loadedBundles);
        Assert.Equal(0, M.pendingCount);
        Assert.Equal(0, M.queueCount);
        Assert.Null(M.manifest);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Objects already handed to a caller survive the unloading of their bundle, so code that
        // still shows them keeps working.
        Assert.False(result![0]!.IsDestroyed);
        // Leaves time for a late callback to show itself before the check.
        _env.Host.RunFor(0.5);
        Assert.False(pendingCalled);

        _env.Boot();
        Object?[]? again = null;
        M.LoadAsset<TextAsset>("UI/Common/Label.txt", r => again = r);
        Assert.True(_env.RunUntil(() => again is not null));
        // The cache was emptied, so the same path now yields a newly loaded object.
        Assert.NotSame(result[0], again![0]);
    }

    /// <summary>
    /// The last three follow the order of a load: first the bundles it depends on, then its own
    /// bundle, then the asset inside it.
    /// </summary>
    public enum RestartPoint { FromALoadCallback, WhileADependencyLoads, WhileTheBundleLoads, WhileTheAssetLoads }

    [Theory]
    [InlineData(RestartPoint.FromALoadCallback)]
    [InlineData(RestartPoint.WhileADependencyLoads)]
    [InlineData(RestartPoint.WhileTheBundleLoads)]
    [InlineData(RestartPoint.WhileTheAssetLoads)]
    public void A_restart_at_any_point_of_a_load_leaves_content_loading_whole(RestartPoint point)
    {
        _env.Boot();
        const string template = "UI/Common/Button.prefab.json";
        int earlierCalls = 0;
        switch (point)
        {
            case RestartPoint.FromALoadCallback:
                // Two handles finish in one pass; the restart comes from the one walked first.
                M.LoadAsset<TextAsset>("Other/Thing/a.txt", _ => earlierCalls++);
                // Added second but called first: earlierCalls has to be 0 at the end, so the
                // restart made here must stop the pass before it reaches the other handle.
                M.LoadAsset<TextAsset>("Other/Thing/a.txt", _ => M.OnRestartGame());
                // A restart clears the manifest, which makes it a sign that the callback has run.
                Assert.True(_env.RunUntil(() => M.manifest is null));
                break;
            case RestartPoint.WhileADependencyLoads:
                M.LoadPrefab(template, (ILuaCallback?)null);
                // No frame has run since the call, so the dependency is still being fetched.
                Assert.False(M.loadedBundles.ContainsKey("art_icons"));
                M.OnRestartGame();
                break;
            case RestartPoint.WhileTheBundleLoads:
                M.LoadAsset<GameObject>(template, _ => earlierCalls++);
                // The dependency has arrived and the template's own bundle has not, which pins the
                // restart between the two.
                Assert.True(_env.RunUntil(() => M.loadedBundles.ContainsKey("art_icons")));
                Assert.False(M.loadedBundles.ContainsKey("ui_common"));
                M.OnRestartGame();
                break;
            case RestartPoint.WhileTheAssetLoads:
                M.LoadAsset<GameObject>(template, _ => earlierCalls++);
                // The bundle is in the table while the asset is still being read from it; the
                // callback has not run, as the zero count at the end confirms.
                Assert.True(_env.RunUntil(() => M.loadedBundles.ContainsKey("ui_common")));
                M.OnRestartGame();
                break;
        }
        // An abandoned fetch ends on its own time (it reads from disk off the main thread).
        Assert.True(_env.RunUntil(() => M.orphanFetchCount == 0));
        // Bundles that arrive after the restart belong to nobody and must be unloaded, or they
        // would stay in the engine's list.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        _env.Boot();
        Object?[]? again = null;
        M.LoadAsset<GameObject>(template, r => again = r);
        Object?[]? text = null;
        M.LoadAsset<TextAsset>("Other/Thing/a.txt", r => text = r);
        Assert.True(_env.RunUntil(() => again is not null && text is not null));

        Assert.IsType<GameObject>(again![0]);
        Assert.IsType<TextAsset>(text![0]);
        Assert.Equal(0, earlierCalls);
        // The manager's table and the engine's own list must name the same bundles; a leaked
        // bundle would appear only in the second. Both are sorted because their order carries no
        // meaning.
        Assert.Equal(M.loadedBundles.Keys.Order(StringComparer.Ordinal),
            AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).Order(StringComparer.Ordinal));
        lock (_env.Logs)
            Assert.DoesNotContain(_env.Logs, l => l.type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void A_fetch_a_restart_abandoned_is_freed_before_the_same_bundle_loads_again()
    {
        _env.Boot();
        M.LoadAsset<TextAsset>("Other/Thing/a.txt", (Action<Object?[]>?)null);
        M.OnRestartGame();
        // The restart cannot cancel the running fetch, so it is counted as an orphan until it ends
        // and is freed.
        Assert.Equal(1, M.orphanFetchCount);

        // No frame runs between the restart and the new load of the same bundle (it has no
        // dependencies, so it needs no manifest).
        Object?[]? text = null;
        M.LoadAsset<TextAsset>("Other/Thing/a.txt", r => text = r);
        Assert.True(_env.RunUntil(() => text is not null));
        Assert.Equal("a", ((TextAsset)text![0]!).text);
        // The new load succeeded and the orphan is gone, so the two fetches of one bundle did not
        // end up loaded side by side.
        Assert.Equal(0, M.orphanFetchCount);
        Assert.Equal(M.loadedBundles.Keys.Order(StringComparer.Ordinal),
            AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Display_in_log_lists_sorted_numbered_bundles_and_requests()
    {
        _env.Boot();
        // The two released requests must still be cached when the lists are printed.
        KeepEverything();
        // Loaded b before a, so a list in load order would differ from the sorted one expected
        // below.
        LoadAndRelease("Other/Thing/b.txt");
        LoadAndRelease("Other/Thing/a.txt");
        bool done = false;
        M.LoadAsset<TextAsset>("UI/Common/Label.txt", _ => done = true);
        Assert.True(_env.RunUntil(() => done));
        // Drops the lines from booting and loading, so that only the output of DisplayInLog can
        // match.
        _env.Logs.Clear();
        M.DisplayInLog();
        // Boot accounts for assetbundles and the two script bundles. art_icons is there although
        // only a label was loaded, since dependencies belong to the whole ui_common bundle, which
        // also holds the button.
        Assert.True(_env.Logged("Total load [6] Bundles\n[1] : art_icons\n[2] : assetbundles\n[3] : lua_common\n[4] : lua_gamemain_board\n[5] : other_thing\n[6] : ui_common\n"));
        Assert.True(_env.Logged("Total load [1] Assets\n[1] : UI/Common/Label.txt\n"));
        // Requests without references are listed apart from those in use, though both are still in
        // memory.
        Assert.True(_env.Logged("Total unload [2] Assets\n[1] : Other/Thing/a.txt\n[2] : Other/Thing/b.txt\n"));
    }
}

/// <summary>
/// Checks the ownership of script callbacks: the handle that receives one disposes it exactly once,
/// whether it was called, threw, or was never reached.
/// </summary>
public sealed class GameAssetRequestCallbackTests : IDisposable
{
    private readonly AssetTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Stands in for a Lua function and counts what the manager does with it. Calls goes up before
    /// the body runs, so a body that throws is counted too.
    /// </summary>
    private sealed class Script(Action<Object?[]> body) : ILuaCallback
    {
        public int Calls { get; private set; }
        public int Disposals { get; private set; }
        public void Call(Object?[] assets) { Calls++; body(assets); }
        public void Dispose() => Disposals++;
    }

    [Fact]
    public void A_script_callback_runs_once_with_the_assets_and_is_then_disposed()
    {
        _env.Boot();
        Object?[]? seen = null;
        var script = new Script(a => seen = a);
        GameAssetRequest h = _env.Manager.LoadAsset(["UI/Common/Label.txt"], typeof(TextAsset), script);
        Assert.True(_env.RunUntil(() => seen is not null));
        Assert.Equal((1, 1), (script.Calls, script.Disposals));
        // The callback is already disposed here, and releasing the handle must not do it again.
        h.Unload();
        Assert.Equal(1, script.Disposals);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_handles_still_complete()
    {
        _env.Boot();
        var failing = new Script(_ => throw new InvalidOperationException("script broke"));
        bool other = false;
        _env.Manager.LoadAsset(["UI/Common/Label.txt"], typeof(TextAsset), failing);
        // Shares the request of the failing handle, so an exception that escaped the callback pass
        // could keep this one from completing.
        _env.Manager.LoadAsset<TextAsset>("UI/Common/Label.txt", _ => other = true);
        Assert.True(_env.RunUntil(() => other));
        // The throw does not skip the disposal, and the handle leaves the pending count as if the
        // call had succeeded.
        Assert.Equal((1, 1), (failing.Calls, failing.Disposals));
        Assert.Equal(0, _env.Manager.pendingCount);
        Assert.True(_env.Logged("script broke"));
    }

    [Fact]
    public void A_handle_released_while_pending_disposes_its_script_callback_without_calling_it()
    {
        _env.Boot();
        var script = new Script(_ => { });
        GameAssetRequest h = _env.Manager.LoadAsset(["Other/Thing/a.txt"], typeof(TextAsset), script);
        h.Unload();
        // Waits until the load has left the queue, so the zero calls below also cover the moment
        // when the callback would have been due.
        Assert.True(_env.RunUntil(() => _env.Manager.queueCount == 0));
        Assert.Equal((0, 1), (script.Calls, script.Disposals));
    }
}
