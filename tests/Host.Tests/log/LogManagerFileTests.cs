/*
 * Checks the way from cached entries to encrypted files on disk. Files sit in one folder per
 * player and are named by hour and a running number; the preference store keeps that number and
 * the key position for the next append. A uid must be set before anything is written, and the
 * tests then force a write by flushing, pausing or quitting. They cover appending across runs,
 * rolling over by size and by hour, pruning at start, retrying failed writes and refusing a bad
 * key.
 */
using System.Globalization;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Log;

namespace DiceHost.Host.Tests.Log;

public sealed class LogManagerFileTests
{
    /// <summary>
    /// The hour forms the start of each expected file name and part of the preference keys, so it
    /// is built from the rig's fixed time with the invariant culture.
    /// </summary>
    private static readonly string Hour = LogRig.Noon.ToString("yyyyMMddHH", CultureInfo.InvariantCulture);

    [Fact]
    public void Info_lines_reach_an_hourly_t7_file_that_decodes_whole_across_two_runs()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dicehost-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new LogRig(dataDir: dir))
            {
                rig.Manager.SetUid("u1");
                LogManager.Info("first run é");
                LogManager.Log("debug never stored");
                LogManager.Warning("first warning");
                rig.FlushToDisk();
            }
            string path = Path.Combine(dir, "Log", "u1", Hour + "_1.t7");
            Assert.True(File.Exists(path));
            string firstRun = LogManager.TextDecrypt(File.ReadAllBytes(path), LogRig.Key);

            // A second rig on the same folder acts as a restart: the file number and key position
            // have to come from the store, since nothing in memory carries over.
            using (var rig = new LogRig(dataDir: dir))
            {
                rig.Manager.SetUid("u1");
                for (int i = 0; i < 3; i++) LogManager.Info("second run " + i);
                rig.FlushToDisk();
                Assert.Equal(Hour + "_1.t7", Path.GetFileName(Assert.Single(Directory.GetFiles(rig.PlayerFolder("u1")))));
                // The store keeps the file length modulo 32, the point in the key where the next
                // append goes on. A file of 100 bytes would store 4. If this value were wrong, the
                // text after the join would not decode.
                Assert.Equal((int)(new FileInfo(path).Length % 32), PlayerPrefs.GetInt("Storage_encrypt_u1_" + Hour + "1", -1));
                Assert.Equal(1, PlayerPrefs.GetInt("u1_" + Hour));
            }

            byte[] raw = File.ReadAllBytes(path);
            Assert.DoesNotContain("second run", System.Text.Encoding.UTF8.GetString(raw), StringComparison.Ordinal);
            string text = LogManager.TextDecrypt(raw, LogRig.Key);
            // The whole file is decoded in one pass from its first byte, so this holds only if the
            // second run left the earlier bytes alone.
            Assert.StartsWith(firstRun, text, StringComparison.Ordinal);
            Assert.DoesNotContain("[Debug]", text, StringComparison.Ordinal);

            string[] entries = text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
            Assert.Matches(@"^\d\d:\d\d:\d\d\[Info\]first run é$", entries[0]);
            Assert.Matches(@"^\d\d:\d\d:\d\d\[Warning\]first warning", entries[1]);
            Assert.Contains("LogManagerFileTests", entries[1], StringComparison.Ordinal);
            // Cutting after the first closing bracket removes the time and tag, which leaves the
            // text in the order it was logged.
            Assert.Equal(new[] { "second run 0", "second run 1", "second run 2" },
                entries.Where(e => e.Contains("[Info]second run", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(']') + 1)..]));
            Assert.EndsWith("\n\n", text, StringComparison.Ordinal);
        }
        finally
        {
            LogRig.DeleteFolder(dir);
        }
    }

    [Fact]
    public void Lines_still_cached_or_queued_at_quit_are_written_before_the_app_ends()
    {
        using var rig = new LogRig();
        rig.Manager.SetUid("u1");
        // The first 50 lines become a queued batch and the last 3 stay cached, so quitting has to
        // write from both places, batch first.
        for (int i = 1; i <= 53; i++) LogManager.Info("before quit " + i);
        Assert.Equal(1, rig.Manager.QueuedBatchCount);
        Assert.Equal(3, rig.Manager.CachedEntryCount);

        rig.Host.Quit();

        Assert.True(rig.Manager.IsIdle);
        string path = Path.Combine(rig.PlayerFolder("u1"), Hour + "_1.t7");
        string[] entries = rig.Decode(path).Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Enumerable.Range(1, 53).Select(i => "before quit " + i), entries.Select(e => e[(e.IndexOf(']') + 1)..]));
        // The key position must be stored during quit as well, or the next run would append at the
        // wrong point.
        Assert.Equal((int)(new FileInfo(path).Length % 32), PlayerPrefs.GetInt("Storage_encrypt_u1_" + Hour + "1", -1));
    }

    [Theory]
    [InlineData(1_048_576, "_1.t7")]
    [InlineData(1_048_577, "_2.t7")]
    public void A_file_is_appended_to_until_it_passes_one_MiB(int existingBytes, string expectedSuffix)
    {
        using var rig = new LogRig();
        rig.Manager.SetUid("u1");
        string first = Path.Combine(rig.PlayerFolder("u1"), Hour + "_1.t7");
        // Written after the uid is set, because that creates the player's folder. Exactly 1 MiB
        // still takes the append, and one byte more sends the line to file 2.
        File.WriteAllBytes(first, new byte[existingBytes]);

        LogManager.Info("after the big file");
        rig.FlushToDisk();

        string target = Path.Combine(rig.PlayerFolder("u1"), Hour + expectedSuffix);
        byte[] bytes = File.ReadAllBytes(target);
        int offset = target == first ? existingBytes : 0;
        // Decoding from the file's first byte: the appended part continues the key stream.
        byte[] zeros = new byte[offset];
        // Decoded bytes need not give one character each, so the prefix is measured by decoding
        // the same number of zero bytes and cutting that many characters, not by the byte offset.
        string appended = LogManager.TextDecrypt(bytes, LogRig.Key)[LogManager.TextDecrypt(zeros, LogRig.Key).Length..];
        Assert.EndsWith("[Info]after the big file\n\n", appended, StringComparison.Ordinal);
        Assert.Equal(expectedSuffix == "_2.t7" ? 2 : 1, PlayerPrefs.GetInt("u1_" + Hour));
        if (target != first) Assert.Equal(existingBytes, new FileInfo(first).Length);
    }

    [Fact]
    public void A_new_hour_starts_a_new_file()
    {
        DateTime now = LogRig.Noon;
        using var rig = new LogRig();
        // The delegate reads the local variable at each call, so changing that variable moves the
        // manager's clock.
        rig.Manager.Now = () => now;
        rig.Manager.SetUid("u1");
        LogManager.Info("noon");
        // The noon line has to be on disk before the clock moves, so that it belongs to the first
        // hour's file.
        rig.FlushToDisk();
        now = now.AddHours(1);
        LogManager.Info("one o'clock");
        rig.FlushToDisk();

        string next = now.ToString("yyyyMMddHH", CultureInfo.InvariantCulture);
        // The order of a directory listing is not guaranteed, so the names are sorted before they
        // are compared.
        string[] names = Directory.GetFiles(rig.PlayerFolder("u1")).Select(Path.GetFileName).Order().ToArray()!;
        Assert.Equal(new[] { Hour + "_1.t7", next + "_1.t7" }, names);
        Assert.EndsWith("[Info]one o'clock\n\n", rig.Decode(Path.Combine(rig.PlayerFolder("u1"), next + "_1.t7")), StringComparison.Ordinal);
    }

    [Fact]
    public void Start_prunes_player_files_older_than_three_days_with_their_store_keys()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dicehost-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            string Day(int back) => LogRig.Noon.AddDays(-back).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            string player = Path.Combine(dir, "Log", "p7");
            Directory.CreateDirectory(player);
            string[] kept = { Day(0) + "08_1.t7", Day(1) + "23_1.t7", Day(2) + "00_2.t7" };
            // Seen from noon, this file is three days and two hours old, while the oldest kept
            // one, from midnight two days back, is 60 hours old.
            string old = Day(3) + "10_1.t7";
            // This rig only fills the preference store. The log files are created after it is
            // gone, so the pruning under test is done by the second rig's start.
            using (new LogRig(dataDir: dir))
            {
                string oldHour = "p7_" + old[..10];
                PlayerPrefs.SetInt(oldHour, 2);
                PlayerPrefs.SetInt("Storage_encrypt_" + oldHour + "1", 5);
                PlayerPrefs.SetInt("Storage_encrypt_" + oldHour + "2", 7);
                PlayerPrefs.SetInt("p7_" + kept[0][..10], 1);
            }
            foreach (string f in kept.Append(old)) File.WriteAllText(Path.Combine(player, f), "x");
            // These two are five days old but must stay: one has another extension, the other lies
            // outside a player's folder.
            File.WriteAllText(Path.Combine(player, Day(5) + "10_1.txt"), "not a log");
            File.WriteAllText(Path.Combine(dir, "Log", Day(5) + "10_1.t7"), "in the root");

            using (new LogRig(dataDir: dir))
            {
                foreach (string f in kept) Assert.True(File.Exists(Path.Combine(player, f)), f);
                Assert.False(File.Exists(Path.Combine(player, old)));
                Assert.True(File.Exists(Path.Combine(player, Day(5) + "10_1.txt")));
                Assert.True(File.Exists(Path.Combine(dir, "Log", Day(5) + "10_1.t7")));
                string oldHour = "p7_" + old[..10];
                Assert.False(PlayerPrefs.HasKey(oldHour));
                Assert.False(PlayerPrefs.HasKey("Storage_encrypt_" + oldHour + "1"));
                // The stored number was 2, so the keys of both parts must go, even though only
                // part 1 was on disk.
                Assert.False(PlayerPrefs.HasKey("Storage_encrypt_" + oldHour + "2"));
                Assert.True(PlayerPrefs.HasKey("p7_" + kept[0][..10]));
            }
        }
        finally
        {
            LogRig.DeleteFolder(dir);
        }
    }

    [Fact]
    public void A_failed_write_is_retried_and_logging_carries_on()
    {
        using var rig = new LogRig();
        rig.Manager.SetUid("u1");
        string path = Path.Combine(rig.PlayerFolder("u1"), Hour + "_1.t7");
        // A folder where the file should be makes the write fail.
        Directory.CreateDirectory(path);

        LogManager.Info("kept through a failure");
        // A single line is far from filling a batch, so pausing is what pushes it out, and the
        // frame lets the failed attempt finish. Writing must then be off again, or later flushes
        // would be blocked.
        rig.Host.SetPaused(true);
        rig.Host.RunFrame();
        Assert.False(rig.Manager.IsWriting);
        Assert.Contains(rig.Messages, m => m.Type == LogType.Warning && m.Message.Contains("Writing the log file failed", StringComparison.Ordinal));

        Directory.Delete(path);
        rig.FlushToDisk();
        string text = rig.Decode(path);
        // Written once: the failed attempt left nothing behind.
        Assert.Single(text.Split("\n\n"), e => e.EndsWith("[Info]kept through a failure", StringComparison.Ordinal));

        LogManager.Info("and later lines too");
        rig.FlushToDisk();
        Assert.EndsWith("[Info]and later lines too\n\n", rig.Decode(path), StringComparison.Ordinal);
    }

    [Fact]
    public void A_batch_that_keeps_failing_is_dropped_after_its_attempts()
    {
        using var rig = new LogRig();
        rig.Manager.SetUid("u1");
        string path = Path.Combine(rig.PlayerFolder("u1"), Hour + "_1.t7");
        Directory.CreateDirectory(path);

        LogManager.Info("lost to a broken disk");
        rig.Host.SetPaused(true);
        // Each failed attempt needs a frame to be noticed and tried again, so one frame more than
        // the limit is enough to use up the attempts.
        rig.Host.RunFrames(LogManager.MaxWriteAttempts + 1);
        Assert.Contains(rig.Messages, m => m.Message.Contains("failed " + LogManager.MaxWriteAttempts + " times", StringComparison.Ordinal));
        Assert.False(rig.Manager.IsWriting);

        Directory.Delete(path);
        // Dropping the bad batch must leave the queue usable, so a new line has to reach the same
        // path once the folder is gone.
        LogManager.Info("written once the disk is back");
        rig.FlushToDisk();
        string text = rig.Decode(path);
        Assert.DoesNotContain("[Info]lost to a broken disk", text, StringComparison.Ordinal);
        Assert.Contains("[Info]written once the disk is back\n\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_valid_key_nothing_is_written_and_the_service_says_why()
    {
        using var rig = new LogRig(options: new LogOptions { SecretKey = "short" });
        rig.Manager.SetUid("u1");
        LogManager.Info("no key");
        rig.Host.SetPaused(true);
        rig.Host.RunFrames(3);
        // Setting the uid still creates the folder, so an empty listing means that no file was
        // written, not that the folder is missing.
        Assert.Empty(Directory.GetFiles(rig.PlayerFolder("u1")));
        Assert.Contains(rig.Messages, m => m.Type == LogType.Warning && m.Message.Contains("log key", StringComparison.Ordinal));
    }
}
