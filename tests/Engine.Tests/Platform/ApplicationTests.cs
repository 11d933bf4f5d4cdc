/*
 * Checks that the static `Application`, `Screen` and `SystemInfo` values reflect the running
 * `TestEngine`, and that log calls reach subscribed listeners. The engine must exist before they
 * are read, since its options and data folder supply the platform, version and path.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Tests.Platform;

public class ApplicationTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Platform_and_paths_come_from_the_options(RuntimePlatform platform)
    {
        using var e = new TestEngine(new EngineOptions { Platform = platform, Version = "2.3.4" });
        Assert.Equal(platform, Application.platform);
        Assert.Equal(e.DataDir, Application.persistentDataPath);
        Assert.Equal("2.3.4", Application.version);
        Assert.False(Application.isEditor);
        Assert.False(string.IsNullOrEmpty(Application.streamingAssetsPath));
    }

    [Fact]
    public void Log_listeners_get_kind_and_stack_trace()
    {
        using var e = new TestEngine();
        var got = new List<(string msg, string trace, LogType type)>();
        // The lock guards the list because this event may be raised on a thread other than the
        // test's.
        void Handler(string m, string t, LogType k) { lock (got) got.Add((m, t, k)); }
        Application.logMessageReceivedThreaded += Handler;
        // The event is static, so the handler is removed even when a log call throws; otherwise it
        // would stay subscribed after the test.
        try
        {
            Debug.Log("plain");
            Debug.LogWarning("warn");
            Debug.LogError("err");
        }
        finally
        {
            Application.logMessageReceivedThreaded -= Handler;
        }
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error], got.Select(g => g.type));
        Assert.Equal(["plain", "warn", "err"], got.Select(g => g.msg));
        Assert.False(string.IsNullOrEmpty(got[2].trace));
    }

    [Fact]
    public void Screen_reports_the_simulated_phone()
    {
        using var e = new TestEngine();
        // No options are passed here, so these are the defaults, with a safe area covering the
        // whole screen.
        Assert.Equal(640, Screen.width);
        Assert.Equal(1140, Screen.height);
        Assert.Equal(new DiceHost.Engine.Math.Rect(0, 0, 640, 1140), Screen.safeArea);
        Assert.False(string.IsNullOrEmpty(SystemInfo.deviceUniqueIdentifier));
        Assert.True(SystemInfo.processorCount > 0);
    }
}
