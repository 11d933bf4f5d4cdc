/*
 * Pins down the helpers in GameUtils: version codes, Base64, AES, MD5, time values, file paths and
 * clean-up, delayed calls and small engine queries. Pure conversions are called directly, while
 * tests that touch files, logs, platform or frames first create a BootTestHost with its own
 * folders and recorded logs. The AES tests compare against the runtime's own Aes class or known
 * vectors, so an error made in both encrypting and decrypting cannot hide. Deferred calls take
 * effect only as the test runs frames on the host.
 */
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

    /// <summary>
    /// An empty part fails like a letter does. 3000 times 1000000 is beyond the largest int,
    /// 2147483647, and must raise rather than wrap around. ThrowsAny is used because the exception
    /// types may differ.
    /// </summary>
    [Theory]
    [InlineData("1.x.3")]
    [InlineData("1..3")]
    [InlineData("3000.0.0")]
    public void A_version_part_that_is_no_number_or_too_big_raises(string version) =>
        Assert.ThrowsAny<Exception>(() => GameUtils.GetVersionCode(version));

    /// <summary>
    /// Keeps the first three parts; text with no more than that comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", "1.2.3")]
    [InlineData("1.2.3.4.5", "1.2.3")]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("beta", "beta")]
    public void Short_versions(string full, string trimmed) => Assert.Equal(trimmed, GameUtils.TrimFullVersionToShortVersion(full));

    /// <summary>
    /// Outer spaces are trimmed, % and commas are dropped, - and _ become + and /, and an inner
    /// space becomes +. Missing = signs are then added up to a multiple of four: the three
    /// characters -_8 end as +/8=.
    /// </summary>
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
        // In the standard alphabet these bytes read AAH6+/z9/v8=, so the round trip covers +, /
        // and padding.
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
        // The expected IV is the first 16 bytes of the key, so equal text under the same key gives
        // equal ciphertext.
        Assert.Equal(oracle.EncryptCbc(plain, Encoding.UTF8.GetBytes(key)[..16]), cipher);
        // The text has 13 bytes and is padded to one block of 16.
        Assert.Equal(16, cipher.Length);
        Assert.Equal(plain, GameUtils.AesDecrypt(cipher, key));

        Assert.Throws<CryptographicException>(() => GameUtils.AesEncrypt(plain, "short"));
        // A wrong key is noticed through the broken padding it leaves after decryption. The inputs
        // are fixed, so the outcome does not vary between runs.
        Assert.Throws<CryptographicException>(() => GameUtils.AesDecrypt(cipher, "fedcba9876543210fedcba9876543210"));
    }

    // Published ECB-AES128 and ECB-AES256 example vectors: four plaintext blocks and their ciphertexts.
    private const string NistPlain = "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710";

    /// <summary>
    /// The keys have 32 and 64 hex digits, that is 16 and 32 bytes, which select AES-128 and
    /// AES-256.
    /// </summary>
    public static TheoryData<string, string> EcbVectors => new()
    {
        { "2b7e151628aed2a6abf7158809cf4f3c", "3ad77bb40d7a3660a89ecaf32466ef97f5d3d58503b9699de785895a96fdbaaf43b1cd7f598ece23881b00e3ed0306887b0c785e27e8ad3f8223207104725dd4" },
        { "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4", "f3eed1bdb5d2a03c064b5a7e3db181f8591ccb10d410ed26dc5ba74a31362870b6ed21b99ca6f4f9f153e7b1beafed1d23304b7a39f9f3ff067d8d8f9e24ecc7" },
    };

    [Theory]
    [MemberData(nameof(EcbVectors))]
    public void Aes_ecb_matches_the_published_vectors_and_pads_a_whole_block_text_with_one_more_block(string keyHex, string cipherHex)
    {
        byte[] key = Convert.FromHexString(keyHex);
        byte[] plain = Convert.FromHexString(NistPlain);
        byte[] cipher = GameUtils.AesEcbEncrypt(plain, key);

        using Aes oracle = Aes.Create();
        oracle.Key = key;
        // The vectors cover the first 64 bytes without padding; what the helper appends is checked
        // next.
        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher[..64]));
        // PKCS7 pads even a text that fills its last block: 64 bytes gain a whole block of sixteen
        // bytes with the value 16, which makes 80.
        Assert.Equal(oracle.EncryptEcb(Enumerable.Repeat((byte)16, 16).ToArray(), PaddingMode.None), cipher[64..]);
        Assert.Equal(oracle.EncryptEcb(plain, PaddingMode.PKCS7), cipher);
        Assert.Equal(plain, GameUtils.AesEcbDecrypt(cipher, key));
    }

    [Fact]
    public void Aes_ecb_with_a_text_key_uses_its_utf8_bytes_and_round_trips_short_and_empty_texts()
    {
        const string key = "0123456789abcdef0123456789abcdef";
        using Aes oracle = Aes.Create();
        oracle.Key = Encoding.UTF8.GetBytes(key);
        // Covers no bytes at all, a partial block, exactly one block, and characters of two, three
        // and four UTF-8 bytes.
        foreach (string text in new[] { "", "roll the dice", "sixteen bytes!!!", "héllo ✓ 🎲" })
        {
            byte[] plain = Encoding.UTF8.GetBytes(text);
            byte[] cipher = GameUtils.AesEcbEncrypt(plain, key);
            Assert.Equal(oracle.EncryptEcb(plain, PaddingMode.PKCS7), cipher);
            // Padding adds 1 to 16 bytes: 0 and 13 bytes both give 16, and 16 bytes give 32.
            Assert.Equal((plain.Length / 16 + 1) * 16, cipher.Length);
            Assert.Equal(text, Encoding.UTF8.GetString(GameUtils.AesEcbDecrypt(cipher, key)));
        }
        // Same blocks, same ciphertext: the mode has no chaining, unlike the CBC helpers.
        byte[] twice = GameUtils.AesEcbEncrypt(Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef"), key);
        // The text is the same 16 characters twice, so its first two blocks must encrypt alike.
        Assert.Equal(twice[..16], twice[16..32]);
    }

    /// <summary>
    /// Each row breaks one thing. The key rows use a well-formed ciphertext and the others a valid
    /// 16-byte key, so a refusal can be traced to a single cause.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> BadEcbInputs
    {
        get
        {
            byte[] key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
            using Aes oracle = Aes.Create();
            oracle.Key = key;
            // Encrypted without padding, so decryption yields a last byte of 17, one more than a
            // block can hold.
            byte[] badPadding = oracle.EncryptEcb(Enumerable.Repeat((byte)0x11, 16).ToArray(), PaddingMode.None);
            // Decrypts to a last byte of 0, but PKCS7 padding runs from 1 to 16.
            byte[] zeroPadding = oracle.EncryptEcb(Enumerable.Repeat((byte)0, 16).ToArray(), PaddingMode.None);
            // Four bytes padded to one block. Cutting it to 15 bytes or extending it to 17 gives
            // the two rows with a wrong length.
            byte[] good = oracle.EncryptEcb("dice"u8.ToArray(), PaddingMode.PKCS7);
            return new()
            {
                { "a 15-byte key", new byte[15], good },
                { "a 20-byte key", new byte[20], good },
                { "an empty key", [], good },
                { "padding byte past the block", key, badPadding },
                { "padding byte zero", key, zeroPadding },
                { "not a whole block", key, good[..15] },
                { "a block and a bit", key, [.. good, 1] },
                { "no block at all", key, [] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadEcbInputs))]
    public void Aes_ecb_refuses_bad_keys_padding_and_lengths(string what, byte[] key, byte[] cipher)
    {
        // The label only names the row in the test output.
        Assert.NotEmpty(what);
        Assert.Throws<CryptographicException>(() => GameUtils.AesEcbDecrypt(cipher, key));
        // Encryption is tried only in the rows with a wrong key size; in the others the key is
        // valid and any bytes may be encrypted.
        if (key.Length is not (16 or 24 or 32)) Assert.Throws<CryptographicException>(() => GameUtils.AesEcbEncrypt(cipher, key));
    }

    /// <summary>
    /// The text key counts by its UTF-8 bytes, five here, and is not stretched or padded to a valid
    /// size.
    /// </summary>
    [Fact]
    public void Aes_ecb_text_key_of_the_wrong_size_is_refused() =>
        Assert.Throws<CryptographicException>(() => GameUtils.AesEcbEncrypt([1, 2, 3], "short"));

    [Fact]
    public void Md5_of_a_file_full_and_shortened_and_a_missing_file_raises()
    {
        using var t = new BootTestHost();
        string path = Path.Combine(t.Root, "abc.txt");
        // Written without a byte order mark, so the digest is that of the three letters alone.
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameUtils.MD5File(path, false));
        // The short form is the middle of the full digest: 16 digits, leaving out the first and
        // last eight.
        Assert.Equal("3cd24fb0d6963f7d", GameUtils.MD5File(path, true));
        // A missing file surfaces as an IOException with a fixed opening text, which callers can
        // see in the message.
        var e = Assert.Throws<IOException>(() => GameUtils.MD5File(Path.Combine(t.Root, "none"), false));
        Assert.StartsWith("md5 file fail, error:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Time_conversions()
    {
        var t = new DateTime(2024, 2, 29, 12, 0, 1, 999, DateTimeKind.Utc);
        Assert.Equal(1709208001999L, GameUtils.ConvertUTCDateTimeToMillisecond(t));
        // The 999 ms are cut off, not rounded up to the next second.
        Assert.Equal(1709208001L, GameUtils.ConvertUTCDateTimeToSecond(t));
        Assert.Equal(0L, GameUtils.ConvertUTCDateTimeToSecond(GameUtils.Jan1St1970));
        // Past the 32-bit end of January 2038 the count goes on.
        Assert.Equal(2147483647L, GameUtils.ConvertUTCDateTimeToSecond(new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc)));
        Assert.Equal(2147483648L, GameUtils.ConvertUTCDateTimeToSecond(new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc)));
        Assert.Equal(2208988800L, GameUtils.ConvertUTCDateTimeToSecond(new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        // One day before the epoch counts backwards: 24 * 3600 seconds below zero.
        Assert.Equal(-86400L, GameUtils.ConvertUTCDateTimeToSecond(new DateTime(1969, 12, 31, 0, 0, 0, DateTimeKind.Utc)));

        // Counted from the local wall clock, not from UTC, so in most time zones the value differs
        // from the UTC conversions above. The 5 s margin covers the time between the two clock
        // readings.
        long localMs = (DateTime.Now.Ticks - new DateTime(1970, 1, 1).Ticks) / TimeSpan.TicksPerMillisecond;
        long reported = long.Parse(GameUtils.GetCurrentTimeWithMillisecond(), CultureInfo.InvariantCulture);
        Assert.InRange(reported, localMs - 5000, localMs + 5000);
    }

    [Fact]
    public void Guids_are_32_lower_case_hex_digits_and_differ()
    {
        string a = GameUtils.GetGUID();
        // The pattern leaves no room for dashes, braces or upper-case letters.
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

    /// <summary>
    /// What counts is where the path ends up: saves/../a.txt is fine although it contains dots, and
    /// a leading slash is read as relative to the data folder.
    /// </summary>
    [Theory]
    [InlineData("saves/a.txt", true)]
    [InlineData("/saves/a.txt", true)]
    [InlineData("saves/../a.txt", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("saves/../../outside.txt", false)]
    public void Paths_in_the_app_stay_inside_the_data_folder(string relative, bool allowed)
    {
        using var t = new BootTestHost();
        // The added separator matters: without it, a neighbouring folder whose name merely begins
        // like the data folder's would pass.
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
        // An absolute path is accepted as well, provided that it lies inside the data folder.
        GameUtils.DeleteSavedFile(inside);
        Assert.False(File.Exists(inside));

        // Both the relative and the absolute way to the neighbour are refused. The refusal is
        // logged as an error and not thrown, unlike in GetFilePathInApp.
        GameUtils.DeleteSavedFile("../neighbour.txt");
        GameUtils.DeleteSavedFile(neighbour);
        Assert.True(File.Exists(neighbour));
        Assert.Contains(t.Logs, l => l.type == LogType.Error && l.text.Contains("outside the data folder", StringComparison.Ordinal));
    }

    [Fact]
    public void Unused_files_are_deleted_below_the_folder_at_every_level()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Test"));
        // The order matters, since the expected flags at the end follow it one by one.
        string[] files = ["Cache/a.png", "Cache/keep.png", "Cache/deep/b.png", "Cache/deep/keep2.png", "Other/c.png"];
        foreach (string f in files)
        {
            string p = Path.Combine(t.DataDir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, f);
        }

        // Names to keep are given from the data folder down, with forward slashes, as in
        // Cache/keep.png.
        GameUtils.DeleteUnusedFiles("Cache", ["Cache/keep.png", "Cache/deep/keep2.png", "keep.png"]);
        // A folder that does not exist is passed over without an exception.
        GameUtils.DeleteUnusedFiles("Missing", []);
        // With an empty keep list this would clear everything it reached, so the parent folder
        // must be refused; the surviving files below prove it.
        GameUtils.DeleteUnusedFiles("..", []);

        // The two unlisted files under Cache are gone, one of them a level deeper, and the file in
        // Other is untouched.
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
            // Backdates the file, because its age is judged by the last write time.
            File.SetLastWriteTime(p, DateTime.Now - age);
        }

        // The limit is 3600 s: 59 minutes is 3540 s and stays, while two hours and one day go, the
        // latter from a subfolder.
        GameUtils.DeleteExpiredFile(folder, 3600);
        // With a limit of 0 nothing would count as fresh; the point here is that a missing folder
        // raises nothing.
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
        // Delays of zero or less run inside the call itself, in order and without waiting for a
        // frame.
        Assert.Equal(["now", "negative"], calls);

        // At 0.1 s a frame, three frames reach 0.3 s and the fourth 0.4 s, so the call falls in
        // the fourth.
        GameUtils.DelayCall(() => calls.Add("later"), 0.35f);
        t.Host.RunFrames(3);
        Assert.Equal(2, calls.Count);
        t.Host.RunFrames(1);
        Assert.Equal("later", calls[^1]);
        // The waiting call runs on the object that CoroutineProxy makes.
        Assert.NotNull(GameObject.Find("CoroutineProxy"));
    }

    [Fact]
    public void End_of_frame_calls_run_after_the_frame_and_their_errors_are_logged()
    {
        using var t = new BootTestHost();
        var target = new GameObject("Target");
        var order = new List<string>();
        // Queued first on purpose: its exception must be logged and must not keep the later calls
        // from running.
        GameUtils.WaitForEndOfFrame(() => throw new InvalidOperationException("script broke"));
        // The change is put off to the end of the frame, and the callback runs after it, so it
        // sees the new state.
        GameUtils.SetActive(target, false, () => order.Add("active=" + target.activeSelf));
        GameUtils.WaitForEndOfFrame(() => order.Add("plain"));
        Assert.Empty(order);
        // Nothing may have happened yet, since no frame has ended.
        Assert.True(target.activeSelf);

        t.Host.RunFrames(1);
        Assert.Equal(["active=False", "plain"], order);
        Assert.Contains(t.Logs, l => l.type == LogType.Error && l.text.EndsWith("[Error]script broke", StringComparison.Ordinal));

        var gone = new GameObject("Gone");
        bool called = false;
        GameUtils.SetActive(gone, true, () => called = true);
        // The target is gone before the frame ends; the callback must run all the same.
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
        // The flag chooses between the names from the root down, joined by slashes, and the
        // object's own name.
        Assert.Equal("Root/Mid/Leaf", GameUtils.GetTransformPath(leaf.transform, false));
        Assert.Equal("Leaf", GameUtils.GetTransformPath(leaf.transform, true));

        Assert.True(GameUtils.IsNullOrEmptyArray(null));
        Assert.True(GameUtils.IsNullOrEmptyArray(Array.Empty<int>()));
        Assert.False(GameUtils.IsNullOrEmptyArray(new[] { 1 }));

        // Mobile data is a connection, yet it must not pass for WiFi.
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.False(GameUtils.IsWiFiReachable());
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(GameUtils.IsWiFiReachable());

        string path = Path.Combine(t.Root, "bytes.bin");
        File.WriteAllBytes(path, [0, 255]);
        Assert.Equal([0, 255], GameUtils.ReadFileLuaByte(path));
        // A missing file gives null instead of an exception, so callers have to test for it.
        Assert.Null(GameUtils.ReadFileLuaByte(path + ".missing"));
    }

    /// <summary>
    /// The environment in the settings decides the level: Release lowers the message to a warning,
    /// while Beta and Test keep it an error.
    /// </summary>
    [Theory]
    [InlineData("Release", LogType.Warning, "[Warning]")]
    [InlineData("Beta", LogType.Error, "[Error]")]
    [InlineData("Test", LogType.Error, "[Error]")]
    public void Expected_field_errors_are_warnings_only_in_release(string env, LogType type, string tag)
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(env));
        GameUtils.LogErrorWithRelase("socket timeout");
        // Only the end is compared, since the logged line may carry other text before the tag.
        Assert.Contains(t.Logs, l => l.type == type && l.text.EndsWith(tag + "socket timeout", StringComparison.Ordinal));
    }
}
