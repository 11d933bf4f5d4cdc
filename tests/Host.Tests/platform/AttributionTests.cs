/*
 * Drives the attribution, push and analytics managers on a simulated phone and checks what reaches
 * the simulated SDKs and the scripts. A test creates a PhoneFixture for one platform, writes the
 * settings, adds the manager component, starts it, mostly through Lua run by f.Eval, and then
 * calls f.Wait so that delayed answers can arrive. The results are read from f.P, the simulated
 * device, from f.Log, or from Lua globals that an earlier Eval left behind. Since settings and
 * managers are reached through static Instance members, the fixture has to exist before any of
 * them is touched.
 */
using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Native;
using DiceHost.Platform;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.platform;

/// <summary>Attribution (start, cached events, secret, heartbeat, ids, callbacks), push messages and tokens, analytics events.</summary>
public class AttributionTests
{
    private const string AppToken = "q7w2e9r4t1y6", PlayToken = "p4l9a2";

    /// <summary>
    /// Writes both tokens before the component is added, so they are in place whenever the manager
    /// reads them. Call it with a live fixture, and again after f.Reboot(), when the manager has to
    /// be built anew.
    /// </summary>
    private static AdjustManager Adjust(PhoneFixture f)
    {
        GameSettings.Instance.SetSdkSetting(AdjustManager.AppTokenSetting, AppToken);
        GameSettings.Instance.SetSdkSetting(AdjustManager.PlayTimeEventTokenSetting, PlayToken);
        return new GameObject("Adjust").AddComponent<AdjustManager>();
    }

