/*
 * Turns the command line into an immutable options record, then into the engine's options. Parse
 * walks the arguments once, and each recognised option replaces the record with a changed copy;
 * the first bad value ends the parse through Fail with a null result and a message. Rules that
 * involve two options are checked after the loop, so the order on the command line does not matter
 * to them. ToEngineOptions then layers a device profile between the defaults and the explicitly
 * given flags, which is why the record also remembers whether platform and size were given.
 */
using System.Globalization;
using DiceHost.Engine.Platform;

namespace DiceHost.App;

/// <summary>The command line of <c>dicehost</c>.</summary>
internal sealed record AppOptions
{
    /// <summary>
    /// Upper bound for --width and --height only; ToEngineOptions does not apply it to a size that
    /// a device profile brings.
    /// </summary>
    public const int MaxResolution = 8192;

    /// <summary>
    /// Filled in from DeviceProfile.All on each read, the same list the --device-profile error
    /// prints, so a new profile shows up in both without editing the text.
    /// </summary>
    public static string Usage => UsageText.Replace("{PROFILES}", string.Join(", ", DeviceProfile.All.Select(p => p.Name)), StringComparison.Ordinal);

    /// <summary>
    /// The raw string is not interpolated, so the braces stay literal until Usage replaces that
    /// exact token. The defaults quoted here (640 x 1140, android) repeat the property initialisers
    /// below and have to be changed together with them.
    /// </summary>
    private const string UsageText = """
        usage: dicehost [options]
          --headless               run without a window (virtual clock, no pixels)
          --frames N               exit after N frames (exit code 0)
          --unpaced                with --headless: run frames back to back on the virtual clock
                                   instead of keeping it level with real time
          --platform P             simulated platform: android (default), ios or desktop
          --data-dir DIR           writable data folder (default: a per-user folder)
          --width W, --height H    game resolution in pixels (default 640 x 1140)
          --device-profile NAME    a simulated device (screen, safe area, OS); one of:
                                   {PROFILES}
          --locale NAME            the device's locale as a culture name, e.g. ms-MY
                                   (default: the desktop's culture)
          --screenshot FILE        with --frames, write the last frame as PNG (window runs)
          --game-server HOST:PORT  play against this game server (default: one embedded
                                   on 127.0.0.1 with a free port)
          --chat-server URL        chat on this websocket server (ws or wss URL; default: one
                                   embedded on 127.0.0.1 with a free port)
          --api-server URL         send HTTP API requests and reports to this root (http or
                                   https URL; default: one embedded on 127.0.0.1)
          --frame-time SECONDS     window runs: every frame advances the game clock by this much
                                   (a screenshot after N frames then shows one moment)
          --frames-from TEXT       with --screenshot: count the N frames from the frame that
                                   logs the first line containing TEXT (a moment of the game,
                                   not of how fast the machine booted)
          --content-version N      the content version the embedded content server offers
                                   (default: the newest the build wrote)
          --content-server URL     update content from this server (http or https root);
                                   none is embedded
          --help                   show this text
        """;

