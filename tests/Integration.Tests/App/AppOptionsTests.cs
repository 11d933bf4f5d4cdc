/*
 * Checks how command-line arguments turn into an AppOptions and, through ToEngineOptions, into the
 * EngineOptions a host is built from. No process is started: each test hands an argument array
 * straight to AppOptions.Parse and looks at the result. Parse answers in one of two ways, an
 * options object with a null error, or null with the reason in the out parameter, and the tests
 * cover both. They share no state, so they can run in any order. Refusals are matched by a
 * fragment of the message, which makes those fragments part of what Parse must keep.
 */
using DiceHost.App;
using DiceHost.Engine.Platform;

namespace DiceHost.Integration.Tests.App;

public sealed class AppOptionsTests
{
    [Fact]
    public void Defaults_are_a_windowed_android_phone_at_640_by_1140()
    {
        AppOptions o = AppOptions.Parse([], out string? error)!;
        Assert.Null(error);
        // Frames and DataDir stay null when their flags are absent, so later code can tell "not
        // given" from a chosen value.
        Assert.Equal((false, null, RuntimePlatform.Android, null, 640, 1140), (o.Headless, o.Frames, o.Platform, o.DataDir, o.Width, o.Height));
    }

    [Fact]
    public void Every_flag_is_read_in_both_spellings()
    {
        // The list mixes the two spellings, a name followed by its value and name=value, so Parse
        // must consume one or two array elements depending on the flag's form.
        AppOptions o = AppOptions.Parse(["--headless", "--frames", "300", "--platform=ios", "--data-dir", "/tmp/d", "--width=720", "--height", "1280"], out _)!;
        Assert.Equal((true, 300, RuntimePlatform.IPhonePlayer, "/tmp/d", 720, 1280), (o.Headless, o.Frames, o.Platform, o.DataDir, o.Width, o.Height));
        // The comparison is exact, with no tolerance, so the parsed text must give the same float
        // as the literal. There is no --headless here because the two flags exclude each other.
        Assert.Equal(0.025f, AppOptions.Parse(["--frame-time=0.025"], out _)!.FrameTime);
        // --frames-from is only accepted beside --screenshot, hence the longer list. Its value
        // contains a space and must arrive whole, as one array element.
        Assert.Equal("Panel.Show board", AppOptions.Parse(["--frames", "5", "--screenshot", "x.png", "--frames-from", "Panel.Show board"], out _)!.FramesFrom);
        EngineOptions e = o.ToEngineOptions();
        Assert.Equal((RuntimePlatform.IPhonePlayer, "/tmp/d", 720, 1280), (e.Platform, e.DataDir, e.ScreenWidth, e.ScreenHeight));
    }

    [Fact]
    public void A_device_profile_sets_screen_safe_area_and_os_and_explicit_flags_win()
    {
        // No --platform is given, so the iPhone platform comes from the profile and replaces the
        // Android default, as the profile's size replaces 640 by 1140.
        EngineOptions phone = AppOptions.Parse(["--device-profile", "iphone-1242x2688"], out _)!.ToEngineOptions();
        Assert.Equal((RuntimePlatform.IPhonePlayer, 1242, 2688, 17), (phone.Platform, phone.ScreenWidth, phone.ScreenHeight, phone.OsVersion));
        Assert.Equal(102f, phone.SafeArea!.Value.y);

        EngineOptions overridden = AppOptions.Parse(["--device-profile=tablet-1536x2048", "--platform", "ios", "--width", "800", "--height", "1200"], out _)!.ToEngineOptions();
        Assert.Equal((RuntimePlatform.IPhonePlayer, 800, 1200), (overridden.Platform, overridden.ScreenWidth, overridden.ScreenHeight));
        // A safe area is a rectangle in the pixels of one particular screen; with 800 by 1200 in
        // place of the profile's 1536 by 2048, none is passed on.
        Assert.Null(overridden.SafeArea);

        // An unknown profile is refused with a message that names known ones, so renaming the
        // profile expected below breaks this test.
        Assert.Null(AppOptions.Parse(["--device-profile", "toaster"], out string? error));
        Assert.Contains("android8-1080x2340", error);
    }

