/*
 * Drives the ad manager from Lua, as game scripts do, against a simulated ad network on a
 * simulated phone or desktop. Manager stores the settings, creates the component and registers Lua
 * listeners that fill the global list seen and the counter inits. Started then starts the SDK, and
 * tests load and show ads, moving time on with Wait. Results are read in several places: Seen for
 * the events, the phone's recorded calls for what reached the SDK, the log, and the analytics
 * events. Two tests call the listener interface from a worker thread, to check that the handling
 * moves to the main thread.
 */
using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Platform;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.platform;

/// <summary>The ad manager over the mediation SDK: start, load, ready, show, reward, close, failures and reloads, as custom events.</summary>
public class AdvertisingTests
{
    /// <summary>
    /// 86 characters long, the length that the manager's warning names. A key of another length
    /// leaves the SDK stopped, so tests that need a running SDK depend on it.
    /// </summary>
    internal const string SdkKey = "k0-ZyXwVuTsRqPoNmLkJiHgFeDcBa9876543210_abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRST";
    internal const string RewardedUnit = "0123456789abcdef", InterstitialUnit = "fedcba9876543210";

    /// <summary>
    /// Names without the prefix that Manager puts in front. An event that is not listed here gets
    /// no listener, so the checks that nothing was raised would not notice it.
    /// </summary>
    private static readonly string[] Events =
    [
        "OnRewardedAdLoadedEvent", "OnRewardedAdLoadFailedEvent", "OnRewardedAdDisplayedEvent", "OnRewardedAdFailedToDisplayEvent",
        "OnRewardedAdHiddenEvent", "OnRewardedAdReceivedRewardEvent", "OnRewardedAdRevenuePaidEvent", "OnInterstitialAdLoadedEvent",
        "OnInterstitialAdLoadFailedEvent", "OnInterstitialAdDisplayedEvent", "OnInterstitialAdFailedToDisplayEvent", "OnInterstitialAdHiddenEvent",
        "OnInterstitialAdRevenuePaidEvent",
    ];

    /// <summary>The manager created as the boot does, with the ad settings, and a script that writes down every ad event in order.</summary>
    internal static AppLovinAdManager Manager(PhoneFixture f, string sdkKey = SdkKey, string interstitial = InterstitialUnit)
    {
        GameSettings.Instance.SetSdkSetting(AppLovinAdManager.SdkKeySetting, sdkKey);
        GameSettings.Instance.SetSdkSetting(AppLovinAdManager.RewardedUnitSetting, RewardedUnit);
        GameSettings.Instance.SetSdkSetting(AppLovinAdManager.InterstitialUnitSetting, interstitial);
        AppLovinAdManager m = new GameObject("Ads").AddComponent<AppLovinAdManager>();
        // Each entry is the event name, a bar and the data as text, so an event with empty data
        // reads OnRewardedAdLoadedEvent| with nothing behind the bar. Both seen and inits are Lua
        // globals, because later Eval calls have to reach them.
        f.Eval("seen = {} for _, e in ipairs({'" + string.Join("','", Events) + "'}) do " +
            "LuaFuncManager.Instance:addCustomListener('AppLovinAdvertisingSDK:' .. e, function(data) seen[#seen + 1] = e .. '|' .. tostring(data) end) end " +
            "inits = 0 AppLovinAdManager.Instance:SetInitCompleteCallback(function() inits = inits + 1 end)");
        return m;
    }

    /// <summary>
    /// Lua joins the list with line breaks and C# splits it again. An empty list has to be handled
    /// apart, since splitting an empty string gives one empty entry instead of none.
    /// </summary>
    internal static string[] Seen(PhoneFixture f)
    {
        object?[] r = f.Eval("return table.concat(seen, '\\n')");
        string all = (string)r[0]!;
        return all.Length == 0 ? [] : all.Split('\n');
    }

