/*
 * Drives two Side objects, each owning a test host, packaged scripts and one GameManager. The
 * order is fixed: construct a Side, StartBoot, run frames until Booted, Look, WriteOwnTraces, and
 * then the shared asserts compare the captured instances and the files on disk. Static names such
 * as LuaManager.Instance resolve to the engine last entered, so Side methods that use them call
 * Loop.Enter first. One test alternates the frames of both sides on a single thread; the other
 * gives each side its own thread and asserts after both have ended.
 */
using System.Diagnostics;
using DiceHost.Assets;
using DiceHost.Boot;
using DiceHost.Bundler;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Script;

namespace DiceHost.Host.Tests.Boot;

/// <summary>
/// Two whole boots in one process, each over its own data and packaged folders: the managers,
/// the script state, the prefs and the log files of one never show in the other.
/// </summary>
public sealed class TwoGameManagersTests
{
    /// <summary>
    /// Goes into the settings of both sides and later decrypts their log files, so a stray line
    /// from the other side would be readable and caught.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Counts its runs in a Lua global: nil becomes 1 on the first call, and a second call in the
    /// same script state would make it 2.
    /// </summary>
    private const string MainLua = """
        function Main()
          mainRuns = (mainRuns or 0) + 1
        end
        """;

    /// <summary>One side: a boot host with the scripts packaged where its asset manager reads them.</summary>
    private sealed class Side : IDisposable
    {
        /// <summary>
        /// Packages the script into the host's streaming folder here, before StartBoot, because the
        /// boot reads its content from there.
        /// </summary>
        public Side(string name)
        {
            Name = name;
            Test = new BootTestHost(BootTestHost.SettingsJson("Test", key: Key));
            string content = Path.Combine(Test.Root, "content");
            Directory.CreateDirectory(Path.Combine(content, "lua", "Common"));
            File.WriteAllText(Path.Combine(content, "lua", "Common", "Main.lua"), MainLua);
            new ContentBuilder().Build(new BuildOptions { ContentDir = content, OutputDir = Test.StreamingDir });
        }

        public string Name { get; }
        public BootTestHost Test { get; }
        public GameManager? Manager { get; private set; }
        /// <summary>
        /// Filled by Look and null in every slot before that; AssertDistinct compares these
        /// snapshots, so it does not depend on which engine is current when it runs.
        /// </summary>
        public (GameManager? game, LuaManager? lua, GameAssetManager? assets, LogManager? log) Seen { get; private set; }

        public void StartBoot()
        {
            // Entering first puts the new GameObject into this side's engine, not the one entered
            // last.
            Test.Host.Loop.Enter();
            Manager = new GameObject("GameManager").AddComponent<GameManager>();
        }

        /// <summary>
        /// False while Manager is still null, so it can be polled before StartBoot has run.
        /// </summary>
        public bool Booted => Manager is { startFinished: true };

        public void RunFrame() => Test.Host.RunFrame();

        /// <summary>Reads the static names from inside this engine's flow.</summary>
        public void Look()
        {
            Test.Host.Loop.Enter();
            Seen = (GameManager.Instance, LuaManager.Instance, GameAssetManager.Instance, LogManager.Instance);
        }

        /// <summary>Stores a pref and a log line named after this side, then runs frames until both are on disk.</summary>
        public void WriteOwnTraces()
        {
            Test.Host.Loop.Enter();
            PlayerPrefs.SetString("side", Name);
            PlayerPrefs.Save();
            LogManager log = LogManager.Instance!;
            // The uid names the folder Log/player, which AssertOwnFolders reads back. Both sides
            // use the same uid, so their logs are kept apart by the data folder alone.
            log.SetUid("player");
            LogManager.Info("written by " + Name);
            // Going to the background moves the cache onto the write queue.
            Test.Host.SetPaused(true);
            Test.Host.SetPaused(false);
            // Both conditions are needed: the queue can be empty while its last batch is still
            // being written.
            Assert.True(Test.Host.RunUntil(() => log.QueuedBatchCount == 0 && !log.IsWriting), Name + ": the log batch was not written");
        }

