using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DiceHost.Servers.Api;
using DiceHost.Servers.Chat;

namespace DiceHost.Integration.Tests.App;

/// <summary>
/// The whole host, headless as its own process, chats through the demo's chat box: it joins the
/// lobby of a chat server on loopback, hears the bot, and shows the avatar the API server draws,
/// downloaded once and read back from the data folder after that.
/// </summary>
public sealed class AppChatTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-chat-" + Guid.NewGuid().ToString("N"));

    private string[] Args(params string[] more) => ["--headless", "--frames", "36000", "--data-dir", _dataDir, .. more];

    private static bool Welcomed(string line) => line.Contains("ChatDemo: DiceBot: Welcome to lobby, local-", StringComparison.Ordinal);

    private static bool AvatarShown(string line) => line.Contains("ChatDemo: avatar downloaded", StringComparison.Ordinal);

    [Fact]
    public async Task By_default_the_app_embeds_a_chat_server_and_an_api_and_the_chat_box_uses_both()
    {
        using AppProcess app = AppProcess.Start(Args());
        await app.WaitForLineAsync(l => Regex.IsMatch(l, @"^chat server: ws://127\.0\.0\.1:\d+/chat \(embedded\)$"), "naming the embedded chat server", Bound);
        await app.WaitForLineAsync(l => Regex.IsMatch(l, @"^api server: http://127\.0\.0\.1:\d+/ \(embedded\)$"), "naming the embedded API", Bound);
        await app.WaitForLineAsync(Welcomed, "with the bot's welcome", Bound);
        await app.WaitForLineAsync(AvatarShown, "with the avatar", Bound);
    }

    [Fact]
    public async Task The_chat_box_logs_in_joins_the_lobby_and_the_avatar_comes_from_the_cache_the_second_time()
    {
        await using ChatServer chat = await ChatServer.StartAsync();
        await using ApiServer api = await ApiServer.StartAsync();
        string[] args = Args("--chat-server", chat.ChatUri.AbsoluteUri, "--api-server", api.BaseUri.AbsoluteUri);
        using (AppProcess app = AppProcess.Start(args))
        {
            await app.WaitForLineAsync(Welcomed, "with the bot's welcome", Bound);
            await app.WaitForLineAsync(AvatarShown, "with the avatar", Bound);
        }
        JsonObject[] heads = chat.Received.Select(m => (JsonObject)JsonNode.Parse(m.Head)!).ToArray();
        Assert.Equal(["login", "join"], heads.Take(2).Select(h => (string)h["cmd"]!));
        string uid = (string)heads[0]["uid"]!;
        Assert.StartsWith("local-", uid, StringComparison.Ordinal);
        Assert.Equal("lobby", (string)heads[1]["room"]!);
        Assert.Equal(1, api.PictureRequests);

        // The same data folder: the picture is read from where the first run kept it.
        using (AppProcess again = AppProcess.Start(args))
        {
            await again.WaitForLineAsync(AvatarShown, "with the avatar from the cache", Bound);
        }
        Assert.Equal(1, api.PictureRequests);
        Assert.True(File.Exists(Path.Combine(_dataDir, "Avatar", "avatar.png")));
    }

    [Fact]
    public async Task A_chat_server_that_closes_the_connection_shows_as_closed()
    {
        await using ChatServer chat = await ChatServer.StartAsync();
        // The reply to the login becomes a close.
        chat.Fault = ChatFault.Close;
        using AppProcess app = AppProcess.Start(Args("--chat-server", chat.ChatUri.AbsoluteUri));
        await app.WaitForLineAsync(l => l.Contains("ChatDemo: closed", StringComparison.Ordinal), "with the chat closed", Bound);
        Assert.DoesNotContain("Welcome to lobby", app.Output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