    /// <summary>
    /// The locale and the language are separate results. ms-MY is a valid locale that keeps its
    /// name although its language maps to Unknown, fr-fr is normalised to fr-FR, and the two zh
    /// rows show that the region decides between traditional and simplified Chinese.
    /// </summary>
    [Theory]
    [InlineData("ms-MY", "ms-MY", SystemLanguage.Unknown)]
    [InlineData("fr-fr", "fr-FR", SystemLanguage.French)]
    [InlineData("zh-TW", "zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-CN", "zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("pt-BR", "pt-BR", SystemLanguage.Portuguese)]
    public void The_locale_flag_names_the_devices_locale_and_language(string flag, string locale, SystemLanguage language)
    {
        EngineOptions e = AppOptions.Parse(["--device-profile", "tablet-1536x2048", "--locale", flag], out _)!.ToEngineOptions();
        Assert.Equal((locale, language), (e.Locale, e.SystemLanguage));
        Assert.Null(AppOptions.Parse(["--locale", "xx-NOPE"], out string? error));
        Assert.Contains("--locale needs", error);
    }

    [Fact]
    public void Without_the_locale_flag_the_device_has_the_desktops_culture()
    {
        // Read at run time, so the test holds on a machine with any display language. It is the UI
        // culture that counts, not the one used for formatting.
        string expected = System.Globalization.CultureInfo.CurrentUICulture.Name;
        Assert.Equal(expected, AppOptions.Parse([], out _)!.ToEngineOptions().Locale);
    }

    [Fact]
    public void Desktop_means_the_platform_the_app_runs_on()
    {
        // The upper-case spelling also shows that the platform name is matched without regard to
        // case.
        RuntimePlatform p = AppOptions.Parse(["--platform", "DESKTOP"], out _)!.Platform;
        Assert.Equal(OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer, p);
    }

    /// <summary>
    /// The first value of a row is the expected fragment and the rest become the argument array.
    /// The rows cover missing values, values just outside a range (port 0 and 65536), and flags
    /// that are valid alone but not in that combination. "+80" is refused although a lenient
    /// integer parse would take it, and "::1:8080" because an IPv6 host needs brackets to separate
    /// it from the port.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("--frames needs", "--frames")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "-3")]
    [InlineData("--frames needs", "--frames", "ten")]
    [InlineData("--platform needs", "--platform", "windows-phone")]
    [InlineData("--width needs", "--width", "99999")]
    [InlineData("--height needs", "--height=")]
    [InlineData("--data-dir needs", "--data-dir")]
    [InlineData("--screenshot needs a file", "--screenshot")]
    [InlineData("--unpaced goes with --headless", "--unpaced")]
    [InlineData("--screenshot needs a window run", "--screenshot", "a.png")]
    [InlineData("--screenshot needs a window run", "--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("unknown option '--headless=yes'", "--headless=yes")]
    [InlineData("--game-server needs", "--game-server")]
    [InlineData("--game-server needs", "--game-server", "127.0.0.1")]
    [InlineData("--game-server needs", "--game-server", ":8080")]
    [InlineData("--game-server needs", "--game-server", "127.0.0.1:0")]
    [InlineData("--game-server needs", "--game-server", "127.0.0.1:65536")]
    [InlineData("--game-server needs", "--game-server", "127.0.0.1:+80")]
    [InlineData("--game-server needs", "--game-server", "::1:8080")]
    [InlineData("--game-server needs", "--game-server=[]:8080")]
    [InlineData("--chat-server needs", "--chat-server")]
    [InlineData("--chat-server needs", "--chat-server", "http://127.0.0.1:8070/chat")]
    [InlineData("--chat-server needs", "--chat-server", "127.0.0.1:8070")]
    [InlineData("--api-server needs", "--api-server", "ws://127.0.0.1:8088/")]
    [InlineData("--api-server needs", "--api-server", "/relative")]
    [InlineData("--frame-time needs", "--frame-time", "0")]
    [InlineData("--frame-time needs", "--frame-time", "-0.1")]
    [InlineData("--frame-time needs", "--frame-time=2")]
    [InlineData("--frame-time needs", "--frame-time", "fast")]
    [InlineData("--frame-time goes with a window run", "--headless", "--frame-time", "0.02")]
    [InlineData("--frames-from needs", "--frames", "5", "--screenshot", "x.png", "--frames-from=")]
    [InlineData("--frames-from goes with --screenshot", "--frames", "5", "--frames-from", "Main")]
    public void Bad_flags_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out string? error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Ports 1 and 65535 are the accepted ends of the range. The brackets around an IPv6 address
    /// only delimit it: "[::1]:65535" gives the host "::1".
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8080", "127.0.0.1", 8080)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    public void The_game_server_flag_names_host_and_port(string flag, string host, int port)
    {
        Assert.Equal((host, port), AppOptions.Parse(["--game-server", flag], out _)!.GameServer);
        Assert.Equal((host, port), AppOptions.Parse(["--game-server=" + flag], out _)!.GameServer);
        Assert.Null(AppOptions.Parse([], out _)!.GameServer);
    }

    /// <summary>
    /// A version is plain digits from 1 up, so "v2" and "+2" both fail. A server must be an
    /// absolute http or https address, which rules out ftp and file. In the last row each flag is
    /// valid alone; the pair is refused because a version only selects what an embedded server
    /// offers.
    /// </summary>
    [Theory]
    [InlineData("--content-version needs", "--content-version")]
    [InlineData("--content-version needs", "--content-version", "0")]
    [InlineData("--content-version needs", "--content-version", "-1")]
    [InlineData("--content-version needs", "--content-version", "v2")]
    [InlineData("--content-version needs", "--content-version=+2")]
    [InlineData("--content-server needs", "--content-server")]
    [InlineData("--content-server needs", "--content-server", "127.0.0.1:8090")]
    [InlineData("--content-server needs", "--content-server", "ftp://127.0.0.1/")]
    [InlineData("--content-server needs", "--content-server=file:///tmp/content")]
    [InlineData("--content-server needs", "--content-server", "content/v2")]
    [InlineData("with --content-server none is embedded", "--content-server", "http://127.0.0.1:8090/", "--content-version", "2")]
    public void Bad_content_flags_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out string? error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData(new[] { "--content-version", "2" }, 2, null)]
    [InlineData(new[] { "--content-version=1" }, 1, null)]
    [InlineData(new[] { "--content-server", "http://127.0.0.1:8090/" }, null, "http://127.0.0.1:8090/")]
    [InlineData(new[] { "--content-server=https://localhost/cdn" }, null, "https://localhost/cdn")]
    [InlineData(new string[0], null, null)]
    public void The_content_flags_pick_the_version_or_the_server(string[] args, int? version, string? server)
    {
        AppOptions o = AppOptions.Parse(args, out string? error)!;
        Assert.Null(error);
        Assert.Equal(version, o.ContentVersion);
        // Compared as text because attribute arguments cannot hold a Uri; the null-conditional
        // lets rows without a server compare null with null.
        Assert.Equal(server, o.ContentServer?.AbsoluteUri);
    }

    [Fact]
    public void The_chat_and_api_flags_name_the_servers_and_default_to_embedded_ones()
    {
        AppOptions o = AppOptions.Parse(["--chat-server", "wss://127.0.0.1:8070/chat", "--api-server=http://127.0.0.1:8088/"], out _)!;
        Assert.Equal(new Uri("wss://127.0.0.1:8070/chat"), o.ChatServer);
        Assert.Equal(new Uri("http://127.0.0.1:8088/"), o.ApiServer);
        AppOptions none = AppOptions.Parse([], out _)!;
        // Null means no server was named, and the app then embeds its own, as the default run in
        // AppChatTests shows.
        Assert.Null(none.ChatServer);
        Assert.Null(none.ApiServer);
    }
}
