/*
 * Starts an in-process game server with a fixed seed, points a headless app process at it, and
 * compares two accounts of one roll: the dice in the server's record of sent messages and the
 * slice number in the app's output. The output line is awaited first, because by then the roll has
 * been sent.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DiceHost.Servers.Game;

namespace DiceHost.Integration.Tests.App;

/// <summary>The demo's prize wheel, run headless against a seeded game server: it stops on the slice the server's roll decides.</summary>
public sealed partial class AppRewardDemoTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-wheel-" + Guid.NewGuid().ToString("N"));

    private static string SocketKey()
    {
        // The server is given the key from the settings packaged beside the app's DLL, so both
        // ends use the same one.
        string settings = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll())!, "StreamingAssets", "Resources", "GameSettings.json");
        return (string)JsonNode.Parse(File.ReadAllText(settings))!["SOCKET_AES_KEY"]!;
    }

    [GeneratedRegex(@"WheelDemo: stopped on slice (\d+) \((server|server stand-in)\)")]
    private static partial Regex WheelStop();

    [Theory]
    [InlineData(11)]
    [InlineData(29)]
    public async Task The_prize_wheel_stops_on_the_slice_of_the_servers_roll(int seed)
    {
        await using GameServer server = await GameServer.StartAsync(new GameServerOptions { DefaultKey = SocketKey(), Seed = seed });
        using AppProcess app = AppProcess.Start("--headless", "--frames", "36000", "--data-dir", _dataDir + seed, "--game-server", $"{server.Host}:{server.Port}");

        string stopped = await app.WaitForLineAsync(l => WheelStop().IsMatch(l), "with the wheel stopped", Bound);
        JsonObject roll = server.Sent.Select(p => (JsonObject)JsonNode.Parse(p)!).First(r => (string)r["cmd"]! == "roll");
        // Dice of 3 and 4 must stop the wheel on slice 7.
        int sum = (int)roll["dice"]![0]! + (int)roll["dice"]![1]!;
        Match m = WheelStop().Match(stopped);
        Assert.Equal(("server", sum), (m.Groups[2].Value, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void Dispose()
    {
        // Each case has its own instance and folder name, so one of the two deletes finds nothing;
        // DirectoryNotFoundException is an IOException.
        foreach (string suffix in new[] { "11", "29" })
            try { Directory.Delete(_dataDir + suffix, true); } catch (IOException) { }
    }
}
