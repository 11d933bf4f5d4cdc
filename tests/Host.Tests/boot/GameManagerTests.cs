/*
 * Tests how GameManager brings the game up: attaching its managers, loading content and showing
 * the overlays, and then how it handles restart, pause and quit. Apart from the order table check,
 * each test makes a BootTestHost, whose settings name chooses the build kind, and calls Boot,
 * which adds the component and runs frames until startup has finished. Results are read largely
 * through static instances and the launch recorder. Tests that need overlays call RegisterOverlays
 * before Boot, because a Test build looks them up while booting.
 */
using DiceHost.Media;
using DiceHost.Settings;
using DiceHost.Boot;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;
using Dispatcher = DiceHost.Engine.Loop.MainThreadDispatcher;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.Boot;

public sealed class GameManagerTests
{
    /// <summary>
    /// The marks that a full boot leaves, in order; a restart repeats only the three from
    /// PatchManager.Initialize to GameAssetManager.LoadLuaBundle.
    /// </summary>
    private static readonly string[] BootSteps =
    [
        "InitManagers", "PatchManager.Initialize", "GameAssetManager.LoadManifest", "GameAssetManager.LoadLuaBundle",
        "ConfigFileManager.Initialize", "FirebaseManager.InitStart", "LuaManager.InitStart",
    ];

    /// <summary>
    /// Counts runs of the resource factories, so a second lookup shows up even when no second copy
    /// is alive.
    /// </summary>
    private static int s_templatesMade;

    /// <summary>
    /// The frames argument is a minimum, since RunUntil may add more. Read clocks after this
    /// returns instead of working them out from the argument.
    /// </summary>
    private static GameManager Boot(BootTestHost t, int frames = 1)
    {
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        t.Host.RunFrames(frames);
        // The content step reads the bundle manifest from disk, which finishes on its own time.
        Assert.True(t.Host.RunUntil(() => manager.startFinished, 10));
        return manager;
    }

    private static void RegisterOverlays()
    {
        // The counter and the marker list are static and outlive a test's engine, so leftovers
        // from an earlier test must be cleared.
        s_templatesMade = 0;
        Marker.Woken.Clear();
        foreach (string name in new[] { GameManager.LoggerResourceName, GameManager.FpsDisplayerResourceName })
        {
            Resources.Register(name, () =>
            {
                s_templatesMade++;
                // The template's name differs from the resource name, so a copy that carries the
                // resource name must have been renamed.
                GameObject template = GameObject.CreateTemplate(name + "Template");
                template.AddComponent<Marker>();
                return template;
            });
        }
    }

    /// <summary>The overlay copies alive now (templates are never woken, so they do not count).</summary>
    private static GameObject[] LiveOverlays() =>
        Marker.Woken.Where(m => !Object.IsNull(m)).Select(m => m.gameObject).ToArray();

    [Fact]
    public void Boot_attaches_the_recorder_then_the_managers_in_table_order_and_marks_every_step()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Test"));
        GameManager boot = Boot(t);

        // The recorder comes first without being in the table, and slots without a type have no
        // component, so they are left out. Positions shift as a result: table slot 0 is
        // boot.Managers[1].
        Type[] expected = [typeof(LaunchTimeRecorder), .. GameManager.ManagerOrder.Where(s => s.type is not null).Select(s => s.type!)];
        Assert.Equal(expected, boot.Managers.Select(m => m.GetType()));
        Assert.Equal(typeof(LogManager), boot.Managers[1].GetType());
        Assert.All(boot.Managers, m => Assert.Same(boot.gameObject, m.gameObject));
        Assert.Same(boot, GameManager.Instance);
        Assert.NotNull(LogManager.Instance);
        Assert.NotNull(MainThreadQueue.Instance);

