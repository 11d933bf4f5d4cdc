using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DiceHost.Servers.Game;

namespace DiceHost.Integration.Tests.App;

/// <summary>
/// The whole host, run headless as its own process, plays the demo against a game server on
/// loopback: the login, the roll the server decides reaching the script and the dice, and the
/// local stand-in when no server answers.
/// </summary>
public sealed partial class AppGameServerTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-net-" + Guid.NewGuid().ToString("N"));

    // Paced frames: the run lasts as long as the test needs it and ends when the test is done.
    private string[] Args(params string[] more) => ["--headless", "--frames", "36000", "--data-dir", _dataDir, .. more];

    /// <summary>The default key of the packaged settings the app runs with, which a server must share.</summary>
    private static string SocketKey()
    {
        string settings = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll())!, "StreamingAssets", "Resources", "GameSettings.json");
        return (string)JsonNode.Parse(File.ReadAllText(settings))!["SOCKET_AES_KEY"]!;
    }

    private static JsonObject[] Json(IEnumerable<string> payloads) => payloads.Select(p => (JsonObject)JsonNode.Parse(p)!).ToArray();

    private static bool IsThrow(string line) => line.Contains("DiceDemo rolls", StringComparison.Ordinal);

    [GeneratedRegex(@"DiceDemo rolls (\d) (\d) \(server\)")]
    private static partial Regex ServerThrow();

    [Fact]
    public async Task A_roll_the_server_decides_reaches_the_script_and_the_dice_land_on_it()
    {
        await using GameServer server = await GameServer.StartAsync(new GameServerOptions { DefaultKey = SocketKey(), Seed = 11 });
        using AppProcess app = AppProcess.Start(Args("--game-server", $"{server.Host}:{server.Port}"));

        string thrown = await app.WaitForLineAsync(IsThrow, "with the first throw", Bound);
        string rolled = await app.WaitForLineAsync(l => l.Contains("GameClient: server rolled", StringComparison.Ordinal), "with the server's roll", Bound);

        // The login came first, with the device's player id, then the roll.
        JsonObject[] requests = Json(server.Received);
        Assert.Equal(["login", "roll"], requests.Take(2).Select(r => (string)r["cmd"]!));
        Assert.StartsWith("local-", (string)requests[0]["uid"]!, StringComparison.Ordinal);
        // The scripts spoke the protobuf form of game.proto, not the JSON one.
        Assert.All(requests.Take(2), r => Assert.Equal("pb", (string?)r["wire"]));

        // The script threw exactly the numbers the server decided, and took its balance.
        JsonObject roll = Json(server.Sent).First(r => (string)r["cmd"]! == "roll");
        int a = (int)roll["dice"]![0]!, b = (int)roll["dice"]![1]!, coins = (int)roll["coins"]!;
        Match m = ServerThrow().Match(thrown);
        Assert.True(m.Success, thrown);
        Assert.Equal((a, b), (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)));
        Assert.Contains($"server rolled {a} {b}, coins {coins}", rolled, StringComparison.Ordinal);
        await app.WaitForLineAsync(l => l.Contains($"DiceDemo landed {a} {b}", StringComparison.Ordinal), "with the dice landed", Bound);
        Assert.Empty(server.Problems);
    }

    [Fact]
    public async Task By_default_the_app_embeds_a_loopback_server_and_plays_against_it()
    {
        using AppProcess app = AppProcess.Start(Args());
        await app.WaitForLineAsync(l => Regex.IsMatch(l, @"^game server: 127\.0\.0\.1:\d+ \(embedded\)$"), "naming the embedded server", Bound);
        await app.WaitForLineAsync(l => l.Contains("GameClient: logged in as local-", StringComparison.Ordinal), "with the login", Bound);
        Assert.Matches(ServerThrow(), await app.WaitForLineAsync(IsThrow, "with the first throw", Bound));
    }

    [Fact]
    public async Task Dicehost_servers_runs_the_servers_alone_and_the_host_plays_against_it()
    {
        using AppProcess servers = AppProcess.StartServers();
        string game = await servers.WaitForLineAsync(l => l.StartsWith("game server: ", StringComparison.Ordinal), "with the game server's address", Bound);
        await servers.WaitForLineAsync(l => Regex.IsMatch(l, @"^api server: http://127\.0\.0\.1:\d+/$"), "with the API's address", Bound);
        await servers.WaitForLineAsync(l => Regex.IsMatch(l, @"^chat server: ws://127\.0\.0\.1:\d+/chat$"), "with the chat server's address", Bound);
        string address = game["game server: ".Length..];
        Assert.Matches(@"^127\.0\.0\.1:\d+$", address);

        using AppProcess app = AppProcess.Start(Args("--game-server", address));
        Assert.Matches(ServerThrow(), await app.WaitForLineAsync(IsThrow, "with the first throw", Bound));
    }

    public static TheoryData<string, string> SilentServers => new()
    {
        // Bound but not listening: the connect is refused and the socket reports Closed.
        { "refused", "GameClient: Closed" },
        // Connected, but no reply comes: the roll's deadline passes.
        { "silent", "GameClient: no roll answer within 3 s" },
    };

    [Theory]
    [MemberData(nameof(SilentServers))]
    public async Task Without_an_answering_server_the_dice_come_from_the_local_stand_in(string kind, string logged)
    {
        await using GameServer server = await GameServer.StartAsync(new GameServerOptions
        {
            DefaultKey = SocketKey(),
            Connect = kind == "refused" ? ConnectFault.Refuse : ConnectFault.None,
        });
        if (kind == "silent") server.Fault = new GameFault { Delay = TimeSpan.FromMinutes(5) };
        using AppProcess app = AppProcess.Start(Args("--game-server", $"{server.Host}:{server.Port}"));

        string thrown = await app.WaitForLineAsync(IsThrow, "with the first throw", Bound);
        Assert.Contains("(server stand-in)", thrown, StringComparison.Ordinal);
        Assert.Contains(logged, app.Output, StringComparison.Ordinal);
        await app.WaitForLineAsync(l => l.Contains("DiceDemo landed", StringComparison.Ordinal), "with the dice landed", Bound);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
