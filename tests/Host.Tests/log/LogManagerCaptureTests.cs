/*
 * Checks the path of a log line from the static facade or the engine log into the manager's
 * memory. The manager filters each received message, turns it into an entry and caches it; at
 * fifty entries, or when a script entry would overfill the file, the cache becomes one queued
 * batch. Batches need a player uid, so without one entries stay in a capped cache. A stored switch
 * turns both the facade and the capture on or off. Each test builds its own rig, which records the
 * engine's messages and gives access to the cache and queue.
 */
using System.Text.RegularExpressions;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Log;

namespace DiceHost.Host.Tests.Log;

public sealed class LogManagerCaptureTests
{
    [Theory]
    [InlineData("Log", "[Debug]", LogType.Log)]
    [InlineData("Info", "[Info]", LogType.Log)]
    [InlineData("Warning", "[Warning]", LogType.Warning)]
    [InlineData("Error", "[Error]", LogType.Error)]
    public void Facade_writes_time_tag_and_text_with_no_separators(string level, string tag, LogType type)
    {
        using var rig = new LogRig();
        Action<string> call = level switch
        {
            "Log" => LogManager.Log,
            "Info" => LogManager.Info,
            "Warning" => LogManager.Warning,
            _ => LogManager.Error,
        };
        call("hello world");
        (string message, _, LogType kind) = Assert.Single(rig.Messages, m => m.Message.EndsWith("hello world", StringComparison.Ordinal));
        // The time, tag and text are matched as one unbroken string, since the capture filter and
        // the entry format both work on this form.
        Assert.Matches("^[0-2][0-9]:[0-5][0-9]:[0-5][0-9]" + Regex.Escape(tag) + "hello world$", message);
        Assert.Equal(type, kind);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Lines_of_the_boots_first_frame_follow_the_stored_switch(int stored, bool kept)
    {
        // The switch is stored before the manager exists, so the boot itself has to pick it up;
        // setting it afterwards would not test the first frame's lines.
        using var rig = new LogRig(
            beforeCreate: () => PlayerPrefs.SetInt(LogManager.ENABLE_LOG_RECEIVED_KEY, stored),
            beforeFirstFrame: () =>
            {
                LogManager.Info("said in the first frame");
                Debug.LogWarning("engine warning in the first frame");
            });
        Assert.Equal(kept, rig.Manager.IsEnableLogReceived);
        Assert.Equal(kept, rig.Messages.Any(m => m.Message.EndsWith("[Info]said in the first frame", StringComparison.Ordinal)));
        // Both cases now switch capture on and set a uid, so a file is written either way. The
        // later line proves that writing works, which leaves the stored switch as the reason the
        // early lines are present or missing.
        rig.Manager.SetEnableLogReceived(true);
        rig.Manager.SetUid("p1");
        LogManager.Info("after login");
        rig.FlushToDisk();

        string text = string.Concat(Directory.GetFiles(rig.PlayerFolder("p1"), "*.t7").Select(rig.Decode));
        Assert.Contains("after login", text, StringComparison.Ordinal);
        Assert.Equal(kept, text.Contains("[Info]said in the first frame", StringComparison.Ordinal));
        Assert.Equal(kept, text.Contains("engine warning in the first frame", StringComparison.Ordinal));
    }

    [Fact]
    public void Assert_logs_nothing()
    {
        using var rig = new LogRig();
        LogManager.Assert("never shown");
        Assert.DoesNotContain(rig.Messages, m => m.Message.Contains("never shown", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives message, trace, type and the expected entry, where null means the line is
    /// dropped. A kept trace is joined straight to the message and already ends in a newline, so
    /// such entries end in two newlines and the others in one.
    /// </summary>
    public static TheoryData<string, string, LogType, string?> CaptureCases => new()
    {
        // Plain lines are kept only with the info tag; debug lines never.
        { "12:00:00[Info]ready", "", LogType.Log, "12:00:00[Info]ready\n" },
        { "12:00:00[Debug]detail", "", LogType.Log, null },
        { "engine says hi", "", LogType.Log, null },
        // Warnings, errors, asserts and exceptions keep their trace, with no separator.
        { "12:00:00[Warning]careful", "A:B ()\n", LogType.Warning, "12:00:00[Warning]carefulA:B ()\n\n" },
        { "disk gone", "C:D ()\n", LogType.Error, "disk goneC:D ()\n\n" },
        { "NullReferenceException: x", "E:F ()\n", LogType.Exception, "NullReferenceException: xE:F ()\n\n" },
        { "assert", "G:H ()\n", LogType.Assert, "assertG:H ()\n\n" },
        // Script lines lose the tag, keep no trace, and are dropped when they are debug lines.
        { "[Lua]battle start", "", LogType.Log, "battle start\n" },
        { "[Lua][Lua]x[Lua]", "", LogType.Log, "x\n" },
        { "[Lua]boom", "lua:1 ()\n", LogType.Error, "boom\n" },
        { "[Lua][Debug]noise", "", LogType.Log, null },
        { "[Debug][Lua]noise", "", LogType.Error, null },
    };

    [Theory]
    [MemberData(nameof(CaptureCases))]
    public void Capture_keeps_the_chosen_lines_in_their_entry_form(string message, string trace, LogType type, string? expected)
    {
        using var rig = new LogRig();
        // The boot may already have cached entries, so a dropped line is proved by an unchanged
        // count and a kept one by the newest entry.
        int before = rig.Manager.CachedEntryCount;
        rig.Manager.HandleLog(message, trace, type);
        string[] entries = rig.Manager.CachedEntries();
        if (expected is null) Assert.Equal(before, entries.Length);
        else Assert.Equal(expected, entries[^1]);
    }

    [Fact]
    public void Engine_warning_from_a_worker_thread_is_captured_there_with_its_trace()
    {
        using var rig = new LogRig();
        // Minus one is no real thread id, so a listener that never ran cannot match the logging
        // thread.
        int listenerThread = -1;
        int loggingThread = -1;
        DiceHost.Engine.Platform.Application.logMessageReceivedThreaded += (m, _, _) =>
        {
            if (m == "worker warns") listenerThread = Environment.CurrentManagedThreadId;
        };
        var worker = new Thread(() =>
        {
            loggingThread = Environment.CurrentManagedThreadId;
            Debug.LogWarning("worker warns");
        });
        worker.Start();
        // Joining makes sure that the worker's writes to the captured variables are visible here,
        // and the time limit turns a deadlock in the log path into a failed test.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(loggingThread, listenerThread);
        string entry = Assert.Single(rig.Manager.CachedEntries(), e => e.StartsWith("worker warns", StringComparison.Ordinal));
        // The name of a lambda's compiled method contains the name of the method around it, so
        // finding this test's name shows that the trace came from the worker's own call.
        Assert.Contains("Engine_warning_from_a_worker_thread", entry, StringComparison.Ordinal);
        Assert.EndsWith(" ()\n\n", entry, StringComparison.Ordinal);
    }

    [Fact]
    public void The_fiftieth_entry_moves_the_cache_into_one_batch_in_order()
    {
        using var rig = new LogRig();
        // Without a uid the fiftieth entry would stay in the cache and no batch would be made.
        rig.Manager.SetUid("u1");
        for (int i = 1; i <= 49; i++) LogManager.Info("line " + i);
        Assert.Equal(0, rig.Manager.QueuedBatchCount);
        LogManager.Info("line 50");

        string batch = Assert.Single(rig.Manager.QueuedBatches());
        Assert.Equal(0, rig.Manager.CachedEntryCount);
        // Each info entry ends in one newline and the batch adds another after it, so a blank line
        // separates entries. Fifty pieces therefore mean that nothing was lost or merged.
        string[] lines = batch.Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(50, lines.Length);
        Assert.EndsWith("[Info]line 1", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[Info]line 50", lines[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1020.0, 5 * 1024 - 1, true)]
    [InlineData(1019.0, 5 * 1024 - 1, false)]
    [InlineData(0.0, 1024 * 1024, true)]
    public void A_script_entry_that_would_pass_the_file_limit_flushes(double currentKiB, int chars, bool flushes)
    {
        using var rig = new LogRig();
        rig.Manager.SetUid("u1");
        // The property counts in KiB and stands in for a file that has already grown to this size.
        rig.Manager.CurrentLogFileLength = currentKiB;
        // The tag takes five characters, so the whole message is exactly the given length. With
        // 5119 characters, just under 5 KiB, a file at 1020 KiB would pass 1024 and flushes, while
        // one at 1019 would end just below it and does not. The last row fills the limit with a
        // single message on an empty file.
        rig.Manager.HandleLog("[Lua]" + new string('x', chars - 5), "", LogType.Log);
        Assert.Equal(flushes ? 1 : 0, rig.Manager.QueuedBatchCount);
    }

    [Fact]
    public void Without_a_uid_entries_wait_in_the_cache_and_reach_disk_after_SetUid()
    {
        using var rig = new LogRig();
        // Sixty is past the batch size of fifty, which shows that the missing uid is what holds
        // the entries back.
        for (int i = 0; i < 60; i++) LogManager.Info("early " + i);
        Assert.Equal(60, rig.Manager.CachedEntryCount);
        Assert.Equal(0, rig.Manager.QueuedBatchCount);

        // Null and empty both leave the uid unset, so neither releases the waiting entries.
        rig.Manager.SetUid(null);
        rig.Manager.SetUid("");
        Assert.Null(rig.Manager.UserUid);

        rig.Manager.SetUid("u1");
        Assert.True(Directory.Exists(rig.PlayerFolder("u1")));
        rig.FlushToDisk();
        string text = rig.Decode(Assert.Single(Directory.GetFiles(rig.PlayerFolder("u1"))));
        Assert.Contains("[Info]early 0\n\n", text, StringComparison.Ordinal);
        Assert.Contains("[Info]early 59\n\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_uid_the_cache_keeps_the_newest_entries_and_warns_once()
    {
        using var rig = new LogRig();
        // Going 25 past the cap forces the oldest entries out, so the first line must be gone and
        // the last one present.
        int total = LogManager.MAX_CACHED_ENTRIES + 25;
        for (int i = 0; i < total; i++) rig.Manager.HandleLog("[Info]n" + i, "", LogType.Log);

        string[] entries = rig.Manager.CachedEntries();
        Assert.Equal(LogManager.MAX_CACHED_ENTRIES, entries.Length);
        Assert.DoesNotContain("[Info]n0\n", entries);
        Assert.Contains("[Info]n" + (total - 1) + "\n", entries);
        Assert.Single(rig.Messages, m => m.Type == LogType.Warning && m.Message.Contains("oldest are dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Switched_off_the_facade_is_silent_nothing_is_captured_and_the_choice_survives_a_restart()
    {
        string dir;
        // The folder is chosen here because a second rig has to open it after the first is
        // disposed; the finally block deletes it.
        using (var rig = new LogRig(dataDir: Path.Combine(Path.GetTempPath(), "dicehost-log-" + Guid.NewGuid().ToString("N"))))
        {
            dir = rig.DataDir;
            rig.Manager.SetUid("u1");
            rig.Manager.SetEnableLogReceived(false);
            LogManager.Info("silent");
            // An engine warning does not go through the facade, so this checks that the capture is
            // off too, and not just the facade.
            Debug.LogWarning("engine warning while off");
            Assert.DoesNotContain(rig.Messages, m => m.Message.Contains("silent", StringComparison.Ordinal));
            Assert.Equal(0, rig.Manager.CachedEntryCount);
        }
        try
        {
            using var again = new LogRig(dataDir: dir);
            Assert.False(again.Manager.IsEnableLogReceived);
            LogManager.Info("still silent");
            Assert.DoesNotContain(again.Messages, m => m.Message.Contains("still silent", StringComparison.Ordinal));

            again.Manager.SetEnableLogReceived(true);
            again.Manager.SetEnableLogReceived(true);
            LogManager.Info("back");
            // Registered once however often it is switched on.
            Assert.Single(again.Manager.CachedEntries(), e => e.EndsWith("[Info]back\n", StringComparison.Ordinal));
        }
        finally
        {
            LogRig.DeleteFolder(dir);
        }
    }
}
