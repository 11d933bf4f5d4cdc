/*
 * Turns the command-line arguments into an immutable options record, or into an error message at
 * the first argument it can't accept. Parse walks the list once, and each recognised option
 * replaces the record with a changed copy, so a repeated option takes its last value.
 */
using System.Globalization;

namespace DiceHost.Servers.Cli;

/// <summary>The command line of <c>dicehost-servers</c>.</summary>
internal sealed record ServersOptions
{
    public const string Usage = """
        usage: dicehost-servers [options]
          --game-port N      the game server's port on 127.0.0.1 (default: a free port)
          --api-port N       the HTTP API's port on 127.0.0.1 (default: a free port)
          --chat-port N      the chat websocket server's port on 127.0.0.1 (default: a free port)
          --settings FILE    the game settings whose SOCKET_AES_KEY the game server uses
                             (default: GameSettings.json beside this program)
          --storage DIR      where the API keeps uploads (default: a new temporary folder)
          --content DIR      also serve this server content version (e.g. the App's
                             ServerContent/v2) as the content server
          --content-port N   the content server's port on 127.0.0.1 (default: a free port)
          --help             show this text
        """;

    /// <summary>
    /// Zero, the default of the port properties, stands for a free port. It can only come from
    /// leaving the option out, since TryPort refuses 0.
    /// </summary>
    public int GamePort { get; init; }
    public int ApiPort { get; init; }
    public int ChatPort { get; init; }
    public string Settings { get; init; } = Path.Combine(AppContext.BaseDirectory, "GameSettings.json");
    public string? Storage { get; init; }
    public string? Content { get; init; }
    public int ContentPort { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>
    /// Returns null exactly when error is set, so callers need to test only one of them.
    /// </summary>
    public static ServersOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new ServersOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the next argument and moves i past it, so the loop doesn't read a value as an
            // option. When the option is last it returns null, which the checks below treat as a
            // missing value.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after --help, so "--help --bogus" still ends in an error.
                    o = o with { ShowHelp = true };
                    break;
                case "--game-port":
                    if (!TryPort(Value(), out int game)) return Fail(out error, "--game-port needs a port from 1 to 65535");
                    o = o with { GamePort = game };
                    break;
                case "--api-port":
                    if (!TryPort(Value(), out int api)) return Fail(out error, "--api-port needs a port from 1 to 65535");
                    o = o with { ApiPort = api };
                    break;
                case "--chat-port":
                    if (!TryPort(Value(), out int chat)) return Fail(out error, "--chat-port needs a port from 1 to 65535");
                    o = o with { ChatPort = chat };
                    break;
                case "--settings":
                    string? settings = Value();
                    if (string.IsNullOrWhiteSpace(settings)) return Fail(out error, "--settings needs a file");
                    // The path is made absolute against the current directory, but whether the
                    // file exists only shows when the key is read.
                    o = o with { Settings = Path.GetFullPath(settings) };
                    break;
                case "--storage":
                    string? storage = Value();
                    if (string.IsNullOrWhiteSpace(storage)) return Fail(out error, "--storage needs a folder");
                    o = o with { Storage = Path.GetFullPath(storage) };
                    break;
                case "--content":
                    string? content = Value();
                    // Unlike the other two paths, this folder must already exist.
                    if (string.IsNullOrWhiteSpace(content) || !Directory.Exists(content)) return Fail(out error, "--content needs an existing folder");
                    o = o with { Content = Path.GetFullPath(content) };
                    break;
                case "--content-port":
                    if (!TryPort(Value(), out int contentPort)) return Fail(out error, "--content-port needs a port from 1 to 65535");
                    o = o with { ContentPort = contentPort };
                    break;
                default:
                    return Fail(out error, $"unknown option '{arg}'");
            }
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+80", "-1" and " 80" fail. Null and numbers too
    /// large for an int also give false rather than throwing.
    /// </summary>
    private static bool TryPort(string? text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    /// <summary>
    /// Sets the message and returns null in one expression, so each check in Parse can leave with a
    /// single return.
    /// </summary>
    private static ServersOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
