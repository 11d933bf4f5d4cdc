/*
 * Checks the way back from a simulated phone to Lua. A test runs script through f.Eval, steers the
 * phone through f.P (state, queued answers, sent messages), lets time pass with f.Wait and reads
 * the outcome with another Eval. Lua globals such as ok, calls and got survive between Evals of
 * one fixture, which is how callbacks leave their traces. An answer for a native method has to be
 * queued before the script calls that method.
 */
using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;

namespace DiceHost.Host.Tests.platform;

/// <summary>What the native side answers reaches the script: results, messages to "Native" and their callbacks, failures.</summary>
public class NativeAnswerTests
{
    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void ResultsOfThePhoneReachTheScript(string platform)
    {
        using var f = new PhoneFixture(platform);
        f.P.OpenDeepLink("dicehost://room/7?from=share");
        f.P.FanPageCode = "FP-42";
        // Eval hands back the Lua return values as an array in their order, so one assert covers
        // four getters.
        Assert.Equal(new object?[] { "dicehost://room/7?from=share", "FP-42", "US", "en" },
            f.Eval("return NativeManager.GetDeeplinkURL(), NativeManager.GetFanPageCode(), NativeManager.GetCountryCode(), NativeManager.GetLanguageByResourcesConfig()"));
        f.Eval("NativeManager.ClearDeeplinkURL() NativeManager.ClearFanPageCode()");
        // A cleared value reads as an empty string, not as nil.
        Assert.Equal(new object?[] { "", "" }, f.Eval("return NativeManager.GetDeeplinkURL(), NativeManager.GetFanPageCode()"));
        Assert.Equal(new object?[] { true, false }, f.Eval("return NativeManager.IsAppInstalled('jp.naver.line.android'), NativeManager.IsAppInstalled('com.none')"));
        f.P.NotificationsEnabled = false;
        Assert.Equal(false, f.Eval("return NativeManager.IsPushPermissionOn()")[0]);
        f.Eval("NativeManager.CopyStrToClipboard('invite-code')");
        Assert.Equal("invite-code", f.P.Clipboard);
        Assert.Equal(Screen.width + "x" + Screen.height, f.Eval("return NativeManager.GetMaxResolution()")[0]);
        if (platform == PhoneFixture.Android)
        {
            Assert.Equal("invite-code", f.Eval("return NativeManager.GetTextFromClipboard()")[0]);
            // Lua integers arrive as long, and boxed values of different types are not equal,
            // hence the cast.
            Assert.Equal((long)SystemInfo.osVersion, f.Eval("return NativeManager.GetAndroidVersion()")[0]);
        }
    }

    /// <summary>
    /// Runs both buttons on both platforms, because the platforms differ only in the second answer:
    /// Android calls the same callback again, iOS has dropped it after the first.
    /// </summary>
    [Theory]
    [InlineData(PhoneFixture.Android, true)]
    [InlineData(PhoneFixture.Android, false)]
    [InlineData(PhoneFixture.IOS, true)]
    [InlineData(PhoneFixture.IOS, false)]
    public void AlertButtonsCallTheirCallbacksWhichOnlyIOSClears(string platform, bool confirm)
    {
        using var f = new PhoneFixture(platform);
        // The counters are globals on purpose: a local would be gone by the next Eval.
        f.Eval("ok, no = 0, 0 NativeManager.OnShowOriginAlertView('Quit?', 'Progress is saved', 'Quit', 'Stay', function() ok = ok + 1 end, function() no = no + 1 end)");
        Assert.Equal(("Quit?", "Progress is saved", "Quit", "Stay"), f.P.Alert);
        f.P.TapAlert(confirm, delay: 0.5);
        // The tap is due at 0.5. After 0.4 both counters must still be zero; the next wait brings
        // the total to 0.6, past the tap.
        f.Wait(0.4);
        Assert.Equal(new object?[] { 0L, 0L }, f.Eval("return ok, no"));
        f.Wait(0.2);
        object?[] once = confirm ? [1L, 0L] : [0L, 1L];
        Assert.Equal(once, f.Eval("return ok, no"));
        // The native side answers again (a second dialog shown by the activity itself).
        f.P.Send(confirm ? "OnAlertViewClickedConfirmButton" : "OnAlertViewClickedCancelButton", "", 0);
        f.Wait(0.05);
        // After confirming twice, Android counts 2 and 0 while iOS stays at 1 and 0.
        object?[] twice = platform == PhoneFixture.Android ? (confirm ? [2L, 0L] : [0L, 2L]) : once;
        Assert.Equal(twice, f.Eval("return ok, no"));
    }

    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void AnAlertWithoutTitleShowsNothingAndKeepsTheEarlierCallbacks(string platform)
    {
        using var f = new PhoneFixture(platform);
        f.Eval("ok = 0 NativeManager.OnShowOriginAlertView('T', 'M', 'OK', 'No', function() ok = ok + 1 end, nil)");
        f.P.TapAlert(true);
        // This call comes while the answer to the first dialog is still on its way. Had it
        // replaced the callback, ok would become 100 instead of 1.
        f.Eval("NativeManager.OnShowOriginAlertView(nil, 'M', 'OK', 'No', function() ok = 100 end, nil)");
        f.Wait(0.05);
        Assert.Equal(1L, f.Eval("return ok")[0]);
        Assert.Null(f.P.Alert);
    }