    /// <summary>
    /// Three events are tracked too early: one wants revenue but has amount 0, one has no token,
    /// one carries 2.5 USD. The start must then deliver the first and third in that order, ahead of
    /// an event tracked after it.
    /// </summary>
    [Fact]
    public void EventsTrackedBeforeTheStartAreSentAtItInOrderAndRevenueNeedsAnAmount()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Adjust(f);
        f.Eval("local a = AdjustManager.Instance a:TrackEvent('ev1', 'USD', true, 0) a:TrackEvent('', 'USD', false, 0) a:TrackEvent('ev2', 'USD', true, 2.5)");
        // Before the start the manager holds the events itself; the SDK has seen none of them.
        Assert.Empty(f.P.Attribution.Tracked);
        f.Eval("AdjustManager.Instance:InitAdjustSDK('', '', '', nil) AdjustManager.Instance:TrackEvent('ev3', 'EUR', false, 9)");
        // Revenue needs both the flag and an amount above zero: ev1 has the flag with 0 and
        // arrives bare, ev3 has 9 without the flag and arrives bare too, and only ev2 keeps its
        // 2.5 USD. The event without a token is dropped.
        Assert.Equal([new AttributionEvent("ev1"), new AttributionEvent("ev2", 2.5, "USD"), new AttributionEvent("ev3")], f.P.Attribution.Tracked);
        // The start was given no app token, so the one from the settings is used.
        Assert.Equal(AppToken, f.P.Attribution.Config!.AppToken);
        Assert.Equal(AttributionConfig.Sandbox, f.P.Attribution.Config.Environment);
        Assert.True(f.Log.Has(AdjustManager.LOG_TAG + " : track event: ev3"));
        // A second start does nothing.
        f.Eval("AdjustManager.Instance:InitAdjustSDK('zzzzzzzzzzzz', '', '', nil)");
        // The second call passes a different token, so a restart would show up here as a second
        // Start call.
        Assert.Single(f.P.Calls, c => c.Name == "Attribution.Start");
        Assert.Equal(true, f.Eval("return AdjustManager.Instance:IsInitComplete()")[0]);
    }

    // (secret, splitter, the secret the SDK gets, started)
    [Theory]
    [InlineData("1|2|3|4|5", "|", new long[] { 1, 2, 3, 4, 5 }, true)]
    [InlineData("1,2,3,4", ",", null, true)]
    [InlineData("1,2,3,4,5,6", ",", null, true)]
    [InlineData("", ",", null, true)]
    [InlineData("1,2,x3,4,5", ",", null, false)]
    public void TheAppSecretNeedsFiveWholeNumbersAndIsNeverLogged(string secret, string splitter, long[]? expected, bool started)
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        Adjust(f);
        // The token is passed in rather than taken from the settings; it is 12 characters long,
        // which is all the log may reveal about it.
        f.Eval($"AdjustManager.Instance:InitAdjustSDK('abcdefgh1234', '{secret}', '{splitter}', nil)");
        Assert.Equal(started, f.P.Attribution.Started);
        if (started)
        {
            Assert.Equal("abcdefgh1234", f.P.Attribution.Config!.AppToken);
            // Five parts become the numbers 1 to 5. Four or six parts give a null secret, yet the
            // SDK still starts. Only a part that is no number, such as x3 in third place, stops
            // the start and logs an error naming that part.
            Assert.Equal(expected, f.P.Attribution.Config.AppSecret);
        }
        else Assert.True(f.Log.Has("the app secret's part 3 is not a whole number", LogType.Error));
        // The length check is needed because every string contains the empty string: without it
        // the row with no secret would fail on any log line.
        Assert.DoesNotContain(f.Log.Lines, l => l.text.Contains("abcdefgh1234") || (secret.Length > 0 && l.text.Contains(secret)));
        Assert.True(f.Log.Has("InitAdjustSDK appToken: (12 characters)"));
    }

    [Fact]
    public void PlayTimeCountsOnlyWhileThePlayerTouchesAndSendsOneEventPerDelay()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        // With a delay of 20 s the 25 s played below hold exactly one event: it falls due at 20 s,
        // and a second would need another 20 s.
        AdjustManager.EventDelay = 20;
        AdjustManager m = Adjust(f);
        m.InitAdjustSDK("", "", "", null);
        void Touch()
        {
            // Time has to pass between press and release so that the engine's updates can see the
            // key down.
            InputState.PressKey(KeyCode.Mouse0);
            f.Wait(0.05);
            InputState.ReleaseKey(KeyCode.Mouse0);
        }
        // Touched every 10 s: 25 s of play.
        for (int i = 0; i < 3; i++)
        {
            Touch();
            // The touches start at about 0, 10 and 20 s and 5 s follow the last, which makes 25 s
            // plus three short presses. No gap is long enough to stop the clock.
            f.Wait(i < 2 ? 10 : 5);
        }
        var playTime = f.P.Attribution.Tracked.Where(e => e.Token == PlayToken).ToList();
        AttributionEvent one = Assert.Single(playTime);
        // The order of the parameters counts as well: the checks below read them by index.
        Assert.Equal(["Session", "TimeStamp", "EventVersion"], one.CallbackParameters!.Select(p => p.Key));
        Assert.True(Guid.TryParseExact(one.CallbackParameters![0].Value, "D", out _));
        // Seven fraction digits and a numeric offset are required, so a time written with a
        // trailing Z would not match.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}[+-]\d\d:\d\d$", one.CallbackParameters[1].Value);
        Assert.Equal("2", one.CallbackParameters[2].Value);
        // The last touch was 5 s ago: 25 s more count, then the clock stops until the next touch.
        float before = m.PlayTime;
        f.Wait(40);
        // Play counts for 30 s after a touch. 5 s of that had passed already, so only 25 of the 40
        // s waited are added; the half second on either side leaves room for the update steps.
        Assert.InRange(m.PlayTime - before, 24.5f, 25.5f);
        float stopped = m.PlayTime;
        f.Wait(10);
        Assert.Equal(stopped, m.PlayTime);
        Touch();
        f.Wait(5);
        // The press lasts 0.05 s and the wait 5 s, so about 5.05 s are added: the clock resumes
        // from where it stopped and does not make up for the idle time.
        Assert.InRange(m.PlayTime - stopped, 4.9f, 5.2f);
        // Going to the background stops it at once.
        f.P.SetBackground(true);
        f.P.SetBackground(false);
        // Read after the return to the foreground. The last touch is only about 5 s old, yet the
        // clock stays still: coming back does not count as a touch.
        float paused = m.PlayTime;
        f.Wait(5);
        Assert.Equal(paused, m.PlayTime);
    }

    /// <summary>
    /// The first run gets an adid from the SDK and stores it. After the reboot the SDK has none to
    /// give, so the same value can only come from secure storage.
    /// </summary>
    [Fact]
    public void TheAdidSurvivesAReinstallThroughSecureStorage()
    {
        // A directory of its own keeps values stored by another run from being found here.
        string dir = Path.Combine(Path.GetTempPath(), "dicehost-adid-" + Guid.NewGuid().ToString("N"));
        using var f = new PhoneFixture(PhoneFixture.Android, dataDir: dir);
        Adjust(f);
        f.Eval("AdjustManager.Instance:InitAdjustSDK('', '', '', nil)");
        // The adid arrives only after the system delay; the extra 0.05 s lets the callback be
        // handled.
        f.Wait(f.P.Options.SystemDelay + 0.05);
        string adid = f.P.Attribution.NextAdid;
        Assert.Equal(new object?[] { adid, adid }, f.Eval("return AdjustManager.Instance:GetAdid(), NativeManager.GetAdid()"));
        f.Reboot();
        Adjust(f);
        f.P.Attribution.NextAdid = "";
        f.Eval("AdjustManager.Instance:InitAdjustSDK('', '', '', nil)");
        f.Wait(f.P.Options.SystemDelay + 0.05);
        Assert.Equal(adid, f.Eval("return AdjustManager.Instance:GetAdid()")[0]);
        // Latin1 turns each byte into one character, so a binary file can be read as text and an
        // adid stored in plain form would be found.
        Assert.DoesNotContain(adid, File.ReadAllText(f.P.SecureStorage.FilePath, System.Text.Encoding.Latin1));
    }

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void AdvertisingIdsByPlatform(string platform)
    {
        using var f = new PhoneFixture(platform);
        Adjust(f);
        f.Eval("AdjustManager.Instance:InitAdjustSDK('', '', '', nil) AdjustManager.Instance:SetGoogleAdId()");
        f.Wait(f.P.Options.SystemDelay + 0.05);
        bool android = platform == PhoneFixture.Android;
        // Android yields only the Google id and iOS only the IDFA, although the script asks for
        // the Google id on both. The third value, the IDFV, stays empty on either platform.
        Assert.Equal(new object?[] { android ? f.P.Attribution.GoogleAdId : "", android ? "" : f.P.Attribution.Idfa, "" },
            f.Eval("return NativeManager.GetGoogleAdId(), NativeManager.GetIdfa(), NativeManager.GetIdfv()"));
    }

    [Fact]
    public void AttributionChangesAndDeferredLinksReachTheScriptFunctions()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Adjust(f);
        // Set before the start, so that the link is there when the delayed callbacks fire.
        f.P.Attribution.DeferredDeeplink = "dicehost://room/9?c=spring";
        // The callbacks are global script functions found by exactly these names, so a changed
        // spelling would go unheard. The variables they fill are globals too, which lets the next
        // Eval read them.
        f.Eval("function OnAdjustAttributionChangedCallback(a) net = a.network tracker = a.trackerName end " +
            "function OnAjustDeferredDeeplinkCallback(url) link = url end AdjustManager.Instance:InitAdjustSDK('', '', '', function() end)");
        f.Wait(f.P.Attribution.AttributionDelay + 0.05);
        Assert.Equal(new object?[] { "Organic", "Organic", "dicehost://room/9?c=spring", "dicehost://room/9?c=spring" },
            f.Eval("return net, tracker, link, AdjustManager.Instance:GetDeeplinkURL()"));
        Assert.True(f.Log.Has("Attribution changed!"));
        Assert.True(f.Log.Has("Deferred deeplink reported!"));
        f.P.Attribution.ChangeAttribution(new AttributionRecord("Spring", "t9", "Campaign Net", "spring", null, null, null, null));
        f.Wait(0.05);
        // The change must arrive both ways: pushed to the script function and stored for
        // GetAdjustAttribution.
        Assert.Equal(new object?[] { "Campaign Net", "Campaign Net" }, f.Eval("return net, AdjustManager.Instance:GetAdjustAttribution().network"));
        // A script that fails in the callback does not reach the SDK's side.
        f.Eval("function OnAdjustAttributionChangedCallback(a) error('boom') end");
        f.P.Attribution.ChangeAttribution(new AttributionRecord(null, null, null, null, null, null, null, null));
        f.Wait(0.05);
        // Scripts still run after the failing callback. On Android the panel call answers -1 at
        // once, within the same Eval and without a wait; Lua integers arrive in C# as long.
        Assert.Equal(new object?[] { -1L }, f.Eval("r = nil AdjustManager.Instance:OpenTrackPreAuthoritySystemPanel(1, function(v) r = v end) return r"));
    }

    /// <summary>
    /// Collects each event as "name|data" in the global Lua table push. Calling it starts an empty
    /// list, and it has to be called again after a reboot, which drops the script state.
    /// </summary>
    private static void ListenPush(PhoneFixture f) =>
        f.Eval("push = {} for _, e in ipairs({'PushLootController:getFCMPushLootReward', 'PushLootController:getFCMPushClick', 'FirebaseTokenReceived'}) do " +
            "LuaFuncManager.Instance:addCustomListener(e, function(d) push[#push + 1] = e .. '|' .. tostring(d) end) end");

    private static string[] Push(PhoneFixture f)
    {
        // Joins the list into one string so that a single value crosses from Lua. ListenPush must
        // have run, and no entry may contain a line break.
        string all = (string)f.Eval("return table.concat(push, '\\n')")[0]!;
        // Splitting an empty string would give one empty entry, so an empty list is returned
        // explicitly.
        return all.Length == 0 ? [] : all.Split('\n');
    }

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void PushMessagesBecomeLootAndClickEvents(string platform)
    {
        using var f = new PhoneFixture(platform);
        ListenPush(f);
        FirebaseManager m = new GameObject("Firebase").AddComponent<FirebaseManager>();
        m.Initialize();
        // Leaves room for two delayed answers in a row during the start.
        f.Wait(2 * f.P.Options.SystemDelay + 0.05);
        Assert.Equal(new object?[] { true, f.P.Push.Token }, f.Eval("return FirebaseManager.Instance:isCompleteInit(), FirebaseManager.Instance:getMessageToken()"));
        Assert.True(f.Log.Has("Firebase Start Initialize"));
        f.P.Push.Deliver(new PushMessage([new("LootId", "7"), new("other", "x"), new("push_stat", "a")]));
        f.P.Push.Deliver(new PushMessage([new("LootId", "8")]));
        f.P.Push.Deliver(new PushMessage(null));
        f.P.Push.Deliver(null);
        f.Wait(0.05);
        // Each message with data raises a loot event, then a click event; a missing push_stat
        // gives a click without data and the key "other" is ignored. The message with null data
        // and the null message raise nothing, so four deliveries give four entries.
        Assert.Equal(["PushLootController:getFCMPushLootReward|7", "PushLootController:getFCMPushClick|a", "PushLootController:getFCMPushLootReward|8",
            "PushLootController:getFCMPushClick|"], Push(f));
        Assert.True(f.Log.Has("Received a new message : null"));
        // The id of the latest loot message is kept until a script cleans it: 8 has replaced 7,
        // and the two empty messages did not clear it.
        Assert.Equal("8", f.Eval("local id = FirebaseManager.Instance:getLootId() FirebaseManager.Instance:cleanLootId() return id")[0]);
        Assert.Equal("", f.Eval("return FirebaseManager.Instance:getLootId()")[0]);
        // Tokens: a new one replaces the old; an event without one changes nothing.
        f.P.Push.RotateToken("tok-2");
        f.P.Push.RotateToken(null);
        f.Wait(0.05);
        Assert.Equal("tok-2", f.Eval("return FirebaseManager.Instance:getMessageToken()")[0]);
        Assert.True(f.Log.Has("Received Registration Token : null"));
    }

    [Theory]
    [InlineData(false, "Available", false)]
    [InlineData(true, "UnavailableMissing", false)]
    [InlineData(true, "Available", true)]
    public void PushStartsOnlyWithPermissionAndResolvedDependencies(bool permission, string status, bool started)
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        f.P.NotificationsEnabled = permission;
        f.P.Push.DependencyStatus = status;
        FirebaseManager m = new GameObject("Firebase").AddComponent<FirebaseManager>();
        m.Initialize();
        f.Wait(2 * f.P.Options.SystemDelay + 0.05);
        Assert.Equal(started, m.isCompleteInit());
        Assert.Equal(started ? 1 : 0, f.P.Push.Subscribers);
        // The warning belongs only to the case where permission is given and the dependencies
        // fail. Without permission the start ends quietly.
        Assert.Equal(permission && !started, f.Log.Has("Could not resolve Firebase Dependencies : UnavailableMissing", LogType.Warning));
    }

    /// <summary>
    /// Here the token comes through NativeManager.OpenPushAuthUI, with no FirebaseManager. The
    /// first request for player u1 raises the token event; after the reboot the same request raises
    /// none, because the delivery was remembered in the data directory.
    /// </summary>
    [Fact]
    public void TheIOSPushTokenReachesTheScriptsOncePerPlayerEvenAcrossRestarts()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dicehost-push-" + Guid.NewGuid().ToString("N"));
        using var f = new PhoneFixture(PhoneFixture.IOS, dataDir: dir);
        ListenPush(f);
        f.Eval("NativeManager.OpenPushAuthUI('u1')");
        f.Wait(2 * f.P.Options.SystemDelay + 0.05);
        Assert.Equal(["FirebaseTokenReceived|" + f.P.Push.Token], Push(f));
        Assert.Equal(f.P.Push.Token, IOSNative.s_token);
        Assert.True(f.Log.Has("[iOSNative FCM] Received Registration Token: " + f.P.Push.Token));
        f.P.Push.Deliver(new PushMessage([new("LootId", "1")]));
        f.Wait(0.05);
        Assert.True(f.Log.Has("[fcm]:OnMessageReceived"));
        f.Reboot();
        ListenPush(f);
        f.Eval("NativeManager.OpenPushAuthUI('u1')");
        f.Wait(1);
        Assert.Empty(Push(f));
        // The second request does not even subscribe to push again.
        Assert.Equal(0, f.P.Push.Subscribers);
    }

    [Fact]
    public void AnalyticsEventsKeepTheirParameterTypes()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        new GameObject("Firebase").AddComponent<FirebaseManager>();
        f.Eval("local m = FirebaseManager.Instance m:onFirebaseLogEvent('open') m:onFirebaseLogEvent('roll', 'dice', 2) " +
            "m:onFirebaseLogEvent('spend', 'value', 1.5) m:onFirebaseLogEvent('enter', 'room', 'r7') " +
            "m:onFirebaseLogEvent('level_up', { level = 12, ratio = 0.25, name = 'gold', flag = true })");
        var events = f.P.Analytics.Events;
        Assert.Equal(["open", "roll", "spend", "enter", "level_up"], events.Select(e => e.name));
        Assert.Empty(events[0].parameters);
        // The number type matters: a boxed int 2 would not equal the long 2, and 1.5 has to arrive
        // as a double.
        Assert.Equal(new AnalyticsParameter("dice", 2L), events[1].parameters.Single());
        Assert.Equal(new AnalyticsParameter("value", 1.5), events[2].parameters.Single());
        Assert.Equal(new AnalyticsParameter("room", "r7"), events[3].parameters.Single());
        // A Lua table has no fixed order of keys, so the parameters are compared as a dictionary.
        // The boolean is sent as the text "True", while numbers keep their type.
        Assert.Equal(new Dictionary<string, object> { ["level"] = 12L, ["ratio"] = 0.25, ["name"] = "gold", ["flag"] = "True" },
            events[4].parameters.ToDictionary(p => p.Name, p => p.Value));
        Assert.True(f.Log.Has("onFirebaseLogEvent name : open"));
    }

    /// <summary>
    /// The same script calls as on a phone must run through on a desktop, return empty ids and
    /// leave both managers not started.
    /// </summary>
    [Fact]
    public void OnADesktopNothingIsSentAndTheIdsAreEmpty()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        Adjust(f);
        FirebaseManager m = new GameObject("Firebase").AddComponent<FirebaseManager>();
        new GameObject("Report").AddComponent<TLDataReportManager>();
        m.Initialize();
        Assert.Equal(new object?[] { "", "", "", "", false, false },
            f.Eval("local a = AdjustManager.Instance a:TrackEvent('e', 'USD', true, 1) a:InitAdjustSDK('', '', '', nil) a:SetGoogleAdId() " +
                "FirebaseManager.Instance:onFirebaseLogEvent('x', { a = 1 }) TLDataReportManager.Instance:OnLogin('u', 1, 'n', 'a', 'id') " +
                "return a:GetAdid(), NativeManager.GetAdid(), NativeManager.GetIdfa(), NativeManager.GetGoogleAdId(), a:IsEnabled(), FirebaseManager.Instance:isCompleteInit()"));
        // Gives anything delayed the time to fail before the log is checked.
        f.Wait(3);
        Assert.False(f.Log.Has("", LogType.Error));
    }
    [Fact]
    public async Task PushEventsFromAWorkerThreadReachTheScriptsOnTheMainThread()
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        ListenPush(f);
        FirebaseManager m = new GameObject("Firebase").AddComponent<FirebaseManager>();
        // The SDK side talks to the manager through this interface, so the test calls it the same
        // way from a worker thread.
        var listener = (IPushListener)m;
        await Task.Run(() =>
        {
            listener.OnTokenReceived("tok-worker");
            listener.OnMessageReceived(new PushMessage([new("LootId", "9")]));
        });
        f.Wait(0.05);
        // The events reach Lua during f.Wait. The token adds no entry here: FirebaseManager keeps
        // it for getMessageToken and does not raise FirebaseTokenReceived.
        Assert.Equal(["PushLootController:getFCMPushLootReward|9", "PushLootController:getFCMPushClick|"], Push(f));
        Assert.Equal("tok-worker", m.getMessageToken());
    }
}