    /// <summary>
    /// The SDK answers its start after SystemDelay; the extra 0.05 seconds carries the wait past
    /// that moment.
    /// </summary>
    private static void Started(PhoneFixture f)
    {
        f.Eval("AppLovinAdManager.Instance:InitAppLovinSDK()");
        f.Wait(f.P.Options.SystemDelay + 0.05);
    }

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void ARewardedAdLoadsShowsRewardsClosesAndTheNextOneLoads(string platform)
    {
        using var f = new PhoneFixture(platform);
        AppLovinAdManager m = Manager(f);
        Started(f);
        // Lua integers arrive as long, hence 1L.
        Assert.Equal(new object?[] { 1L, true }, f.Eval("return inits, AppLovinAdManager.Instance.isInited"));
        Assert.True(f.P.Ads.Verbose);
        Assert.True(f.Log.Has(AppLovinAdManager.LOG_TAG + "AppLovin SDK is initialized, start loading ads"));

        f.Eval("AppLovinAdManager.Instance:CreateAndLoadRewardedAd()");
        Assert.True(f.Log.Has(AppLovinAdManager.LOG_TAG + "Create And Load Rewarded Ad UnitId : " + RewardedUnit));
        // Loading is still under way after 0.9 seconds and finished after 1.1, so the two waits
        // enclose the moment at which the ad becomes ready.
        f.Wait(0.9);
        Assert.Empty(Seen(f));
        Assert.Equal(false, f.Eval("return AppLovinAdManager.Instance:IsRewardedVideoReady()")[0]);
        f.Wait(0.2);
        Assert.Equal(["OnRewardedAdLoadedEvent|"], Seen(f));
        Assert.Equal(new object?[] { true, SimulatedAdNetwork.Network }, f.Eval("return AppLovinAdManager.Instance:IsRewardedVideoReady(), AppLovinAdManager.Instance:GetAdapterClassName()"));
        Assert.True(f.Log.Has(AppLovinAdManager.LOG_TAG + "IsRewardedVideoReady : True"));

        f.Eval("AppLovinAdManager.Instance:ShowRewardedVideo()");
        f.Wait(0.1);
        // Revenue is reported when the ad is displayed, well before the reward, which comes only
        // when the ad has been watched.
        Assert.Equal(["OnRewardedAdLoadedEvent|", "OnRewardedAdDisplayedEvent|", "OnRewardedAdRevenuePaidEvent|"], Seen(f));
        Assert.Equal(new object?[] { SimulatedAdNetwork.RevenuePerImpression, "US" }, f.Eval("return AppLovinAdManager.Instance:GetAdPaidRevenue(), AppLovinAdManager.Instance:GetCurrencyCode()"));
        // Waits for the whole ad and a little more. The reward must come before the close, so a
        // script that acts on the close already knows of it.
        f.Wait(f.P.Ads.WatchSeconds + 0.15);
        Assert.Equal(["OnRewardedAdLoadedEvent|", "OnRewardedAdDisplayedEvent|", "OnRewardedAdRevenuePaidEvent|", "OnRewardedAdReceivedRewardEvent|", "OnRewardedAdHiddenEvent|"], Seen(f));
        Assert.True(f.Log.Has(AppLovinAdManager.LOG_TAG + "OnRewardedAdReceivedRewardEvent received for  1 roll"));
        // Closing loads the next one, once.
        Assert.Equal(2, f.P.Calls.Count(c => c.Name == "Ads.Load"));
        // Gives the reloaded ad time to arrive. The number of loads stays at two, so an ad that
        // finishes loading does not start another load.
        f.Wait(f.P.Ads.LoadSeconds + 0.1);
        Assert.Equal("OnRewardedAdLoadedEvent|", Seen(f)[^1]);
        Assert.Equal(2, f.P.Calls.Count(c => c.Name == "Ads.Load"));
        Assert.NotNull(m);
    }