    // (platform, share result code, success the script sees)
    [Theory]
    [InlineData(PhoneFixture.Android, null, true)] // the activity's own answer: RESULT_OK
    [InlineData(PhoneFixture.Android, "", false)]
    [InlineData(PhoneFixture.Android, "  ", false)]
    [InlineData(PhoneFixture.Android, "0", true)]
    [InlineData(PhoneFixture.Android, "1", false)]
    [InlineData(PhoneFixture.IOS, null, true)]
    [InlineData(PhoneFixture.IOS, "0", true)]
    [InlineData(PhoneFixture.IOS, "1", false)]
    [InlineData(PhoneFixture.IOS, "-1", false)]
    public void ShareResultsReachTheShareCallbackWhichStaysSet(string platform, string? code, bool success)
    {
        using var f = new PhoneFixture(platform);
        // The setter, the Lua call and the native method name all differ by platform; the queued
        // answer must use the native name, which on iOS is _iOSLaunchNativeShare.
        string share = platform == PhoneFixture.Android ? "AndroidNative.LaunchNativeShare('https://d.example')" : "IOSNative.LaunchNativeShare('t', 'https://d.example')";
        string setter = platform == PhoneFixture.Android ? "AndroidNative" : "IOSNative";
        string method = platform == PhoneFixture.Android ? "LaunchNativeShare" : "_iOSLaunchNativeShare";
        // With a null code nothing is queued, and the simulator's own answer arrives after its
        // UserDelay.
        if (code is not null) f.P.QueueAnswer(method, SimulatedAnswer.Sends("OnLaunchNativeShareComplete", code, delay: 0.3));
        f.Eval($"got = {{}} {setter}.SetLaunchNativeShareComplete(function(ok, c) got[#got + 1] = {{ok, c}} end) {share}");
        // 0.2 is shorter than the queued delay of 0.3, so a call counted here would mean the
        // callback ran before the answer came.
        f.Wait(0.2);
        Assert.Equal(0L, f.Eval("return #got")[0]);
        f.Wait(f.P.Options.UserDelay);
        object?[] first = f.Eval("return #got, got[1][1], got[1][2]");
        Assert.Equal(1L, first[0]);
        Assert.Equal(success, first[1]);
        // The code reaches the script unchanged, even when blank: two spaces give false together
        // with the same two spaces.
        if (code is not null) Assert.Equal(code, first[2]);
        // No second answer is queued, so this share gets the default one. The count of 2 proves
        // that the callback was not released after the first result.
        f.Eval(share);
        f.Wait(f.P.Options.UserDelay + 0.1);
        Assert.Equal(2L, f.Eval("return #got")[0]);
    }