        Assert.Equal(BootSteps, LaunchTimeRecorder.Instance!.recordList.Select(r => r.actionName));
    }

    [Fact]
    public void Boot_exports_its_own_class_and_routes_script_calls_to_the_asset_room()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Test"));
        GameManager boot = Boot(t);
        // The script shows only that a handle comes back; the callback is empty and whether it
        // runs is not checked.
        object?[] r = DiceHost.Script.LuaManager.Instance!.State!.Eval("""
            local m = GameAssetManager.Instance
            local h = m:LoadAsset("UI/Common/None.txt", typeof(TextAsset), function() end)
            return GameManager.Instance.name, h ~= nil
            """);
        Assert.Equal(new object?[] { boot.name, true }, r);
    }

    [Fact]
    public void The_patch_manager_is_second_and_governs_the_asset_managers_bundle_copies()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Develop"));
        GameManager boot = Boot(t);
        // Index 2 is the second manager of the table, as index 0 holds the recorder.
        var patch = Assert.IsType<DiceHost.Patch.PatchManager>(boot.Managers[2]);
        Assert.Same(patch, DiceHost.Assets.GameAssetManager.Instance!.FileSource);
        // Both script routes, the static instance and the component lookup, must yield values that
        // Lua finds equal.
        Assert.Equal(true, DiceHost.Script.LuaManager.Instance!.State!.Eval("return PatchManager.Instance == GameManager.Instance:GetComponent(typeof(PatchManager))")[0]);

    }

    [Fact]
    public void The_order_table_has_the_fixed_positions_and_every_filled_slot_holds_its_named_type()
    {
        // These are indexes into the table, not into boot.Managers, since slots with a null type
        // are counted here.
        Assert.Equal(25, GameManager.ManagerOrder.Count);
        Assert.Equal("LogManager", GameManager.ManagerOrder[0].name);
        Assert.Equal("ConfigFileManager", GameManager.ManagerOrder[18].name);
        Assert.Equal("MainThreadQueue", GameManager.ManagerOrder[24].name);
        // An unfilled slot still has a name to hold its place. A filled one must be a Component,
        // as boot attaches it to the game object.
        Assert.All(GameManager.ManagerOrder.Where(s => s.type is not null), s =>
        {
            Assert.Equal(s.name, s.type!.Name);
            Assert.True(typeof(Component).IsAssignableFrom(s.type));
        });
        Assert.Equal(GameManager.ManagerOrder.Count, GameManager.ManagerOrder.Select(s => s.name).Distinct().Count());
    }

    [Fact]
    public void Release_and_beta_builds_record_no_launch_steps()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Beta"));
        Boot(t);
        // The recorder is still attached, so Instance is set; just its list stays empty.
        Assert.Empty(LaunchTimeRecorder.Instance!.recordList);
    }

    [Fact]
    public void Restart_runs_the_content_step_again_and_keeps_the_managers()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Develop"));
        GameManager boot = Boot(t);
        // Taken as a snapshot, so that the comparison after the restart is not made against the
        // live list itself.
        Component[] before = boot.Managers.ToArray();

        boot.Restart();
        // The wait below ends as soon as restarting is false, so frames run first to let the
        // restart get under way.
        t.Host.RunFrames(2);
        Assert.True(t.Host.RunUntil(() => !boot.restarting, 10));

        Assert.Equal(before, boot.Managers);
        // Seven marks from boot plus three from the restart make ten: the list is carried on, not
        // cleared, and the manager, config, Firebase and Lua steps are not marked again.
        Assert.Equal(
            [.. BootSteps, "PatchManager.Initialize", "GameAssetManager.LoadManifest", "GameAssetManager.LoadLuaBundle"],
            LaunchTimeRecorder.Instance!.recordList.Select(r => r.actionName));
    }

    [Fact]
    public void Restart_drops_the_audio_players_requests_and_preload_and_keeps_its_volumes()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Develop"));
        GameManager boot = Boot(t);
        AudioPlayer audio = AudioPlayer.Instance!;
        Assert.Contains(audio, boot.Managers);
        audio.PlayMusic("audio/none.wav", true);
        audio.PreloadAudio(["audio/none.wav"]);
        audio.SetMusicVolume(0.4f);

        boot.Restart();
        t.Host.RunFrames(2);
        Assert.True(t.Host.RunUntil(() => !boot.restarting, 10));

        // The component survives the restart, so the reference taken before it still shows the
        // player's present state.
        Assert.Empty(audio.PlayingAudios);
        Assert.False(audio.HasPreload);
        Assert.Equal(0.4f, audio.MusicVolume);
    }

    [Fact]
    public void The_boot_object_and_its_overlays_survive_a_scene_change()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Test"));
        RegisterOverlays();
        // The new scene builds nothing, so whatever is found after the change must have survived
        // from before it.
        SceneManager.RegisterScene("Next", _ => { });
        GameManager boot = Boot(t);

        SceneManager.LoadScene("Next");
        t.Host.RunFrames(2);

        Assert.False(Object.IsNull(boot));
        Assert.Same(boot, GameManager.Instance);
        Assert.Equal(2, LiveOverlays().Length);
        Assert.NotNull(Dispatcher.Instance);
    }

    [Fact]
    public void Overlays_are_made_once_and_only_hidden_when_switched_off()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Release"));
        RegisterOverlays();
        GameManager boot = Boot(t);
        // With Release settings no overlay appears at boot, even though its resource is
        // registered; the saved switch below is what brings it up.
        Assert.Empty(LiveOverlays());

        PlayerPrefs.SetInt(GameSettings.LogCommandKey, 1);
        boot.HandleLogger();
        // The second call must find the copy made by the first, or the Assert.Single below fails.
        boot.HandleLogger();
        GameObject logger = Assert.Single(LiveOverlays());
        Assert.Equal(GameManager.LoggerResourceName, logger.name);
        Assert.True(logger.activeSelf);

        PlayerPrefs.SetInt(GameSettings.LogCommandKey, 0);
        boot.HandleLogger();
        // Runs a frame so that a pending destroy would take effect before the checks that the copy
        // is merely inactive.
        t.Host.RunFrames(1);
        Assert.False(Object.IsNull(logger));
        Assert.False(logger.activeSelf);

        PlayerPrefs.SetInt(GameSettings.LogCommandKey, 1);
        boot.HandleLogger();
        Assert.Same(logger, Assert.Single(LiveOverlays()));
        Assert.True(logger.activeSelf);
        // Three calls with the switch on have run the factory once, so the hidden copy is reused,
        // not rebuilt.
        Assert.Equal(1, s_templatesMade);

        PlayerPrefs.SetInt(GameSettings.FpsCommandKey, 1);
        boot.HandleFpsDisplayer();
        Assert.Contains(LiveOverlays(), g => g.name == GameManager.FpsDisplayerResourceName);
    }

    [Fact]
    public void A_test_build_shows_both_overlays_at_boot()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Test"));
        RegisterOverlays();
        Boot(t);
        // The names are sorted, so the order in which the overlays are made is not part of the
        // check.
        Assert.Equal([GameManager.FpsDisplayerResourceName, GameManager.LoggerResourceName], LiveOverlays().Select(g => g.name).Order());
    }

    [Fact]
    public void A_missing_overlay_resource_is_reported_and_boot_goes_on()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Test"));
        // No overlay is registered here, so the lookup fails; all seven steps must still be
        // marked.
        Boot(t);
        Assert.Contains(t.Logs, l => l.type == LogType.Warning && l.text.Contains("no packaged resource Reporter", StringComparison.Ordinal));
        Assert.Equal(BootSteps.Length, LaunchTimeRecorder.Instance!.recordList.Count);
    }

    [Fact]
    public void The_dispatcher_is_made_once_and_runs_work_from_other_threads()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson());
        GameManager boot = Boot(t);
        GameObject? dispatcher = GameObject.Find(GameManager.MainThreadDispatcherName);
        Assert.NotNull(dispatcher);
        dispatcher!.SetActive(false);
        // Calling it again switches the existing object back on instead of making another.
        boot.MainThreadDispatcher();
        Assert.True(dispatcher.activeSelf);
        Assert.Same(dispatcher, GameObject.Find(GameManager.MainThreadDispatcherName));
        Assert.Same(dispatcher.GetComponent<Dispatcher>(), Dispatcher.Instance);

        // No managed thread has the id -1, so that value means the work has not run.
        int ranOn = -1;
        var worker = new Thread(() => Dispatcher.Instance!.Enqueue(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // The join makes sure the item is queued before the frame that should run it, on the
        // thread that drives the host.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        t.Host.RunFrames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void The_first_run_is_detected_for_the_whole_run_and_not_again()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson());
        GameManager boot = Boot(t);
        Assert.True(boot.IsFirstAppStart());
        t.Host.RunFrames(3);
        // The answer stays true although the stored key reads 1 by now, so it is not worked out
        // afresh from the key.
        Assert.True(boot.IsFirstAppStart());
        Assert.Equal(1, PlayerPrefs.GetInt(GameManager.beforeLoginStepReportKey));

        // Reboot keeps the data folder, so the new engine finds the saved key.
        t.Reboot();
        Assert.False(Boot(t).IsFirstAppStart());
    }

    [Fact]
    public void The_time_spent_in_the_background_is_measured()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(), frameDelta: 0.25f);
        GameManager boot = Boot(t, frames: 4);
        float pausedAt = Time.realtimeSinceStartup;

        t.Host.SetPaused(true);
        Assert.Equal(pausedAt, GameManager.prePauseTime, 3);
        // The engine clock moves by frameDelta for each frame even while paused: 10 frames of 0.25
        // give the 2.5 seconds expected below.
        t.Host.RunFrames(10);
        t.Host.SetPaused(false);

        Assert.Equal(2.5f, boot.GetFocusContinueTime(), 3);
    }

    [Fact]
    public void Going_to_the_background_and_back_raises_both_events_to_a_script_listener()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson());
        Boot(t);
        LuaState lua = LuaManager.Instance!.State!;
        // The table seen is a global, so the later Eval can read it. Had an event passed nil as
        // its data, tostring would put the word nil after the bar.
        lua.DoString("""
            seen = {}
            for _, name in ipairs({ "Game:ApplicationEnterBackground", "Game:ApplicationEnterForeground" }) do
                LuaFuncManager.Instance:addCustomListener(name, function(data) seen[#seen + 1] = name .. "|" .. tostring(data) end)
            end
            """);

        t.Host.SetPaused(true);
        t.Host.RunFrames(1);
        t.Host.SetPaused(false);
        t.Host.RunFrames(1);

        // Lua integers come back as long, hence 2L for the count.
        Assert.Equal(
            new object?[] { 2L, "Game:ApplicationEnterBackground|", "Game:ApplicationEnterForeground|" },
            lua.Eval("return #seen, seen[1], seen[2]"));
    }

    [Fact]
    public void Quitting_logs_one_line()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson());
        Boot(t);
        t.Host.Quit();
        // Assert.Single fails on no match as well as on two. Only the end of the line is matched,
        // which leaves room for a prefix before it.
        Assert.Single(t.Logs, l => l.type == LogType.Log && l.text.EndsWith("[Info]GameManager OnApplicationQuit", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sits on each template, so a copy carries it too and enters Woken through its Awake. Markers
    /// of destroyed copies stay in the list, which is why LiveOverlays filters them out.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public static readonly List<Marker> Woken = new();

        protected override void Awake() => Woken.Add(this);
    }
}
