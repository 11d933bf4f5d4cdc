/*
 * Runs one table of script calls against a simulated Android phone, a simulated iOS phone and a
 * desktop, and compares what the native side recorded with the expected text. A row travels from
 * the Lua text through PhoneFixture.Eval into the bridge classes and on to the phone, whose
 * recorded calls TakeCalls returns only once, so each row sees just its own. The rows share one
 * fixture and run in table order, so state left by one row is still there for the next. The
 * desktop run uses only the script column, and a separate test checks the effect of ExitGame
 * rather than its name.
 */
using DiceHost.Engine.Core;
using DiceHost.Native;

namespace DiceHost.Host.Tests.platform;

/// <summary>Every bridge operation a script calls reaches the platform's native side by its name, with its arguments in order.</summary>
public class NativeCallTableTests
{
    /// <summary>
    /// The scanFile row receives the activity as an argument, and the record shows it by this full
    /// type name. Renaming or moving the simulated activity therefore changes the expected text of
    /// that row.
    /// </summary>
    private const string Activity = "DiceHost.DeviceSim.SimulatedAndroidActivity";

    // (script call, the Android activity call, the iOS layer call); null: that side is not called.
    public static readonly (string lua, string? android, string? ios)[] Table =
    [
        ("NativeManager.CopyStrToClipboard('hi')", "copyTextToClipboard(\"hi\")", "_CopyTextToClipboard(\"hi\")"),
        ("NativeManager.GetTextFromClipboard()", "getTextFromClipboard()", null),
        ("NativeManager.IsAppInstalled('jp.naver.line.android')", "isAppInstalled(\"jp.naver.line.android\")", "IsAppInstall(\"jp.naver.line.android\")"),
        ("NativeManager.IsAppInstalled('')", null, null),
        ("NativeManager.IsPushPermissionOn()", "isNotificationEnabled()", "_IsPushPermissionOn()"),
        ("NativeManager.OpenPushAuthUI('u1')", "requestPermission()", "_OpenPushAuthUI() Push.CheckAndFixDependencies()"),
        ("NativeManager.ScanFileToPhoto('/p/a.jpg')", "android.media.MediaScannerConnection.scanFile(" + Activity + ", [/p/a.jpg], [image/jpeg], null)", "_SavePhoto(\"/p/a.jpg\")"),
        ("NativeManager.onShockFeedback(30, 128)", "vibratorFeedback(30, 128)", null),
        ("NativeManager.ToAppStoreOrPlayStore('com.dice', 'com.android.vending')", "toPlayStore(\"com.dice\", \"com.android.vending\")", "_GoToAppStore(\"com.dice\")"),
        ("NativeManager.CanOpeniOSNativeRateView()", null, "_CanOpenNativeRateView()"),
        ("NativeManager.OpeniOSNativeRateView()", null, "_OpenNativeRateView()"),
        ("NativeManager.GetFanPageCode()", "getFanPageCode()", "_GetFanPageCode()"),
        ("NativeManager.ClearFanPageCode()", "clearFanPageCode()", "_ClearFanPageCode()"),
        ("NativeManager.GetDeeplinkURL()", "getDeeplinkURL()", "_GetDeeplinkURL()"),
        ("NativeManager.ClearDeeplinkURL()", "clearDeeplinkURL()", "_ClearDeeplinkURL()"),
        ("NativeManager.SaveKeyChainData('k', 'v')", "saveKeySharedPreference(\"k\", \"v\")", "_SaveKeyChainData(\"k\", \"v\")"),
        ("NativeManager.GetKeyChainData('k')", "getKeySharedPreference(\"k\")", "_GetKeyChainData(\"k\")"),
        ("NativeManager.DeleteKeyChainData('k')", "removeKeySharedPreference(\"k\")", "_DeleteKeyChainData(\"k\")"),
        ("NativeManager.OnShowOriginAlertView('T', 'M', 'OK', 'No', nil, nil)", "OnShowOriginAlertView(\"T\", \"M\", \"OK\", \"No\")", "_OnShowAlertView(\"T\", \"M\", \"OK\", \"No\")"),
        ("NativeManager.OnShowOriginAlertView(nil, 'M', 'OK', 'No', nil, nil)", null, null),
        ("NativeManager.GetLanguageByResourcesConfig()", "getLanguageByResourcesConfig()", "_GetLanguageByResourcesConfig()"),
        ("NativeManager.GetCountryCode()", "getCountryResourcesConfig()", "_GetCountryCode()"),
        ("NativeManager.OnSignInWithApple(nil)", null, "_OnSignInWithApple()"),
        ("NativeManager.IsIOSVersionAvailable('14.5')", null, "_IsIOSVersionAvailable(\"14.5\")"),
        ("NativeManager.GetAndroidVersion()", "GetAndroidVersion()", null),
        ("NativeManager.GetMaxResolution()", "getScreenResolution()", "_GetIosScreenResolution()"),
        ("NativeManager.CheckNetConnection()", "CheckNetConnection()", "_CheckNetConnection()"),
        ("AndroidNative.NetworkConnected()", "NetworkConnected()", null),
        ("AndroidNative.CheckNotifyPermission()", "CheckNotifyPermission()", null),
        ("AndroidNative.AskNotifyAndScheduleExactPermission()", "AskNotifyAndScheduleExactPermission()", null),
        ("AndroidNative.LaunchNativeShare('https://d.example/i')", "LaunchNativeShare(\"https://d.example/i\")", null),
        ("AndroidNative.ShareImage('png')", "ShareImg(byte[3])", null),
        ("AndroidNative.ShareToMessengerNative('a', 'b', 'c', '1.0')", "ShareToMessengerNative(\"a\", \"b\", \"c\", \"1.0\")", null),
        ("AndroidNative.ShareTextToLineNative('t')", "ShareTextToLineWithNative(\"t\")", null),
        ("IOSNative.TapticFeedback(2)", null, "_TapticFeedback(2)"),
        ("IOSNative.LaunchNativeShare('t', 'u')", null, "_iOSLaunchNativeShare(\"t\", \"u\")"),
        ("IOSNative.LaunchNativeShareImage('png')", null, "_iOSLaunchNativeShareImage(byte[3])"),
        // Purchases: the relay passes every value through in the store's order.
        ("AndroidNative.Setup(nil)", "init(true) setup()", null),
        ("AndroidNative.PayGoogle('o-1', 'coins_small', 'u-9', nil, nil)", "makePurchase(\"o-1\", \"coins_small\", \"u-9\", null, null)", null),
        ("AndroidNative.PayGoogle('o-2', 'coins_big', 'u-9', 'coins_small', 'tok-old')", "makePurchase(\"o-2\", \"coins_big\", \"u-9\", \"coins_small\", \"tok-old\")", null),
        ("AndroidNative.PayGoogle('', 'coins_big', 'u-9', nil, nil)", null, null),
        ("AndroidNative.PayGoogle('o-3', nil, 'u-9', nil, nil)", null, null),
        ("AndroidNative.FinishTransaction('tok-1', 'payload')", "consume(\"tok-1\", \"payload\")", null),
        ("AndroidNative.QueryPurchases()", "queryPurchases()", null),
        ("AndroidNative.QueryPurchaseBySkuId('coins_big')", "queryPurchaseBySkuId(\"coins_big\")", null),
        ("IOSNative.OnLuaPaymentFinishInit()", null, "_LuaPaymentFinishInit()"),
        ("IOSNative.QueryProductInfo('coins_small,coins_big')", null, "_QueryProductInfo(\"coins_small,coins_big\")"),
        ("IOSNative.Buy('coins_big', 'dev-load')", null, "_Buy(\"coins_big\", \"dev-load\")"),
        ("IOSNative.FinishTransaction('k-1')", null, "_FinishTransaction(\"k-1\")"),
        ("IOSNative.QueryPurchases()", null, "_QueryPurchases()"),
        ("IOSNative.QueryPurchaseWithProductId('coins_big')", null, "_QueryPurchaseByProductId(\"coins_big\")"),
        ("IOSNative.OnRestoreApplePurchase()", null, "_RestoreApplePurchase()"),
        ("IOSNative.RegisterNotifyOnLogin()", null, "_OpenPushAuthUI() Push.CheckAndFixDependencies()"),
        ("NativeManager.ExitGame()", "ExitGame()", null),
    ];

