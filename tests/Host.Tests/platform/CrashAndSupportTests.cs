/*
 * Checks crash reporting and the support screens on a simulated phone, with a real local HTTP
 * server receiving the crash reports. The crash test runs the whole path: settings point the
 * manager at the server, a script error is raised through an event, Flush sends the report, and
 * the JSON the server stored is compared with the device and the notes. Support tests start the
 * manager from Lua and read the opened screen and user from f.P.Support. On a desktop both
 * managers must stay inactive even though their settings are filled in.
 */
using System.Text.Json;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Platform;
using DiceHost.Servers.Crash;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.platform;

/// <summary>The crash reporter (start by platform, reports at the local endpoint with their extras, the crash notes) and the support screens.</summary>
public class CrashAndSupportTests
{
    /// <summary>
    /// The two ids differ so that a manager picking the wrong platform's id is noticed.
    /// </summary>
    private const string AndroidAppId = "0a1b2c3d4e", IOSAppId = "9f8e7d6c5b";

    // A build without a channel flag serves the catappult store.
    private const string Channel = "catappult";

    /// <summary>
    /// Fills in both platforms whatever the fixture simulates, so the test can see that the manager
    /// chooses its own pair. It has to run before the BuglyManager component is added.
    /// </summary>
    private static void CrashSettings(Uri android, Uri ios)
    {
        GameSettings s = GameSettings.Instance;
        s.SetSdkSetting(BuglyManager.AndroidAppIdSetting, AndroidAppId);
        s.SetSdkSetting(BuglyManager.IOSAppIdSetting, IOSAppId);
        s.SetSdkSetting(BuglyManager.AndroidUploadUrlSetting, android.ToString());
        s.SetSdkSetting(BuglyManager.IOSUploadUrlSetting, ios.ToString());
    }

    [Theory]
    [InlineData(PhoneFixture.Android, AndroidAppId, CrashReportServer.AndroidPath)]
    [InlineData(PhoneFixture.IOS, IOSAppId, CrashReportServer.IOSPath)]
    public async Task AnErrorInAScriptBecomesAReportAtTheLocalEndpoint(string platform, string appId, string path)
    {
        // Started first, because its upload addresses go into the settings.
        await using CrashReportServer server = await CrashReportServer.StartAsync();
        using var f = new PhoneFixture(platform);
        CrashSettings(server.AndroidUploadUri, server.IOSUploadUri);
        // Stored before the component is added: the manager takes the player id from here, and the
        // reporter already has it below without any call to SetUserId.
        PlayerPrefs.SetString(BuglyManager.AccountUserIdKey, "player-7");
        new GameObject("Bugly").AddComponent<BuglyManager>();
        Assert.Equal(new object?[] { appId, (platform == PhoneFixture.Android ? server.AndroidUploadUri : server.IOSUploadUri).ToString(), Channel },
            f.Eval("return BuglyManager.BuglyAppId, BuglyManager.CrashSigntUploadUrl, BuglyManager.getPackageChannel()"));
        Assert.Equal(("player-7", Channel, true), (f.P.CrashReporter.UserId, f.P.CrashReporter.Config!.Channel, f.P.CrashReporter.Config.DebugMode));
        f.Eval("GameCrashHelper.Log('entered room', 7) GameCrashHelper.AddEventLog('roll', 3)");
        // The error is raised inside a listener, not directly in Eval. The dispatch below
        // therefore returns normally, and the failure travels through the error log to the crash
        // reporter.
        f.Eval("local ok = function() error('the dice fell off the table') end LuaFuncManager.Instance:addCustomListener('Demo:Crash', ok)");
        DiceHost.Script.LuaFuncManager.dispatchCustomEvent("Demo:Crash", "");
        f.Wait(0.05);
        // Logged before the flush, so a report made from a warning would break the single-report
        // check.
        Debug.LogWarning("a warning is no crash");
        // Waits for real network traffic; the limit turns a hanging upload into a failed test.
        await f.P.CrashReporter.Flush().WaitAsync(TimeSpan.FromSeconds(20));
        CrashReport report = Assert.Single(server.Reports);
        Assert.Equal((path, appId), (report.Path, report.AppId));
        JsonElement body = JsonDocument.Parse(report.Body).RootElement;
        Assert.Contains("the dice fell off the table", body.GetProperty("message").GetString());
        Assert.Equal("player-7", body.GetProperty("userId").GetString());
        JsonElement extras = body.GetProperty("extras");
        Assert.Equal(Screen.width + "x" + Screen.height, extras.GetProperty("ScreenSolution").GetString());
        Assert.Equal(SystemInfo.deviceModel, extras.GetProperty("deviceModel").GetString());
        // These values depend on the machine, so only their presence is checked; the key is passed
        // as the message to show which one is missing.
        foreach (string key in new[] { "deviceName", "deviceType", "deviceUId", "gDId", "gDName", "gDVdr", "gDVer", "gDVdrID", "graphicsMemorySize", "systemMemorySize", BuglyManager.EngineVersionKey })
            Assert.True(extras.TryGetProperty(key, out _), key);
        string notes = extras.GetProperty("DebugLog").GetString()!;
        // Each note is a time with milliseconds and the arguments joined by spaces; AddEventLog
        // puts "invoke event:" in front, so ('roll', 3) becomes "invoke event:roll 3". The end
        // anchor shows that the error itself adds no note.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} entered room 7\n\d\d:\d\d:\d\d\.\d{3} invoke event:roll 3$", notes);
        Assert.True(f.Log.Has("Package extra data"));
        // A new player id goes to the reporter.
        f.Eval("BuglyManager.Instance:SetUserId('player-8')");
        Assert.Equal("player-8", f.P.CrashReporter.UserId);
    }