        public object? MainRuns()
        {
            // In the two-thread test this runs on the test's thread, not the one that booted the
            // side, so the engine has to be entered here as well.
            Test.Host.Loop.Enter();
            return LuaManager.Instance!.State!.GetGlobal("mainRuns");
        }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// Needs WriteOwnTraces to have finished on both sides; otherwise the absence of the other
    /// side's name would prove nothing.
    /// </summary>
    private static void AssertOwnFolders(Side side, Side other)
    {
        // Lua integers arrive as long, hence 1L. A shared script state would have counted both
        // boots and given 2.
        Assert.Equal(1L, side.MainRuns());
        string prefs = File.ReadAllText(Path.Combine(side.Test.DataDir, PlayerPrefs.FileName));
        Assert.Contains(side.Name, prefs, StringComparison.Ordinal);
        Assert.DoesNotContain(other.Name, prefs, StringComparison.Ordinal);
        // This key was stored by the boot itself, not by the test, so the boot's own prefs also
        // land in this side's file.
        Assert.Contains(GameManager.beforeLoginStepReportKey, prefs, StringComparison.Ordinal);

        string[] files = Directory.GetFiles(Path.Combine(side.Test.DataDir, "Log", "player"), "*.t7");
        string text = string.Concat(files.Select(f => LogManager.TextDecrypt(File.ReadAllBytes(f), Key)));
        Assert.Contains("written by " + side.Name, text, StringComparison.Ordinal);
        Assert.DoesNotContain("written by " + other.Name, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Needs Look on both sides first. Matching the Lua manager's gameObject to the GameManager's
    /// shows that it was attached by its own boot.
    /// </summary>
    private static void AssertDistinct(Side a, Side b)
    {
        Assert.Same(a.Manager, a.Seen.game);
        Assert.Same(b.Manager, b.Seen.game);
        Assert.NotSame(a.Seen.game, b.Seen.game);
        Assert.NotNull(a.Seen.lua);
        Assert.NotNull(b.Seen.lua);
        Assert.NotSame(a.Seen.lua, b.Seen.lua);
        Assert.NotNull(a.Seen.assets);
        Assert.NotNull(b.Seen.assets);
        Assert.NotSame(a.Seen.assets, b.Seen.assets);
        Assert.NotSame(a.Seen.log, b.Seen.log);
        Assert.Same(a.Manager!.gameObject, a.Seen.lua!.gameObject);
        Assert.Same(b.Manager!.gameObject, b.Seen.lua!.gameObject);
    }

    [Fact]
    public void Two_boots_on_one_thread_with_interleaved_frames_keep_to_their_own_engine()
    {
        using var a = new Side("alpha");
        using var b = new Side("bravo");
        a.StartBoot();
        b.StartBoot();
        // The content step waits on disk, so the frames alternate until both have run their scripts.
        var watch = Stopwatch.StartNew();
        while (!(a.Booted && b.Booted))
        {
            // Bounds the loop to ten seconds, so a stuck boot fails the test and does not hang it.
            Assert.True(watch.Elapsed.TotalSeconds < 10, "the boots did not finish");
            a.RunFrame();
            b.RunFrame();
        }
        a.Look();
        b.Look();
        AssertDistinct(a, b);

        a.WriteOwnTraces();
        b.WriteOwnTraces();
        AssertOwnFolders(a, b);
        AssertOwnFolders(b, a);
    }

    [Fact]
    public void Two_boots_on_two_threads_at_once_keep_to_their_own_engine()
    {
        var sides = new Side[2];
        var errors = new Exception?[2];
        using var ready = new Barrier(2);
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            // The lambda needs its own copy: i is shared by the iterations and may have moved on
            // before the thread reads it.
            int n = i;
            threads[n] = new Thread(() =>
            {
                try
                {
                    // Stored in the array before anything else can fail, so the finally block
                    // below can dispose it even when the boot does not finish.
                    var side = sides[n] = new Side(n == 0 ? "alpha" : "bravo");
                    // Both engines are live before either boots, so neither is the process's only one;
                    // they stay live until the test disposes them.
                    Assert.True(ready.SignalAndWait(TimeSpan.FromSeconds(10)), "the other boot thread did not start");
                    side.StartBoot();
                    Assert.True(side.Test.Host.RunUntil(() => side.Booted, 10), side.Name + ": the boot did not finish");
                    side.Look();
                    side.WriteOwnTraces();
                }
                catch (Exception e)
                {
                    // An exception leaving a thread would end the whole process; it is kept here
                    // and asserted on the test's thread after Join.
                    errors[n] = e;
                }
            });
            threads[n].Start();
        }
        try
        {
            foreach (Thread t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a boot thread did not end");
            Assert.Null(errors[0]);
            Assert.Null(errors[1]);
            AssertDistinct(sides[0], sides[1]);
            AssertOwnFolders(sides[0], sides[1]);
            AssertOwnFolders(sides[1], sides[0]);
        }
        finally
        {
            // A slot stays null when its Side constructor threw.
            foreach (Side? s in sides) s?.Dispose();
        }
    }
}
