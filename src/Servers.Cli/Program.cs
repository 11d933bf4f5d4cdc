/*
 * Starts the game, API and chat servers, and a content server if asked for, then waits for Ctrl+C.
 * The command line and the socket key are checked before any server starts, so bad input ends the
 * process with nothing listening. The exit code is 2 for a bad command line, 1 for an unusable
 * settings file, and 0 after help or a normal stop.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Servers.Api;
using DiceHost.Servers.Chat;
using DiceHost.Servers.Content;
using DiceHost.Servers.Game;

namespace DiceHost.Servers.Cli;

/// <summary>Runs the local servers on their own, on loopback, until Ctrl+C.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        ServersOptions? options = ServersOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("dicehost-servers: " + error);
            Console.Error.Write(ServersOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Write(ServersOptions.Usage);
            return 0;
        }
        string key;
        try
        {
            // The listed exceptions are those expected from a missing, unreadable, malformed or
            // incomplete file; they become one line of text instead of a stack trace.
            key = ReadSocketKey(options.Settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Console.Error.WriteLine("dicehost-servers: " + e.Message);
            return 1;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Stops the runtime from ending the process on Ctrl+C, so Main can run on and dispose
            // the servers.
            e.Cancel = true;
            stop.Cancel();
        };
        // The GUID gives each run without --storage its own folder.
        string storage = options.Storage ?? Path.Combine(Path.GetTempPath(), "dicehost-servers-" + Guid.NewGuid().ToString("N"));
        // The "await using" variables are disposed in reverse order when Main leaves, so the
        // content server goes first and this one last.
        await using GameServer game = await GameServer.StartAsync(new GameServerOptions
        {
            DefaultKey = key,
            Listen = new ServerOptions { Port = options.GamePort },
        }).ConfigureAwait(false);
        await using ApiServer api = await ApiServer.StartAsync(new ServerOptions { Port = options.ApiPort }, storage).ConfigureAwait(false);
        await using ChatServer chat = await ChatServer.StartAsync(new ServerOptions { Port = options.ChatPort }).ConfigureAwait(false);
        // One line per server, in a fixed form, so scripts can read the ports.
        Console.WriteLine($"game server: {game.Host}:{game.Port}");
        Console.WriteLine($"api server: {api.BaseUri}");
        Console.WriteLine($"chat server: {chat.ChatUri}");
        Console.WriteLine("uploads: " + storage);
        await using ContentServer? content = options.Content is null
            ? null
            : await ContentServer.StartAsync(options.Content, new ServerOptions { Port = options.ContentPort }).ConfigureAwait(false);
        if (content is not null) Console.WriteLine($"content server: {content.BaseUri} ({content.RootFolder})");
        Console.WriteLine("Ctrl+C stops them.");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C.
        }
        Console.WriteLine("stopping");
        return 0;
    }

    /// <summary>The "SOCKET_AES_KEY" of a settings file: the host's default key, which the game server must share.</summary>
    internal static string ReadSocketKey(string settingsFile)
    {
        JsonNode? root = JsonNode.Parse(File.ReadAllText(settingsFile));
        // One test rejects a root that is not an object, a missing key and a value that is not a
        // string.
        if (root is not JsonObject settings || settings["SOCKET_AES_KEY"] is not JsonValue value || !value.TryGetValue(out string? key))
            throw new FormatException(settingsFile + " has no SOCKET_AES_KEY");
        // 32 hexadecimal digits spell 16 bytes, the size of an AES-128 key. The key is returned as
        // text, not decoded.
        if (key.Length != 32 || !key.All(char.IsAsciiHexDigit))
            throw new FormatException(settingsFile + ": SOCKET_AES_KEY is not 32 hexadecimal characters");
        return key;
    }
}
