using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Net;
using DiceHost.Platform;
using DiceHost.Script;
using DiceHost.Servers.Game;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.platform;

/// <summary>
/// The demo's platform scripts (content/lua) played headless against the simulated phone: a coin
/// pack bought and credited by the real game server on loopback (then consumed), a replayed order refused, a cancelled purchase, a rewarded ad granting a bonus roll, an ad that fails and is
/// asked again, a social login, and the come-back reminder scheduled and cleared.
/// </summary>
public class PlatformDemoTests
{
    private const string SocketKey = "00112233445566778899aabbccddeeff";

    /// <summary>A packaged folder (inside the data folder the fixture removes) whose settings point the socket client at <paramref name="server"/>, with the content's game.proto.</summary>
    private static string Packaged(string dataDir, GameServer server)
    {
        string root = Path.Combine(dataDir, "packaged");
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Proto"));
        File.Copy(Path.Combine(RepoPaths.Content(), "Resources", "Proto", "game.proto"), Path.Combine(root, "Resources", "Proto", "game.proto"));
        File.WriteAllText(Path.Combine(root, "Resources", "GameSettings.json"),
            $"{{\"_enviromentName\":\"Test\",\"SOCKET_AES_KEY\":\"{SocketKey}\"," +
            $"\"enviroments\":{{\"TestEnviroment\":{{\"socketAddress\":\"{server.Host}\",\"socketPort\":{server.Port}}}}}}}");
        return root;
    }

    /// <summary>
    /// Runs frames until the condition holds, within a wall-clock guard, waiting between frames (a bounded spin, no
    /// sleep) for the socket's completions, so virtual time does not race ahead of real loopback I/O.
    /// </summary>
    private static void Until(PhoneFixture f, Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // A guard against a hang, not a speed check: a loaded machine may take seconds.
            if (watch.Elapsed.TotalSeconds >= 30)
                lock (f.Log.Lines) Assert.Fail("timed out waiting for " + what + "\n" + string.Join("\n", f.Log.Lines.Select(l => l.text)));
            SpinWait.SpinUntil(() => LuaFuncManager.PendingCount > 0, TimeSpan.FromMilliseconds(20));
            f.Host.RunFrame();
        }
    }

    private static PhoneFixture Demo(string platform, GameServer? server = null)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "dicehost-phone-" + Guid.NewGuid().ToString("N"));
        var f = new PhoneFixture(platform, dataDir: dataDir, streamingAssets: server is null ? null : Packaged(dataDir, server));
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
        if (server is not null)
        {
            boot.AddComponent<SocketClient>();
            f.State.Binder.Register(typeof(SocketClient));
            f.Eval("require('GameMain/Net/GameClient').Start('u-1')");
            Until(f, () => (string)f.Eval("return require('GameMain/Net/GameClient').State()")[0]! == "connected", "the game server's login");
        }
        f.Eval("rolls = 0 package.loaded['GameMain/Dice/DiceDemo'] = { Roll = function() rolls = rolls + 1 end } " +
            "Demo = require('GameMain/Platform/PlatformDemo') Demo.Start('u-1')");
        return f;
    }

    private static object? State(PhoneFixture f, string field) => f.Eval("return Demo.State." + field)[0];

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public async Task TheDemoBuysACoinPackWatchesAnAdLogsInAndPlansAReminder(string platform)
    {
        await using GameServer server = await GameServer.StartAsync(new GameServerOptions { DefaultKey = SocketKey });
        using PhoneFixture f = Demo(platform, server);
        f.Wait(f.P.Options.SystemDelay * 2 + 0.1);
        Assert.Equal("$0.99", State(f, "price"));

        // Purchase: paid, reported to the game server, credited there, and only then consumed (so it can be bought again).
        f.Eval("local client = require('GameMain/Net/GameClient') local purchase = client.Purchase " +
               "client.Purchase = function(order, answer) lastOrder = order purchase(order, answer) end");
        f.Eval("Demo.Buy()");
        f.Wait(f.P.Options.UserDelay + 0.1);
        Until(f, () => (string?)State(f, "status") != "purchase paid, crediting…", "the server's credit");
        Assert.Equal(new object?[] { 2000L, "bought 1000 coins, 2000 in all", 2000L },
            f.Eval("return Demo.State.coins, Demo.State.status, require('GameMain/Net/GameClient').Coins()"));
        Assert.Single(f.P.Store.Consumed);
        Assert.Empty(f.P.Store.Owned);
        Assert.Contains(server.Sent, s => s.StartsWith("{\"cmd\":\"purchase\",\"ok\":true,", StringComparison.Ordinal) && s.Contains("\"coins\":2000", StringComparison.Ordinal));

        // The same order reported again (a lost answer, a restore): refused as already credited, no coins twice.
        Assert.Equal(new object?[] { "coins_small", OrderOf(server) }, f.Eval("return lastOrder.productId, lastOrder.orderId"));
        f.Eval("replayed = nil require('GameMain/Net/GameClient').Purchase(lastOrder, function(a) replayed = a end)");
        Until(f, () => f.Eval("return replayed ~= nil")[0] is true, "the replay's answer");
        Assert.Equal(new object?[] { false, true, 2000L, "order already credited" }, f.Eval("return replayed.ok, replayed.settled, replayed.coins, replayed.msg"));

        f.P.Store.QueueAnswer(new StoreAnswer(StoreOutcome.Cancel));
        f.Eval("Demo.Buy()");
        f.Wait(f.P.Options.UserDelay + 0.1);
        Assert.Equal(new object?[] { 2000L, "purchase cancelled" }, f.Eval("return Demo.State.coins, Demo.State.status"));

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

    private static string OrderOf(GameServer server) =>
        (string)System.Text.Json.Nodes.JsonNode.Parse(server.Received.Last(r => r.Contains("\"cmd\":\"purchase\"", StringComparison.Ordinal)))!["order_id"]!;

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void WithoutAGameServerAPaidOrderIsNeitherCreditedNorConsumed(string platform)
    {
        using PhoneFixture f = Demo(platform);
        f.Wait(f.P.Options.SystemDelay * 2 + 0.1);
        f.Eval("Demo.Buy()");
        f.Wait(f.P.Options.UserDelay + 0.1);
        Assert.Equal(new object?[] { 0L, "purchase not credited: no game server" }, f.Eval("return Demo.State.coins, Demo.State.status"));
        Assert.Empty(f.P.Store.Consumed);
        Assert.Single(f.P.Store.Owned);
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