    /// <summary>
    /// The callback answers at once on the second call, without any wait, while the SDK itself and
    /// the log line of the start are reached once.
    /// </summary>
    [Fact]
    public void ASecondStartOnlyAnswersTheInitCallback()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f);
        Started(f);
        f.Eval("AppLovinAdManager.Instance:InitAppLovinSDK()");
        Assert.Equal(2L, f.Eval("return inits")[0]);
        Assert.Single(f.P.Calls, c => c.Name == "Ads.Start");
        Assert.Single(f.Log.Lines, l => l.text.EndsWith(AppLovinAdManager.LOG_TAG + "InitAppLovinAdSDK"));
    }

    /// <summary>
    /// The show methods ask for readiness first, which is what writes the two log lines, and give
    /// up before the SDK is called.
    /// </summary>
    [Fact]
    public void ShowingWithNothingLoadedShowsNothingAndRaisesNothing()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f);
        Started(f);
        f.Eval("AppLovinAdManager.Instance:ShowRewardedVideo() AppLovinAdManager.Instance:ShowInterstitialVideo()");
        f.Wait(1);
        Assert.True(f.Log.Has(AppLovinAdManager.LOG_TAG + "IsRewardedVideoReady : False"));
        Assert.True(f.Log.Has(AppLovinAdManager.LOG_TAG + "IsInterstitialVideoReady : False"));
        Assert.DoesNotContain(f.P.Calls, c => c.Name == "Ads.Show");
        Assert.Empty(Seen(f));
    }

    // (format, outcome, the events in order, loads in all)
    [Theory]
    [InlineData("Rewarded", AdOutcome.NoFill, "OnRewardedAdLoadFailedEvent|No Fill", 1)]
    [InlineData("Interstitial", AdOutcome.NoFill, "OnInterstitialAdLoadFailedEvent|No Fill", 1)]
    [InlineData("Rewarded", AdOutcome.DisplayFails, "OnRewardedAdLoadedEvent|;OnRewardedAdFailedToDisplayEvent|" + SimulatedAdNetwork.DefaultDisplayError, 2)]
    [InlineData("Interstitial", AdOutcome.DisplayFails, "OnInterstitialAdLoadedEvent|;OnInterstitialAdFailedToDisplayEvent|" + SimulatedAdNetwork.DefaultDisplayError, 2)]
    [InlineData("Rewarded", AdOutcome.ClosedEarly, "OnRewardedAdLoadedEvent|;OnRewardedAdDisplayedEvent|;OnRewardedAdRevenuePaidEvent|;OnRewardedAdHiddenEvent|", 2)]
    [InlineData("Interstitial", AdOutcome.Fill, "OnInterstitialAdLoadedEvent|;OnInterstitialAdDisplayedEvent|;OnInterstitialAdRevenuePaidEvent|;OnInterstitialAdHiddenEvent|", 2)]
    public void FailuresAndEarlyClosesReachTheScriptsAndOnlyLoadFailuresAreNotRetried(string format, AdOutcome outcome, string events, int loads)
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        Manager(f);
        Started(f);
        // The queued answer decides how the next load turns out. It comes after 0.5 seconds, so
        // the wait of 0.6 has it settled before the show call.
        f.P.Ads.QueueAnswer(new AdAnswer(outcome, Delay: 0.5));
        // The format is put into the method name, giving CreateAndLoadRewardedAd or
        // CreateAndLoadInterstitialAd, and likewise for the show call below.
        f.Eval($"AppLovinAdManager.Instance:CreateAndLoad{format}Ad()");
        f.Wait(0.6);
        f.Eval($"AppLovinAdManager.Instance:Show{format}Video()");
        f.Wait(f.P.Ads.WatchSeconds + 0.5);
        // Only as many events as expected are compared, because the ad reloaded after a close or a
        // failed display may already have added its own loaded event.
        Assert.Equal(events.Split(';'), Seen(f).Take(events.Split(';').Length));
        // None of the outcomes earns a reward, the rewarded ad that is closed early included.
        Assert.DoesNotContain(Seen(f), e => e.StartsWith("OnRewardedAdReceivedRewardEvent"));
        // One load is the request itself, two include the reload after a close or a failed
        // display. A load that found no ad stays at one.
        Assert.Equal(loads, f.P.Calls.Count(c => c.Name == "Ads.Load"));
    }

    /// <summary>
    /// The empty unit is caught in the manager, which logs it and makes no load call.
    /// </summary>
    [Fact]
    public void AnEmptyInterstitialUnitLoadsNothing()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f, interstitial: "");
        Started(f);
        f.Eval("AppLovinAdManager.Instance:CreateAndLoadInterstitialAd()");
        Assert.True(f.Log.Has(AppLovinAdManager.LOG_TAG + "RequestInterstitialVideo Ad UnitId error  INTER_AD_UNIT_ID isNullOrEmpty: "));
        Assert.DoesNotContain(f.P.Calls, c => c.Name == "Ads.Load");
    }

    [Fact]
    public void PrivacyChoicesGoToTheSdkUnchangedAndTheDebuggerOnlyOutsideRelease()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f);
        Started(f);
        f.Eval("local m = AppLovinAdManager.Instance m:SetIsAgeRestrictedUser(true) m:SetDoNotSell(false) m:SetHasUserConsent(true) m:SetUserId('u-42') m:ShowMediationTestSuite()");
        // The three flags are not all equal, so swapping the false one with another would show up
        // here.
        Assert.Equal((true, false, true, "u-42", 1), (f.P.Ads.AgeRestricted, f.P.Ads.DoNotSell, f.P.Ads.HasUserConsent, f.P.Ads.UserId, f.P.Ads.DebuggerOpened));
        // The environment is changed while the manager is running, and the count of opened
        // debuggers must stay at 1, so the setting is looked at on each call.
        GameSettings.Instance.EnviromentName = GameEnviromentName.Release;
        f.Eval("AppLovinAdManager.Instance:ShowMediationTestSuite()");
        Assert.Equal(1, f.P.Ads.DebuggerOpened);
    }

    [Fact]
    public void AKeyOfTheWrongFormKeepsTheSdkStoppedAndNoKeyIsEverLogged()
    {
        // The block disposes the first fixture before the second is created, so the two never
        // exist side by side.
        using (var f = new PhoneFixture(PhoneFixture.Android))
        {
            Manager(f, sdkKey: "short-key");
            Started(f);
            f.Eval("AppLovinAdManager.Instance:CreateAndLoadRewardedAd()");
            f.Wait(2);
            // Even after two seconds the init callback has not run, and the load request in
            // between did not change that.
            Assert.Equal(new object?[] { 0L, false }, f.Eval("return inits, AppLovinAdManager.Instance.isInited"));
            Assert.True(f.Log.Has(AppLovinAdManager.SdkKeySetting + " is missing or not 86", LogType.Warning));
            Assert.DoesNotContain(f.Log.Lines, l => l.text.Contains("short-key"));
            // The recorded call shows the length of the key, 9 for this one, and not its text.
            Assert.Equal("Ads.Start(9)", f.P.Calls.First(c => c.Name == "Ads.Start").ToString());
        }

        using var g = new PhoneFixture(PhoneFixture.IOS);
        Manager(g);
        Started(g);
        // The same check with a key of the right form, which gets further into the start: neither
        // the log nor the recorded calls may contain it.
        Assert.DoesNotContain(g.Log.Lines, l => l.text.Contains(SdkKey));
        Assert.DoesNotContain(g.P.Calls, c => c.ToString().Contains(SdkKey));
    }

    /// <summary>
    /// Scripts make the same calls on a desktop, so each must return without effect. The init
    /// callback is not called there, but the unit ids can still be read.
    /// </summary>
    [Fact]
    public void OnADesktopNoAdIsEverReadyAndNothingIsRaised()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        Manager(f);
        Assert.Equal(new object?[] { false, false, 0L, RewardedUnit, InterstitialUnit },
            f.Eval("local m = AppLovinAdManager.Instance m:InitAppLovinSDK() m:CreateAndLoadRewardedAd() m:CreateAndLoadInterstitialAd() " +
                "m:ShowRewardedVideo() m:ShowInterstitialVideo() m:SetUserId('u') m:ShowMediationTestSuite() " +
                "return m:IsRewardedVideoReady(), m:IsInterstitialVideoReady(), inits, m:GetAdUnitId(), m:GetInterAdUnitId()"));
        f.Wait(3);
        Assert.Empty(Seen(f));
        Assert.False(f.Log.Has("", LogType.Error));
    }
    [Fact]
    public async Task EventsFromTheSdksOwnThreadAreHandledOnTheMainThread()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        AppLovinAdManager m = Manager(f);
        // The events go in through the interface that the SDK uses, not through the manager's
        // script methods.
        var listener = (DiceHost.Native.IAdMediationListener)m;
        var info = new DiceHost.Native.AdInfo("WorkerNet", 0.5);
        // Task.Run puts the calls on a pool thread, in the place of the SDK's own. The manager has
        // to pass them on in the same order, and they show up once the main thread runs in the
        // wait below.
        await Task.Run(() =>
        {
            listener.OnAdLoaded(DiceHost.Native.AdFormat.Interstitial, InterstitialUnit, info);
            listener.OnAdRevenuePaid(DiceHost.Native.AdFormat.Interstitial, InterstitialUnit, info);
            listener.OnAdHidden(DiceHost.Native.AdFormat.Interstitial, InterstitialUnit, info);
        });
        f.Wait(0.1);
        Assert.Equal(["OnInterstitialAdLoadedEvent|", "OnInterstitialAdRevenuePaidEvent|", "OnInterstitialAdHiddenEvent|"], Seen(f));
        Assert.Equal(("WorkerNet", 0.5), (m.NetWorkName, m.AdRevenue));
        // The reload after the close ran on the main thread too.
        Assert.Single(f.P.Calls, c => c.Name == "Ads.Load");
    }

    /// <summary>
    /// Gives one line for each impression, with the parameters in the order they were sent and each
    /// value followed by its type, as in value=0.5:Double. The invariant culture keeps the decimal
    /// point the same on any machine, and the type name tells a number from a text that looks like
    /// it.
    /// </summary>
    private static string Impressions(PhoneFixture f) => string.Join("\n", f.P.Analytics.Events.Where(e => e.name == AppLovinAdManager.AdImpressionEvent)
        .Select(e => string.Join(",", e.parameters.Select(p => p.Name + "=" + System.Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) + ":" + p.Value.GetType().Name))));

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public async Task EachPaidImpressionReachesTheAnalyticsServiceAsAdImpression(string platform)
    {
        using var f = new PhoneFixture(platform);
        Manager(f);
        Started(f);
        f.Eval("AppLovinAdManager.Instance:CreateAndLoadRewardedAd()");
        f.Wait(1.1);
        // Loaded, not yet shown: nothing was paid.
        Assert.Equal("", Impressions(f));
        f.Eval("AppLovinAdManager.Instance:ShowRewardedVideo()");
        f.Wait(f.P.Ads.WatchSeconds + 0.2);
        // Parameter order and types are part of the comparison, so a renamed, reordered or retyped
        // parameter fails here.
        string rewarded = "ad_platform=AppLovin:String,ad_source=" + SimulatedAdNetwork.Network + ":String,ad_unit_name=" + RewardedUnit +
                          ":String,ad_format=Rewarded:String,value=0.0125:Double,currency=USD:String";
        Assert.Equal(rewarded, Impressions(f));

        // A paid interstitial reported from the SDK's own thread is logged once, on the main thread, with its own network and revenue.
        var listener = (DiceHost.Native.IAdMediationListener)AppLovinAdManager.Instance!;
        await Task.Run(() => listener.OnAdRevenuePaid(DiceHost.Native.AdFormat.Interstitial, InterstitialUnit, new DiceHost.Native.AdInfo("WorkerNet", 0.5)));
        // The worker's call has returned but the main thread has not run yet, so the list is
        // unchanged; the second line appears after the wait.
        Assert.Equal(rewarded, Impressions(f));
        f.Wait(0.1);
        Assert.Equal(rewarded + "\nad_platform=AppLovin:String,ad_source=WorkerNet:String,ad_unit_name=" + InterstitialUnit +
                     ":String,ad_format=Interstitial:String,value=0.5:Double,currency=USD:String", Impressions(f));
    }
}
