namespace DiceHost.Integration.Tests.App;

/// <summary>Runs the built <c>dicehost</c> as its own process, as a user would.</summary>
public sealed class AppSmokeTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-smoke-" + Guid.NewGuid().ToString("N"));

    private static Task<(int code, string stdout, string stderr)> Run(params string[] args) => AppProcess.RunAsync(args);

    [Fact]
    public async Task Headless_run_of_300_frames_exits_0_with_no_window()
    {
        (int code, string stdout, string stderr) = await Run("--headless", "--frames", "300", "--data-dir", _dataDir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("dicehost started: Android, screen 640x1140", stdout);
        Assert.True(Directory.Exists(_dataDir));
        // The boot reached the scripts: the packaged script bundles ran the entry point and its Main.
        Assert.Contains("*** StartMain DoFile Main.lua", stdout);
        Assert.Contains("[Lua]Main: demo game started", stdout);
        // ...and the first screen came from a template in a bundle, loaded by the script.
        Assert.Contains("[Lua]Panel shown Panel_board", stdout);
        Assert.Contains("[Info]GameManager OnApplicationQuit", stdout);
        Assert.True(File.Exists(Path.Combine(_dataDir, "PlayerPrefs.json")));
    }

    [Fact]
    public async Task The_demo_logs_in_and_its_log_files_land_in_the_players_log_folder_run_after_run()
    {
        for (int run = 0; run < 2; run++)
        {
            (int code, string stdout, string stderr) = await Run("--headless", "--frames", "300", "--data-dir", _dataDir);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("[Info][Lua]Login: local stand-in player local-", stdout);
        }
        // One player, kept across runs, with at least one scrambled log file.
        string player = Assert.Single(Directory.GetDirectories(Path.Combine(_dataDir, "Log")));
        Assert.StartsWith("local-", Path.GetFileName(player), StringComparison.Ordinal);
        Assert.NotEmpty(Directory.GetFiles(player, "*.t7"));
    }

    [Fact]
    public async Task The_demo_roll_preloads_and_plays_its_synthesized_sounds()
    {
        (int code, string stdout, string stderr) = await Run("--headless", "--frames", "300", "--data-dir", _dataDir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("DiceDemo rolls", stdout);
        Assert.Contains("Load asset success path:audio/Dice/roll.wav", stdout);
        Assert.Contains("Audio preload completed. Loaded count: 2", stdout);
    }

    [Fact]
    public async Task A_bad_flag_prints_usage_and_exits_2()
    {
        (int code, _, string stderr) = await Run("--headless", "--frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("--frames needs", stderr);
        Assert.Contains("usage: dicehost", stderr);
    }

    [Fact]
    public async Task A_windowed_run_opens_draws_and_exits_0_when_a_display_exists()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Without a display the window cannot open; the app says so and fails cleanly (no crash).
            (int failCode, _, string err) = await Run("--frames", "5", "--data-dir", _dataDir);
            Assert.Equal(1, failCode);
            Assert.Contains("dicehost:", err);
            return;
        }
        (int code, string stdout, string stderr) = await Run("--frames", "30", "--platform", "desktop", "--data-dir", _dataDir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("dicehost started", stdout);
        Assert.Contains("[Info]GameManager OnApplicationQuit", stdout);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
