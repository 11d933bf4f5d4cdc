/*
 * Checks the key-value storage at two levels. The first two tests go through NativeManager from
 * Lua on a fixture and look at what survives a reboot and at what lands on disk. The last one
 * works on SecureStore directly in a temporary folder, opening new instances on the same files so
 * that a value must come from disk and not from memory.
 */
using System.Text;
using DiceHost.Native;

namespace DiceHost.Host.Tests.platform;

/// <summary>The secure key-value storage: a round trip on every platform, kept across restarts, and never in the clear on a phone.</summary>
public class SecureStorageTests
{
    /// <summary>
    /// The middle part, 5f1b9c2e, is what the search for clear text looks for in files and log
    /// lines.
    /// </summary>
    private const string Secret = "refresh-token-5f1b9c2e-secret";

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    [InlineData(PhoneFixture.Desktop)]
    public void ValuesRoundTripAndSurviveARestart(string platform)
    {
        using var f = new PhoneFixture(platform);
        f.Eval($"NativeManager.SaveKeyChainData('login.token', '{Secret}') NativeManager.SaveKeyChainData('other', 'x')");
        Assert.Equal(Secret, f.Eval("return NativeManager.GetKeyChainData('login.token')")[0]);
        f.Eval("NativeManager.DeleteKeyChainData('other')");
        // A deleted name and one that was never saved read the same: an empty string, not nil.
        Assert.Equal("", f.Eval("return NativeManager.GetKeyChainData('other')")[0]);
        Assert.Equal("", f.Eval("return NativeManager.GetKeyChainData('never')")[0]);
        f.Reboot();
        Assert.Equal(new object?[] { Secret, "" }, f.Eval("return NativeManager.GetKeyChainData('login.token'), NativeManager.GetKeyChainData('other')"));
    }

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    [InlineData(PhoneFixture.Desktop)]
    public void NoFileOfTheDeviceHoldsTheValueInTheClearAndNoLogLineNamesIt(string platform)
    {
        using var f = new PhoneFixture(platform);
        f.Eval($"NativeManager.SaveKeyChainData('login.token', '{Secret}')");
        // Writes the preferences to disk first, so a value that had ended up there would be found
        // by the search.
        DiceHost.Engine.Platform.PlayerPrefs.Save();
        // Proves that the store was written at all; with no file the search below would pass
        // without testing anything. If the fixture has no Phone, the path is built from the data
        // folder.
        Assert.True(File.Exists(f.Phone?.SecureStorage.FilePath ?? Path.Combine(f.DataDir, "secure", "keychain.bin")));
        byte[] needle = Encoding.UTF8.GetBytes("5f1b9c2e");
        foreach (string file in Directory.EnumerateFiles(f.DataDir, "*", SearchOption.AllDirectories))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(needle) < 0, file);
        Assert.False(f.Log.Has("5f1b9c2e"));
    }

    [Fact]
    public void AStoreUnderAnotherKeyOrTamperedWithIsSetAsideNotMisread()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dicehost-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[] key = new byte[32];
            key[0] = 7;
            var store = new SecureStore(dir, "keychain", key);
            store.Set("a", "1");
            Assert.Equal("1", new SecureStore(dir, "keychain", key).Get("a"));
            // A copy that differs from the first key in one byte, which is enough to make the
            // stored file unreadable.
            byte[] other = (byte[])key.Clone();
            other[1] = 1;
            Assert.Null(new SecureStore(dir, "keychain", other).Get("a"));
            Assert.True(File.Exists(store.FilePath + ".unreadable"));
            // Under the right key again, a flipped byte is caught by the tag.
            var again = new SecureStore(dir, "keychain", key);
            // The unreadable file was moved away, so this write starts a new store under the first
            // key.
            again.Set("b", "2");
            byte[] blob = File.ReadAllBytes(again.FilePath);
            // Flips the lowest bit of the last byte, for example 0x40 to 0x41, leaving the length
            // as it was.
            blob[^1] ^= 1;
            File.WriteAllBytes(again.FilePath, blob);
            Assert.Null(new SecureStore(dir, "keychain", key).Get("b"));
            // A per-install key lives in its own file, outside the store.
            var installed = new SecureStore(dir, "prefs");
            installed.Set("c", "3");
            Assert.True(File.Exists(Path.Combine(dir, "keys", "prefs.key")));
            Assert.Equal("3", new SecureStore(dir, "prefs").Get("c"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
