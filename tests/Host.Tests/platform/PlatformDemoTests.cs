using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Platform;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.platform;

/// <summary>
/// The demo's platform scripts (content/lua) played headless against the simulated phone: a coin
/// pack bought, a cancelled purchase, a rewarded ad granting a bonus roll, an ad that fails and is
/// asked again, a social login, and the come-back reminder scheduled and cleared.
/// </summary>
public class PlatformDemoTests
{
    private static PhoneFixture Demo(string platform)
    {
        var f = new PhoneFixture(platform);
        GameSettings.Instance.SetSdkSetting(AppLovinAdManager.SdkKeySetting, AdvertisingTests.SdkKey);
        GameSettings.Instance.SetSdkSetting(AppLovinAdManager.RewardedUnitSetting, AdvertisingTests.RewardedUnit);
        GameSettings.Instance.SetSdkSetting(FacebookManager.AppIdSetting, SocialTests.AppId);
        GameSettings.Instance.SetSdkSetting(FacebookManager.ClientTokenSetting, SocialTests.ClientToken);
        var boot = f.Lua.gameObject;
        boot.AddComponent<FacebookManager>();
        boot.AddComponent<AppLovinAdManager>();
        boot.AddComponent<LocalNotificationManager>();
        f.Lua.Loader!.beZip = false;
        f.Lua.Loader.AddSearchPath(Path.Combine(RepoPaths.Content(), "lua"));
        // The dice are not part of this test: the bonus roll is counted where the demo asks for it.
        f.Eval("rolls = 0 package.loaded['GameMain/Dice/DiceDemo'] = { Roll = function() rolls = rolls + 1 end } " +
            "Demo = require('GameMain/Platform/PlatformDemo') Demo.Start('u-1')");
        return f;
    }

    private static object? State(PhoneFixture f, string field) => f.Eval("return Demo.State." + field)[0];

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void TheDemoBuysACoinPackWatchesAnAdLogsInAndPlansAReminder(string platform)
    {
        using PhoneFixture f = Demo(platform);
        f.Wait(f.P.Options.SystemDelay * 2 + 0.1);
        Assert.Equal("$0.99", State(f, "price"));

        // Purchase: paid, credited once, consumed so it can be bought again.
        f.Eval("Demo.Buy()");
        f.Wait(f.P.Options.UserDelay + 0.1);
        Assert.Equal(1000L, State(f, "coins"));
        Assert.Equal("bought 1000 coins, 1000 in all", State(f, "status"));
        Assert.Single(f.P.Store.Consumed);
        Assert.Empty(f.P.Store.Owned);
        f.P.Store.QueueAnswer(new StoreAnswer(StoreOutcome.Cancel));
        f.Eval("Demo.Buy()");
        f.Wait(f.P.Options.UserDelay + 0.1);
        Assert.Equal(new object?[] { 1000L, "purchase cancelled" }, f.Eval("return Demo.State.coins, Demo.State.status"));

        // Rewarded ad: the SDK started and loaded one; watched to its end, it grants a bonus roll.
        f.Wait(f.P.Ads.LoadSeconds);
        Assert.Equal(true, State(f, "adReady"));
        f.P.Ads.QueueAnswer(new AdAnswer(AdOutcome.NoFill));
        f.Eval("Demo.WatchAd()");
        f.Wait(f.P.Ads.WatchSeconds + 0.2);
        Assert.Equal(new object?[] { 1L, 1L }, f.Eval("return Demo.State.bonusRolls, rolls"));
        // The next ad failed to load; the demo asks again later and gets one.
        f.Wait(f.P.Ads.LoadSeconds);
        Assert.Equal(new object?[] { false, "no ad: No Fill" }, f.Eval("return Demo.State.adReady, Demo.State.status"));
        f.Wait(10 + f.P.Ads.LoadSeconds);
        Assert.Equal(true, State(f, "adReady"));

        // Login through the social SDK.
        f.Eval("Demo.Login()");
        f.Wait(f.P.Options.UserDelay + 0.1);
        Assert.Equal(new object?[] { true, "logged in as " + f.P.Social.CurrentToken!.UserId }, f.Eval("return Demo.State.loggedIn, Demo.State.status"));

        // The come-back reminder: scheduled when the game goes away, cleared when it returns.
        f.Eval("require('GameMain/App/Reminders').Plan()");
        f.P.SetBackground(true);
        f.Host.RunFrame();
        Assert.Equal([1001], f.P.Notifications.Scheduled.Select(s => s.notification.Id));
        f.P.SetBackground(false);
        f.Host.RunFrame();
        Assert.Empty(f.P.Notifications.Scheduled);

        Assert.False(f.Log.Has("[LuaFunctionHelper]"), string.Join("\n", f.Log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text)));
    }

    [Fact]
    public void TheCrashButtonsErrorIsLoggedAsAnErrorForTheReporter()
    {
        using PhoneFixture f = Demo(PhoneFixture.Android);
        f.Eval("LuaFuncManager.Instance:addCustomListener('Demo:Crash', function() Demo.Crash() end)");
        DiceHost.Script.LuaFuncManager.dispatchCustomEvent("Demo:Crash", "");
        f.Host.RunFrame();
        Assert.True(f.Log.Has("the demo's crash button was pressed", LogType.Error));
        Assert.Contains("invoke event:crash button", GameCrashHelper.GetDebugLog());
    }

    [Fact]
    public void OnADesktopTheDemoSaysWhatIsNotThere()
    {
        using PhoneFixture f = Demo(PhoneFixture.Desktop);
        f.Wait(2);
        f.Eval("Demo.Buy()");
        Assert.Equal("no store on this platform", State(f, "status"));
        f.Eval("Demo.WatchAd()");
        Assert.Equal("no ad ready", State(f, "status"));
        f.Eval("Demo.Login()");
        Assert.Equal("no social login here", State(f, "status"));
        Assert.False(f.Log.Has("", LogType.Error));
    }
}