    public bool Headless { get; init; }
    /// <summary>
    /// Null when not given, which Program passes to the host's Run as 0; Parse lets only 1 and
    /// above through.
    /// </summary>
    public int? Frames { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;
    public string? DataDir { get; init; }
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 1140;
    public bool ShowHelp { get; init; }
    public DeviceProfile? Profile { get; init; }
    /// <summary>
    /// A full path, resolved against the working directory at parse time.
    /// </summary>
    public string? Screenshot { get; init; }
    public bool Unpaced { get; init; }

    /// <summary>The game server to play against; null embeds one on loopback.</summary>
    public (string Host, int Port)? GameServer { get; init; }

    /// <summary>The chat websocket server; null embeds one on loopback.</summary>
    public Uri? ChatServer { get; init; }

    /// <summary>The HTTP API's root; null embeds one on loopback.</summary>
    public Uri? ApiServer { get; init; }

    /// <summary>The server content version the embedded content server offers; null: the newest.</summary>
    public int? ContentVersion { get; init; }

    /// <summary>The content server to update from; null embeds one on loopback.</summary>
    public Uri? ContentServer { get; init; }

    /// <summary>The simulated device's locale; the desktop's culture when not given.</summary>
    public string Locale { get; init; } = CultureInfo.CurrentUICulture.Name;
    /// <summary>
    /// Seconds of game time per frame, above 0 and at most 1; null hands the window host no fixed
    /// step.
    /// </summary>
    public float? FrameTime { get; init; }

    /// <summary>With a screenshot: the log text whose first line starts the frame count; null counts from the start.</summary>
    public string? FramesFrom { get; init; }

    /// <summary>
    /// Tells an explicit "--platform android" from the Android default; the value alone could not
    /// show whether it should override a profile.
    /// </summary>
    private bool PlatformGiven { get; init; }
    /// <summary>
    /// Set by --width or --height alike, and both sizes then override the profile: "--width 800"
    /// alone with a profile gives 800 x 1140, the height coming from the default.
    /// </summary>
    private bool SizeGiven { get; init; }

    /// <summary>Parses the arguments; on failure returns null and says why.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--name=value" at the first '=', so "--frames-from=a=b" yields the value
            // "a=b". Requiring eq above 2 keeps the name from being empty: "--=x" stays whole and
            // ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Takes the inline value or consumes the next argument by advancing the loop's own
            // index, so a case must call it only once. The next argument is taken even when it
            // looks like an option: "--data-dir --headless" names a folder "--headless". An inline
            // empty value ("--data-dir=") is returned as empty instead of reaching for the next
            // argument. Null means the arguments ran out, which each caller's check rejects.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            // A repeated option overwrites the earlier one: "--width 100 --width 200" leaves 200.
            switch (arg)
            {
                // Switches take no value; with one, as in "--headless=true", the guard fails and
                // the argument is reported as unknown instead of having its value ignored.
                case "--headless" when inline is null:
                    o = o with { Headless = true };
                    break;
                case "--unpaced" when inline is null:
                    o = o with { Unpaced = true };
                    break;
                case "--help" or "-h" when inline is null:
                    // Parsing goes on after this, so a bad option later on the line still fails
                    // instead of showing the help.
                    o = o with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!TryPositive(Value(), int.MaxValue, out int frames)) return Fail(out error, "--frames needs a whole number of frames above 0");
                    o = o with { Frames = frames };
                    break;
                case "--width":
                    if (!TryPositive(Value(), MaxResolution, out int w)) return Fail(out error, $"--width needs a size from 1 to {MaxResolution}");
                    o = o with { Width = w, SizeGiven = true };
                    break;
                case "--height":
                    if (!TryPositive(Value(), MaxResolution, out int h)) return Fail(out error, $"--height needs a size from 1 to {MaxResolution}");
                    o = o with { Height = h, SizeGiven = true };
                    break;
                case "--platform":
                    RuntimePlatform? p = PlatformFor(Value());
                    if (p is null) return Fail(out error, "--platform needs android, ios or desktop");
                    o = o with { Platform = p.Value, PlatformGiven = true };
                    break;
                case "--device-profile":
                    string? profileName = Value();
                    DeviceProfile? profile = profileName is null ? null : DeviceProfile.Find(profileName);
                    if (profile is null)
                        return Fail(out error, "--device-profile needs one of " + string.Join(", ", DeviceProfile.All.Select(d => d.Name)));
                    o = o with { Profile = profile };
                    break;
                case "--locale":
                    string? locale = CultureNameOf(Value());
                    if (locale is null) return Fail(out error, "--locale needs a culture name such as ms-MY or en-US");
                    o = o with { Locale = locale };
                    break;
                case "--data-dir":
                    string? dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) return Fail(out error, "--data-dir needs a folder");
                    o = o with { DataDir = dir };
                    break;
                case "--screenshot":
                    string? shot = Value();
                    if (string.IsNullOrWhiteSpace(shot)) return Fail(out error, "--screenshot needs a file name");
                    o = o with { Screenshot = Path.GetFullPath(shot) };
                    break;
                case "--game-server":
                    (string, int)? server = EndPointOf(Value());
                    if (server is null) return Fail(out error, "--game-server needs HOST:PORT with a port from 1 to 65535, e.g. 127.0.0.1:8080");
                    o = o with { GameServer = server };
                    break;
                case "--chat-server":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out Uri? chat) || chat.Scheme is not ("ws" or "wss"))
                        return Fail(out error, "--chat-server needs a ws or wss URL, e.g. ws://127.0.0.1:8070/chat");
                    o = o with { ChatServer = chat };
                    break;
                case "--api-server":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out Uri? api) || api.Scheme is not ("http" or "https"))
                        return Fail(out error, "--api-server needs an http or https URL, e.g. http://127.0.0.1:8088/");
                    o = o with { ApiServer = api };
                    break;
                case "--frame-time":
                    // Invariant culture keeps '.' as the decimal separator whatever the desktop's
                    // locale. The range test is written as a negated "inside" so that NaN, for
                    // which both comparisons are false, is rejected too.
                    if (!float.TryParse(Value(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float ft) || !(ft > 0f && ft <= 1f))
                        return Fail(out error, "--frame-time needs seconds above 0 and at most 1");
                    o = o with { FrameTime = ft };
                    break;
                case "--frames-from":
                    string? from = Value();
                    // An empty text would match the first logged line whatever it says; blanks are
                    // allowed because the text is matched literally.
                    if (string.IsNullOrEmpty(from)) return Fail(out error, "--frames-from needs the text of a log line");
                    o = o with { FramesFrom = from };
                    break;
                case "--content-version":
                    // Only the form is checked here; whether the build wrote that version is found
                    // out when ContentServerLink starts.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version < 1)
                        return Fail(out error, "--content-version needs a version number from 1");
                    o = o with { ContentVersion = version };
                    break;
                case "--content-server":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out Uri? content) || content.Scheme is not ("http" or "https"))
                        return Fail(out error, "--content-server needs an http or https URL, e.g. http://127.0.0.1:8090/");
                    o = o with { ContentServer = content };
                    break;
                default:
                    // Quotes the argument as typed, including any "=value" cut from arg. Values
                    // without an option in front of them land here too.
                    return Fail(out error, $"unknown option '{args[i]}'");
            }
        }
        if (o.ContentServer is not null && o.ContentVersion is not null)
            return Fail(out error, "--content-version picks what the embedded server offers; with --content-server none is embedded");
        if (o.Unpaced && !o.Headless) return Fail(out error, "--unpaced goes with --headless (a window is paced by its display)");
        if (o.FrameTime is not null && o.Headless) return Fail(out error, "--frame-time goes with a window run (headless runs have --unpaced)");
        // RunWindow reads Frames without a null check when a screenshot is asked for, and relies
        // on this rule.
        if (o.Screenshot is not null && (o.Headless || o.Frames is null))
            return Fail(out error, "--screenshot needs a window run with --frames (headless runs draw no pixels)");
        if (o.FramesFrom is not null && o.Screenshot is null)
            return Fail(out error, "--frames-from goes with --screenshot (it picks the moment of the picture)");
        return o;
    }

    /// <summary>The engine's options: the device profile first, then the flags given explicitly over it.</summary>
    public EngineOptions ToEngineOptions()
    {
        var options = new EngineOptions { Platform = Platform, DataDir = DataDir, ScreenWidth = Width, ScreenHeight = Height, LogToConsole = true }
            .WithLocale(Locale);
        if (Profile is null) return options;
        options = Profile.Apply(options);
        if (PlatformGiven) options = options with { Platform = Platform };
        // The safe area is dropped with the size, since the profile's one belongs to the profile's
        // screen.
        if (SizeGiven) options = options with { ScreenWidth = Width, ScreenHeight = Height, SafeArea = null };
        return options;
    }

    /// <summary>
    /// Ignores case; "desktop" becomes the player of the system the host runs on, with Linux for
    /// anything but Windows and macOS. Null and unknown names give null.
    /// </summary>
    internal static RuntimePlatform? PlatformFor(string? name) => name?.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        "desktop" => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer,
        _ => null,
    };

    /// <summary>The canonical name of a known culture, or null.</summary>
    private static string? CultureNameOf(string? name)
    {
        // GetCultureInfo throws an ArgumentNullException for null, which the catch below does not
        // cover.
        if (string.IsNullOrWhiteSpace(name)) return null;
        try
        {
            // predefinedOnly refuses well-formed but made-up names, which could otherwise yield a
            // culture.
            CultureInfo culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            // Returns the culture's own spelling, so "MS-my" becomes "ms-MY"; the invariant
            // culture has an empty name and is refused.
            return culture.Name.Length == 0 ? null : culture.Name;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    /// <summary>"host:port", "[v6]:port"; the host without brackets, or null.</summary>
    internal static (string Host, int Port)? EndPointOf(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // The last colon separates the port, because a v6 host has colons itself: "[::1]:8080"
        // splits at index 5 into "[::1]" and 8080, and the host becomes "::1".
        int colon = text.LastIndexOf(':');
        // Covers both no colon (-1) and an empty host (0, as in ":8080").
        if (colon <= 0 || !TryPositive(text[(colon + 1)..], 65535, out int port)) return null;
        string host = text[..colon];
        // A host with colons must be bracketed: in "::1:8080" it is unclear where the address
        // ends, so it gives null.
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) return null;
        // "[]:80" gets this far with an empty host once its brackets are gone.
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return null;
        return (host, port);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and group separators fail, as do null
    /// and numbers too large for an int.
    /// </summary>
    private static bool TryPositive(string? text, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= max;

    /// <summary>
    /// Sets the message and returns null in one expression, so that Parse can leave with a single
    /// return statement.
    /// </summary>
    private static AppOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