    /// <summary>
    /// Row order matters on iOS: OpenPushAuthUI asks once per player, so a second row for 'u1'
    /// would have to expect no call there.
    /// </summary>
    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void EachScriptCallReachesItsNativeSide(string platform)
    {
        using var f = new PhoneFixture(platform);
        // Mismatches are collected instead of asserted row by row, so a single run names every row
        // that differs.
        var wrong = new List<string>();
        foreach (var (lua, android, ios) in Table)
        {
            // Nothing is taken from the phone before the first row, so that row also fails if
            // starting the fixture already recorded a native call.
            f.Eval(lua);
            string? expected = platform == PhoneFixture.Android ? android : ios;
            // One row may cause several native calls; joining them with a blank checks their
            // number and order too. AndroidNative.Setup(nil) must give exactly "init(true)
            // setup()", not the two reversed.
            string got = string.Join(" ", f.TakeCalls());
            // A null column becomes the empty text, which is also what joining no calls gives. A
            // row such as IsAppInstalled('') thus fails as soon as any call reaches the phone.
            if (got != (expected ?? "")) wrong.Add($"{lua}: expected [{expected}] got [{got}]");
        }
        Assert.Empty(wrong);
        // Every call fitted the native signatures: nothing failed on the way.
        Assert.False(f.Log.Has("", LogType.Error), string.Join("\n", f.Log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text)));
    }

    /// <summary>
    /// Only the absence of failures is checked here: TakeCalls goes through the fixture's P, which
    /// throws on a desktop.
    /// </summary>
    [Fact]
    public void ADesktopHasNoNativeSideAndNoCallFailsThere()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        Assert.Null(f.Phone);
        // The layers are static, so these two lines would also notice a layer still installed by
        // an earlier fixture in the same process.
        Assert.Null(NativeLayers.Android);
        Assert.Null(NativeLayers.IOS);
        foreach (var (lua, _, _) in Table) f.Eval(lua);
        Assert.False(f.Log.Has("", LogType.Error));
        // The table includes NativeManager.ExitGame(), so this shows that the call leaves a
        // desktop's loop running.
        Assert.False(f.Host.Loop.QuitRequested);
    }

    /// <summary>
    /// The table proves only that ExitGame() is called on the activity. This test follows the
    /// effect: the fixture hands the engine's loop to the simulated device, and the request has to
    /// show up on that same loop.
    /// </summary>
    [Fact]
    public void OnAndroidExitGameAsksTheActivityWhichEndsTheApp()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        f.Eval("NativeManager.ExitGame()");
        // No frame runs between the script call and this check, so the request must be made during
        // the call itself.
        Assert.True(f.Host.Loop.QuitRequested);
    }
}
