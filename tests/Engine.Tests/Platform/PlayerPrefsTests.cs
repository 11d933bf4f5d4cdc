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
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

            PlayerPrefs.Reload();
            Assert.Equal(42, PlayerPrefs.GetInt("i"));
            Assert.Equal(1.5f, PlayerPrefs.GetFloat("f"));
            Assert.Equal("héllo \"quoted\"\n", PlayerPrefs.GetString("s"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            Assert.Equal(9, PlayerPrefs.GetInt("missing", 9));
            Assert.Equal(0, PlayerPrefs.GetInt("s"));
        }
    }

    [Fact]
    public void A_damaged_file_starts_empty_instead_of_crashing()
    {
        using var e = new TestEngine();
        File.WriteAllText(Path.Combine(e.DataDir, PlayerPrefs.FileName), "{ not json");
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("i"));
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
        e.Host.FrameDelta = 0.5f;
        e.Host.RunFrames(4);
        Assert.False(PlayerPrefs.IsDirty);
        Assert.Contains("\"k\"", File.ReadAllText(Path.Combine(e.DataDir, PlayerPrefs.FileName)));
    }
}
