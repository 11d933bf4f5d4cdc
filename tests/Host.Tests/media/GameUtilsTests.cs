using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Host.Tests.Boot;
using DiceHost.Media;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.Media;

public sealed class GameUtilsTests
{
    [Theory]
    [InlineData("1.2.3", 1020300)]
    [InlineData("1.2.3.4", 1020304)]
    [InlineData("2.10", 0)]
    [InlineData("2.10.5", 2100500)]
    [InlineData("7", 0)]
    [InlineData("0.0.0.99", 99)]
    [InlineData("1.2.3.4.5", 1020304)]
    public void Version_codes(string version, int code) => Assert.Equal(code, GameUtils.GetVersionCode(version));

    [Theory]
    [InlineData("1.x.3")]
    [InlineData("1..3")]
    [InlineData("3000.0.0")]
    public void A_version_part_that_is_no_number_or_too_big_raises(string version) =>
        Assert.ThrowsAny<Exception>(() => GameUtils.GetVersionCode(version));

    [Theory]
    [InlineData("1.2.3.4", "1.2.3")]
    [InlineData("1.2.3.4.5", "1.2.3")]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("beta", "beta")]
    public void Short_versions(string full, string trimmed) => Assert.Equal(trimmed, GameUtils.TrimFullVersionToShortVersion(full));

    [Theory]
    [InlineData("aGVsbG8gd29ybGQ=", "aGVsbG8gd29ybGQ=")]
    [InlineData("aGVsbG8gd29ybGQ", "aGVsbG8gd29ybGQ=")]
    [InlineData("  aGVs%bG8,gd29ybGQ  ", "aGVsbG8gd29ybGQ=")]
    [InlineData("-_8", "+/8=")]
    [InlineData("A A", "A+A=")]
    [InlineData("ab", "ab==")]
    public void Base64_accepts_url_safe_and_mangled_forms(string text, string standard) =>
        Assert.Equal(Convert.FromBase64String(standard), GameUtils.DecodeBase64(text));

    [Fact]
    public void Base64_round_trips()
    {
        byte[] data = [0, 1, 250, 251, 252, 253, 254, 255];
        Assert.Equal(data, GameUtils.DecodeBase64(GameUtils.EncodeBase64(data)));
    }

    [Fact]
    public void Aes_uses_cbc_with_the_key_as_iv_and_rejects_bad_keys()
    {
        const string key = "0123456789abcdef0123456789abcdef";
        byte[] plain = Encoding.UTF8.GetBytes("roll the dice");
        byte[] cipher = GameUtils.AesEncrypt(plain, key);

        using Aes oracle = Aes.Create();
        oracle.Key = Encoding.UTF8.GetBytes(key);
        Assert.Equal(oracle.EncryptCbc(plain, Encoding.UTF8.GetBytes(key)[..16]), cipher);
        Assert.Equal(16, cipher.Length);
        Assert.Equal(plain, GameUtils.AesDecrypt(cipher, key));

        Assert.Throws<CryptographicException>(() => GameUtils.AesEncrypt(plain, "short"));
        Assert.Throws<CryptographicException>(() => GameUtils.AesDecrypt(cipher, "fedcba9876543210fedcba9876543210"));
    }

    [Fact]
    public void Md5_of_a_file_full_and_shortened_and_a_missing_file_raises()
    {
        using var t = new BootTestHost();
        string path = Path.Combine(t.Root, "abc.txt");
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameUtils.MD5File(path, false));
        Assert.Equal("3cd24fb0d6963f7d", GameUtils.MD5File(path, true));
        var e = Assert.Throws<IOException>(() => GameUtils.MD5File(Path.Combine(t.Root, "none"), false));
        Assert.StartsWith("md5 file fail, error:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Time_conversions()
    {
        var t = new DateTime(2024, 2, 29, 12, 0, 1, 999, DateTimeKind.Utc);
        Assert.Equal(1709208001999L, GameUtils.ConvertUTCDateTimeToMillisecond(t));
        Assert.Equal(1709208001, GameUtils.ConvertUTCDateTimeToSecond(t));
        Assert.Equal(0, GameUtils.ConvertUTCDateTimeToSecond(GameUtils.Jan1St1970));
        Assert.Throws<OverflowException>(() => GameUtils.ConvertUTCDateTimeToSecond(new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc)));

        long localMs = (DateTime.Now.Ticks - new DateTime(1970, 1, 1).Ticks) / TimeSpan.TicksPerMillisecond;
        long reported = long.Parse(GameUtils.GetCurrentTimeWithMillisecond(), CultureInfo.InvariantCulture);
        Assert.InRange(reported, localMs - 5000, localMs + 5000);
    }

    [Fact]
    public void Guids_are_32_lower_case_hex_digits_and_differ()
    {
        string a = GameUtils.GetGUID();
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, GameUtils.GetGUID());
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "file:///pk", "file:///data", "iOS")]
    [InlineData(RuntimePlatform.Android, "/pk", "file:///data", "Android")]
    [InlineData(RuntimePlatform.LinuxPlayer, "file:///pk", "file:///data", "Android")]
    public void Folder_urls_by_platform(RuntimePlatform platform, string streaming, string persistent, string folder)
    {
        using var t = new BootTestHost(platform: platform);
        Assert.Equal(streaming.Replace("/pk", t.StreamingDir, StringComparison.Ordinal), GameUtils.GetStreamingAssetsURL());
        Assert.Equal(persistent.Replace("/data", t.DataDir, StringComparison.Ordinal), GameUtils.GetPersistentDataURL());
        Assert.Equal(folder, GameUtils.GetPlatformFolder(platform));
        Assert.Equal(new System.Numerics.Vector2(640, 1140), GameUtils.GetResolution());
    }

    [Theory]
    [InlineData("saves/a.txt", true)]
    [InlineData("/saves/a.txt", true)]
    [InlineData("saves/../a.txt", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("saves/../../outside.txt", false)]
    public void Paths_in_the_app_stay_inside_the_data_folder(string relative, bool allowed)
    {
        using var t = new BootTestHost();
        if (allowed)
            Assert.StartsWith(t.DataDir + Path.DirectorySeparatorChar, GameUtils.GetFilePathInApp(relative), StringComparison.Ordinal);
        else
            Assert.Throws<ArgumentException>(() => GameUtils.GetFilePathInApp(relative));
    }

    [Fact]
    public void Deleting_a_saved_file_takes_outside_paths_relative_and_refuses_escapes()
    {
        using var t = new BootTestHost();
        string inside = Path.Combine(t.DataDir, "saves", "a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
        File.WriteAllText(inside, "x");
        string neighbour = Path.Combine(t.Root, "neighbour.txt");
        File.WriteAllText(neighbour, "keep");

        GameUtils.DeleteSavedFile("saves/a.txt");
        Assert.False(File.Exists(inside));
        File.WriteAllText(inside, "x");
        GameUtils.DeleteSavedFile(inside);
        Assert.False(File.Exists(inside));

        GameUtils.DeleteSavedFile("../neighbour.txt");
        GameUtils.DeleteSavedFile(neighbour);
        Assert.True(File.Exists(neighbour));
        Assert.Contains(t.Logs, l => l.type == LogType.Error && l.text.Contains("outside the data folder", StringComparison.Ordinal));
    }

    [Fact]
    public void Unused_files_are_deleted_below_the_folder_at_every_level()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Test"));
        string[] files = ["Cache/a.png", "Cache/keep.png", "Cache/deep/b.png", "Cache/deep/keep2.png", "Other/c.png"];
        foreach (string f in files)
        {
            string p = Path.Combine(t.DataDir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, f);
        }

        GameUtils.DeleteUnusedFiles("Cache", ["Cache/keep.png", "Cache/deep/keep2.png", "keep.png"]);
        GameUtils.DeleteUnusedFiles("Missing", []);
        GameUtils.DeleteUnusedFiles("..", []);

        Assert.Equal([false, true, false, true, true], files.Select(f => File.Exists(Path.Combine(t.DataDir, f))));
        Assert.Contains(t.Logs, l => l.text.EndsWith("Delete unused file: " + Path.Combine(t.DataDir, "Cache", "a.png"), StringComparison.Ordinal));
    }

    [Fact]
    public void Expired_files_are_deleted_by_age_in_whole_seconds()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Release"));
        string folder = Path.Combine(t.DataDir, "Downloads");
        (string name, TimeSpan age)[] files = [("fresh", TimeSpan.FromMinutes(59)), ("old", TimeSpan.FromHours(2)), ("deep/old", TimeSpan.FromDays(1))];
        foreach ((string name, TimeSpan age) in files)
        {
            string p = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, name);
            File.SetLastWriteTime(p, DateTime.Now - age);
        }

        GameUtils.DeleteExpiredFile(folder, 3600);
        GameUtils.DeleteExpiredFile(Path.Combine(t.DataDir, "missing"), 0);

        Assert.Equal([true, false, false], files.Select(f => File.Exists(Path.Combine(folder, f.name))));
        // The release build's log switch is off: nothing is logged.
        Assert.DoesNotContain(t.Logs, l => l.text.Contains("Delete expired file", StringComparison.Ordinal));
    }

    [Fact]
    public void Delayed_calls_run_on_the_shared_runner_after_their_delay()
    {
        using var t = new BootTestHost(frameDelta: 0.1f);
        var calls = new List<string>();
        GameUtils.DelayCall(() => calls.Add("now"), 0f);
        GameUtils.DelayCall(() => calls.Add("negative"), -1f);
        Assert.Equal(["now", "negative"], calls);

        GameUtils.DelayCall(() => calls.Add("later"), 0.35f);
        t.Host.RunFrames(3);
        Assert.Equal(2, calls.Count);
        t.Host.RunFrames(1);
        Assert.Equal("later", calls[^1]);
        Assert.NotNull(GameObject.Find("CoroutineProxy"));
    }

    [Fact]
    public void End_of_frame_calls_run_after_the_frame_and_their_errors_are_logged()
    {
        using var t = new BootTestHost();
        var target = new GameObject("Target");
        var order = new List<string>();
        GameUtils.WaitForEndOfFrame(() => throw new InvalidOperationException("script broke"));
        GameUtils.SetActive(target, false, () => order.Add("active=" + target.activeSelf));
        GameUtils.WaitForEndOfFrame(() => order.Add("plain"));
        Assert.Empty(order);
        Assert.True(target.activeSelf);

        t.Host.RunFrames(1);
        Assert.Equal(["active=False", "plain"], order);
        Assert.Contains(t.Logs, l => l.type == LogType.Error && l.text.EndsWith("[Error]script broke", StringComparison.Ordinal));

        var gone = new GameObject("Gone");
        bool called = false;
        GameUtils.SetActive(gone, true, () => called = true);
        Object.DestroyImmediate(gone);
        t.Host.RunFrames(1);
        Assert.True(called);
    }

    [Fact]
    public void Transform_paths_and_small_helpers()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Release"));
        var root = new GameObject("Root");
        var mid = new GameObject("Mid");
        var leaf = new GameObject("Leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        Assert.Equal("Root/Mid/Leaf", GameUtils.GetTransformPath(leaf.transform, false));
        Assert.Equal("Leaf", GameUtils.GetTransformPath(leaf.transform, true));

        Assert.True(GameUtils.IsNullOrEmptyArray(null));
        Assert.True(GameUtils.IsNullOrEmptyArray(Array.Empty<int>()));
        Assert.False(GameUtils.IsNullOrEmptyArray(new[] { 1 }));

        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.False(GameUtils.IsWiFiReachable());
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(GameUtils.IsWiFiReachable());

        string path = Path.Combine(t.Root, "bytes.bin");
        File.WriteAllBytes(path, [0, 255]);
        Assert.Equal([0, 255], GameUtils.ReadFileLuaByte(path));
        Assert.Null(GameUtils.ReadFileLuaByte(path + ".missing"));
    }

    [Theory]
    [InlineData("Release", LogType.Warning, "[Warning]")]
    [InlineData("Beta", LogType.Error, "[Error]")]
    [InlineData("Test", LogType.Error, "[Error]")]
    public void Expected_field_errors_are_warnings_only_in_release(string env, LogType type, string tag)
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(env));
        GameUtils.LogErrorWithRelase("socket timeout");
        Assert.Contains(t.Logs, l => l.type == type && l.text.EndsWith(tag + "socket timeout", StringComparison.Ordinal));
    }
}