    [Fact]
    public void SignInWithAppleAnswersItsCallbackOnceThenReleasesIt()
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        // The answer comes at 0.8, within the wait of 1 below.
        f.P.QueueAnswer("_OnSignInWithApple", SimulatedAnswer.Sends("OnSignInWithAppleResult", "{\"user\":\"u.1\"}", 0.8));
        f.Eval("calls = 0 NativeManager.OnSignInWithApple(function(r) calls = calls + 1 result = r end)");
        f.Wait(1);
        Assert.Equal(new object?[] { 1L, "{\"user\":\"u.1\"}" }, f.Eval("return calls, result"));
        // The static slot must be empty after the answer; the late message below then finds no
        // callback and calls stays at 1.
        Assert.Null(DiceHost.Platform.IOSNative.s_signInWithAppleCallback);
        f.P.Send("OnSignInWithAppleResult", "late", 0);
        f.Wait(0.05);
        Assert.Equal(1L, f.Eval("return calls")[0]);
    }

    /// <summary>
    /// The last column is the neutral value per return type: empty string, false or 0.
    /// </summary>
    [Theory]
    [InlineData(PhoneFixture.Android, "getDeeplinkURL", "return NativeManager.GetDeeplinkURL()", "")]
    [InlineData(PhoneFixture.Android, "isAppInstalled", "return NativeManager.IsAppInstalled('jp.naver.line.android')", false)]
    [InlineData(PhoneFixture.Android, "GetAndroidVersion", "return NativeManager.GetAndroidVersion()", 0L)]
    [InlineData(PhoneFixture.IOS, "_GetKeyChainData", "return NativeManager.GetKeyChainData('token')", "")]
    [InlineData(PhoneFixture.IOS, "_CanOpenNativeRateView", "return NativeManager.CanOpeniOSNativeRateView()", false)]
    public void ANativeFailureIsLoggedWithItsTraceAndGivesTheNeutralValue(string platform, string name, string lua, object neutral)
    {
        using var f = new PhoneFixture(platform);
        // The queued exception serves one call only, which is why the same Lua line succeeds
        // further down.
        f.P.QueueAnswer(name, SimulatedAnswer.Throws("java.lang.IllegalStateException: activity gone"));
        Assert.Equal(neutral, f.Eval(lua)[0]);
        Assert.True(f.Log.Has("java.lang.IllegalStateException: activity gone\n\tat DeviceSim." + name, LogType.Error));
        // The next call behaves again.
        f.Log.Lines.Clear();
        f.Eval(lua);
        Assert.False(f.Log.Has("", LogType.Error));
    }

    [Fact]
    public void TracedAndroidCallsNameThemselvesAndTheirFailure()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        f.Eval("AndroidNative.NetworkConnected() AndroidNative.ShareTextToLineNative('x')");
        Assert.True(f.Log.Has("NetworkConnected"));
        Assert.True(f.Log.Has("ShareTextToLineWithNative result=normal"));
        Assert.False(f.Log.Has("result=exception"));
        // The names are those of the native methods, not of the Lua functions:
        // ShareTextToLineNative ends in ShareTextToLineWithNative.
        foreach (string m in new[] { "NetworkConnected", "CheckNotifyPermission", "AskNotifyAndScheduleExactPermission", "ShareTextToLineWithNative", "ShareToMessengerNative", "CheckNetConnection" })
            f.P.QueueAnswer(m, SimulatedAnswer.Throws("android.os.DeadObjectException"));
        // The six failures are queued together and met in one script. That it runs through to its
        // return shows that none of them stops Lua; the two queries give false.
        Assert.Equal(new object?[] { false, false },
            f.Eval("local a, b = AndroidNative.NetworkConnected(), AndroidNative.CheckNotifyPermission() AndroidNative.AskNotifyAndScheduleExactPermission() " +
                "AndroidNative.ShareTextToLineNative('x') AndroidNative.ShareToMessengerNative('a', 'b', 'c', 'd') NativeManager.CheckNetConnection() return a, b"));
        foreach (string m in new[] { "NetworkConnected", "CheckNotifyPermission", "AskNotifyAndScheduleExactPermission", "ShareTextToLineWithNative", "ShareToMessengerNative", "CheckNetConnection" })
            Assert.True(f.Log.Has(m + " result=exception"), m);
    }

    [Fact]
    public void TheSimulatedActivityRefusesAWrongNameOrArgumentOrder()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        var activity = (SimulatedAndroidActivity)DiceHost.Native.NativeLayers.Android!;
        // The method name exists but the argument types do not fit, which is reported like a
        // missing method, as Java does.
        Assert.Contains("NoSuchMethodError", Assert.Throws<DiceHost.Native.NativeCallException>(() => activity.Call("vibratorFeedback", "30", 1)).Message);
        Assert.Throws<DiceHost.Native.NativeCallException>(() => activity.Call("toPlayStore", "only-one"));
        Assert.Throws<DiceHost.Native.NativeCallException>(() => activity.Call("copyToClipboard", "x"));
        // Refused calls must leave no entry in the record of calls.
        Assert.Empty(f.P.Calls);
    }

    [Fact]
    public void TheNetworkSwitchOfThePhoneDrivesTheNetworkStatus()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Assert.Equal(new object?[] { "enable", true }, f.Eval("return NativeManager.GetNetworkStatus(), AndroidNative.NetworkConnected()"));
        Assert.True(f.Log.Has("Internet use wifi network"));
        f.P.NetworkOn = false;
        Assert.Equal(new object?[] { "disable", false }, f.Eval("return NativeManager.GetNetworkStatus(), AndroidNative.NetworkConnected()"));
        Assert.True(f.Log.Has("Internet can not use"));
        // Set directly while NetworkOn is still false: the status follows this property, so mobile
        // data also counts as enable.
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal("enable", f.Eval("return NativeManager.GetNetworkStatus()")[0]);
        Assert.True(f.Log.Has("Internet use mobile network."));
    }
}
