/*
 * Checks how `PlayerPrefs` keeps typed values in memory and in a JSON file inside the engine's
 * data folder. In the file a key maps to an object with a type tag `t` (`i`, `f` or `s`) and a
 * value `v`. Tests save explicitly or let the frame loop do it, then call `Reload` to drop the
 * values in memory and read the file again. Some write the file by hand first, to try duplicate
 * keys, damage and number forms.
 */
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Tests.Platform;

public class PlayerPrefsTests
{
    [Fact]
    public void Values_survive_a_restart_and_the_file_is_replaced_whole()
    {
        string dir;
        using (var e = new TestEngine())
        {
            dir = e.DataDir;
            PlayerPrefs.SetInt("i", 42);
            PlayerPrefs.SetFloat("f", 1.5f);
            PlayerPrefs.SetString("s", "héllo \"quoted\"\n");
            PlayerPrefs.SetString("gone", "x");
            PlayerPrefs.DeleteKey("gone");
            PlayerPrefs.Save();
            Assert.True(File.Exists(Path.Combine(dir, PlayerPrefs.FileName)));
            // The save goes through a `.tmp` file beside the real one, and none may be left over
            // afterwards.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

            PlayerPrefs.Reload();
            Assert.Equal(42, PlayerPrefs.GetInt("i"));
            Assert.Equal(1.5f, PlayerPrefs.GetFloat("f"));
            Assert.Equal("héllo \"quoted\"\n", PlayerPrefs.GetString("s"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            Assert.Equal(9, PlayerPrefs.GetInt("missing", 9));
            // A key stored as a string and read as an int gives the default 0 instead of throwing.
            Assert.Equal(0, PlayerPrefs.GetInt("s"));
        }
    }

    [Fact]
    public void A_key_written_twice_in_the_file_takes_its_last_value()
    {
        using var e = new TestEngine();
        // Two kinds of repeat: `y` first appears with an unknown tag and no value, then again as a
        // complete int, while `z` repeats `v` within one object. The later one wins both times,
        // and the bad first `y` does not spoil the rest of the file.
        File.WriteAllText(Path.Combine(e.DataDir, PlayerPrefs.FileName),
            """{"s":{"t":"s","v":"a"},"y":{"t":"q"},"y":{"t":"i","v":3},"z":{"t":"f","v":"NaN","v":1.5}}""");
        PlayerPrefs.Reload();
        Assert.Equal("a", PlayerPrefs.GetString("s"));
        Assert.Equal(3, PlayerPrefs.GetInt("y"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("z"));
    }

    [Fact]
    public void A_damaged_file_starts_empty_instead_of_crashing()
    {
        using var e = new TestEngine();
        File.WriteAllText(Path.Combine(e.DataDir, PlayerPrefs.FileName), "{ not json");
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("i"));
        // After the failed read the store must still work: a new save replaces the damaged text
        // with a file that reads back.
        PlayerPrefs.SetInt("i", 1);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("i"));
    }

    [Fact]
    public void Changes_are_saved_by_the_frame_loop()
    {
        using var e = new TestEngine();
        PlayerPrefs.SetInt("k", 3);
        // Four frames of 0.5 make two simulated seconds, enough for the loop's own save without a
        // call to `Save`.
        e.Host.FrameDelta = 0.5f;
        e.Host.RunFrames(4);
        Assert.False(PlayerPrefs.IsDirty);
        Assert.Contains("\"k\"", File.ReadAllText(Path.Combine(e.DataDir, PlayerPrefs.FileName)));
    }

    /// <summary>
    /// JSON numbers can't express NaN or the infinities, so these rows need another written form.
    /// The int saved beside them shows that such a value doesn't block the rest.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    public void Any_float_survives_the_frame_save_and_reads_back_the_same(float value)
    {
        using var e = new TestEngine();
        PlayerPrefs.SetFloat("f", value);
        PlayerPrefs.SetInt("i", 7);
        e.Host.FrameDelta = 0.5f;
        e.Host.RunFrames(4);
        Assert.False(PlayerPrefs.IsDirty);

        PlayerPrefs.Reload();
        // Bits are compared because -0 equals 0 as a float, which would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f")));
        Assert.Equal(7, PlayerPrefs.GetInt("i"));
    }

    [Fact]
    public void A_file_with_plain_numbers_still_reads()
    {
        using var e = new TestEngine();
        // A float may be written as a fraction, as a whole number, or as a string for a value JSON
        // has no number for.
        File.WriteAllText(Path.Combine(e.DataDir, PlayerPrefs.FileName),
            """{ "a": { "t": "f", "v": 2.25 }, "b": { "t": "f", "v": 3 }, "c": { "t": "f", "v": "-Infinity" } }""");
        PlayerPrefs.Reload();
        Assert.Equal(2.25f, PlayerPrefs.GetFloat("a"));
        Assert.Equal(3f, PlayerPrefs.GetFloat("b"));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("c"));
    }

    [Fact]
    public void A_failing_save_is_logged_and_the_frame_goes_on()
    {
        using var e = new TestEngine();
        var errors = new List<string>();
        e.Host.Loop.LogMessage += (m, _, t) => { if (t == DiceHost.Engine.Core.LogType.Error) errors.Add(m); };
        // A folder where the temporary file goes makes every write fail.
        Directory.CreateDirectory(Path.Combine(e.DataDir, PlayerPrefs.FileName + ".tmp"));
        PlayerPrefs.SetInt("k", 1);
        e.Host.FrameDelta = 0.5f;
        e.Host.RunFrames(4);
        Assert.Contains(errors, m => m.StartsWith("PlayerPrefs: saving", StringComparison.Ordinal));
        Assert.True(PlayerPrefs.IsDirty, "an unsaved change stays to be saved later");

        // This delete works only on an empty folder, so the failed saves left nothing in it. The
        // change is still marked dirty, and the next frames save it without another `SetInt`.
        Directory.Delete(Path.Combine(e.DataDir, PlayerPrefs.FileName + ".tmp"));
        e.Host.RunFrames(4);
        Assert.False(PlayerPrefs.IsDirty);
    }
}