    [Fact]
    public void OnADesktopCrashReportingStaysOff()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        // Both platforms are configured, so the empty values below come from the desktop platform
        // and not from missing settings.
        CrashSettings(new Uri("http://127.0.0.1:9/a"), new Uri("http://127.0.0.1:9/b"));
        new GameObject("Bugly").AddComponent<BuglyManager>();
        Assert.Equal(new object?[] { "", "" }, f.Eval("BuglyManager.Instance:SetUserId('u') BuglyManager.Instance:initBuglySDK('u') return BuglyManager.BuglyAppId, BuglyManager.CrashSigntUploadUrl"));
        Assert.False(f.Log.Has("", LogType.Error));
    }

    [Fact]
    public void TheCrashNotesKeepTheLast100LinesAndTheReportMapHasItsPlaceholders()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        // Writes 0 to 129. With 100 lines kept, the first 30 fall out and 30 to 129 remain; notes
        // left from earlier would be pushed out as well.
        for (int i = 0; i < 130; i++) GameCrashHelper.Log("line", i);
        string[] lines = GameCrashHelper.GetDebugLog().Split('\n');
        // Exactly 100 also means that the text has no line break at its end, which would split off
        // an empty last entry.
        Assert.Equal(100, lines.Length);
        Assert.EndsWith(" line 30", lines[0]);
        Assert.EndsWith(" line 129", lines[^1]);
        Dictionary<string, string> map = GameCrashHelper.GameCrashReport();
        foreach (string key in new[] { "crashTime", "userid", "gameStatus", "cameraStatus", "GameCgi", "duration", "isPause", "buildNumber", "DebugLog", "ScreenSolution" })
            Assert.True(map.ContainsKey(key), key);
        // Nothing is logged between the two calls, so the map must hold the very same notes.
        Assert.Equal(GameCrashHelper.GetDebugLog(), map["DebugLog"]);
    }

    [Fact]
    public async Task TheEndpointRefusesWhatIsNotAReport()
    {
        await using CrashReportServer server = await CrashReportServer.StartAsync();
        using var http = new HttpClient();
        // Valid JSON is not enough: an array is refused just like the broken text after it, since
        // a report has to be an object.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await http.PostAsync(server.AndroidUploadUri, new StringContent("[1,2]"))).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await http.PostAsync(server.AndroidUploadUri, new StringContent("{broken"))).StatusCode);
        // The refusal comes before the body is read and ends the connection: a client still writing the
        // megabyte would see a broken pipe instead of the answer. So it waits for the server's go-ahead first.
        using var oversize = new HttpRequestMessage(HttpMethod.Post, server.IOSUploadUri)
        {
            Content = new StringContent("{\"a\":\"" + new string('x', CrashReportServer.MaxBodyBytes) + "\"}"),
        };
        // The body is MaxBodyBytes letters plus 8 characters of JSON around them, so it exceeds
        // the limit by just 8 bytes.
        oversize.Headers.ExpectContinue = true;
        // By default the handler waits only a second for the go-ahead and then sends the body
        // anyway; a minute keeps a slow server from causing that.
        using var patient = new HttpClient(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromMinutes(1) });
        Assert.Equal(System.Net.HttpStatusCode.RequestEntityTooLarge, (await patient.SendAsync(oversize)).StatusCode);
        // None of the three refused bodies may be kept as a report.
        Assert.Empty(server.Reports);
    }

    private static void SupportSettings()
    {
        GameSettings.Instance.SetSdkSetting(AIhelpManager.AppKeySetting, "DICEHOST_app_0123456789abcdef");
        GameSettings.Instance.SetSdkSetting(AIhelpManager.AppIdSetting, "dicehost_platform_01234567");
        GameSettings.Instance.SetSdkSetting(AIhelpManager.DomainSetting, "support.dicehost.invalid");
    }

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void SupportStartsOnceAskedAndOpensItsScreensWithThePlayer(string platform)
    {
        using var f = new PhoneFixture(platform);
        SupportSettings();
        new GameObject("Support").AddComponent<AIhelpManager>();
        // Counts the completion events in a Lua global, so that later checks can tell one start
        // from two.
        f.Eval("done = 0 LuaFuncManager.Instance:addCustomListener('SettingController:OnAihelpCompleteInit', function() done = done + 1 end) " +
            "AIhelpManager.Instance:InitAIhelpSDK(nil)");
        // The start is asynchronous: straight after the call it is not complete yet.
        Assert.Equal(false, f.Eval("return AIhelpManager.Instance:IsCompleteInit()")[0]);
        f.Wait(f.P.Options.SystemDelay + 0.05);
        Assert.Equal(new object?[] { true, 1L }, f.Eval("return AIhelpManager.Instance:IsCompleteInit(), done"));
        Assert.True(f.P.Support.Logging);
        Assert.True(f.Log.Has(AIhelpManager.LOG_TAG + " : InitAIhelpSDK"));
        f.Eval("AIhelpManager.Instance:ShowFAQs('Ann', 'u-1', 's-3', AIhelpManager.ENTRAN_ID_ROBOT, 'vip|new')");
        // The script passes the name first and the id second, while SupportUser takes the id
        // first, then name, tags and server; swapped arguments would show here.
        Assert.Equal((new DiceHost.Native.SupportUser("u-1", "Ann", "vip|new", "{''}", "s-3"), SimulatedSupportScreens.Faq), (f.P.Support.User, f.P.Support.Screen));
        f.Eval("AIhelpManager.Instance:ShowElva('Ann', 'u-1', 's-3', AIhelpManager.ENTRAN_ID_HUMAN, '') AIhelpManager.Instance:ShowAIHelp('Ann', 'u-1', 's-3', 'E002', '')");
        // Looks at the state after both calls, so it cannot tell which of them opened the
        // conversation; the log line below proves that ShowAIHelp ran.
        Assert.Equal((SimulatedSupportScreens.Conversation, true), (f.P.Support.Screen, f.P.Support.HumanSupportButton));
        Assert.True(f.Log.Has(AIhelpManager.LOG_TAG + " : ShowAIHelp  E002"));
        // The SDK's message path also completes the start.
        AIhelpCallbacks.OnAIHelpInitialized("ok");
        f.Wait(0.05);
        // The event is raised for each completion, not just the first, so a script listening to it
        // has to cope with a repeat.
        Assert.Equal(new object?[] { 2L, true }, f.Eval("return done, AIhelpCallbacks.isAIHelpInited"));
    }

    [Fact]
    public void StartInitKeepsTheSdkStoppedAndTagsBecomeTheConfigMap()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        SupportSettings();
        AIhelpManager m = new GameObject("Support").AddComponent<AIhelpManager>();
        // Has to be set before InitAIhelpSDK, which then returns without calling the SDK's Init.
        m.START_INIT = true;
        m.InitAIhelpSDK(null);
        Assert.DoesNotContain(f.P.Calls, c => c.Name == "Support.Init");
        var map = m.GenerateConfigFromTagString("vip|new");
        var inner = (Dictionary<string, object>)map["elva-custom-metadata"];
        // The tag string is split at the bar, so "vip|new" gives two tags, held in a list one
        // level down in the map.
        Assert.Equal(["vip", "new"], (List<string>)inner["elva-tags"]);
        // No tags must give an empty list; a plain split would leave one empty tag in it.
        Assert.Empty((List<string>)((Dictionary<string, object>)m.GenerateConfigFromTagString("")["elva-custom-metadata"])["elva-tags"]);
    }

    [Fact]
    public void OnADesktopSupportOpensNothing()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        SupportSettings();
        new GameObject("Support").AddComponent<AIhelpManager>();
        // The arguments are mere fillers: the calls only have to return on a desktop, with the
        // start still incomplete.
        Assert.Equal(false, f.Eval("local m = AIhelpManager.Instance m:InitAIhelpSDK(nil) m:ShowFAQs('a', 'b', 'c', 'd', 'e') m:ShowElva('a', 'b', 'c', 'd', 'e') return m:IsCompleteInit()")[0]);
        f.Wait(1);
        Assert.False(f.Log.Has("", LogType.Error));
    }

    /// <summary>
    /// Short names for the simulation's own constants, so the checks above follow its values
    /// without repeating them.
    /// </summary>
    private static class SimulatedSupportScreens
    {
        public const string Faq = DiceHost.DeviceSim.SimulatedSupport.FaqScreen, Conversation = DiceHost.DeviceSim.SimulatedSupport.ConversationScreen;
    }
}
