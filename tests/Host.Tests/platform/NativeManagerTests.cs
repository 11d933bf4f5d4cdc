/*
 * Checks the platform classes from both ends: scripts evaluated in Lua that ask for values, and C#
 * reports that must arrive in Lua functions. Most tests build a PhoneFixture for one platform
 * first and change settings or static fields afterwards, because starting the fixture unloads
 * GameSettings. Reboot ends the engine and starts another over the same data folder, which is how
 * values that must survive a restart are told from those in memory. Lua integers come back as long
 * and Lua floats as double, so expected values need the matching type. The last test leaves the
 * fixture out and starts a bare engine that claims to be a phone but has no native layer.
 */
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Platform;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.platform;

/// <summary>The operations the engine answers, the neutral values off the phones, the reports to the scripts and the back key.</summary>
public class NativeManagerTests
{
    // (script call, its value on a desktop)
    public static readonly (string lua, object? neutral)[] DesktopValues =
    [
        ("NativeManager.GetTextFromClipboard()", ""),
        ("NativeManager.IsAppInstalled('jp.naver.line.android')", false),
        ("NativeManager.IsPushPermissionOn()", true),
        ("NativeManager.CanOpeniOSNativeRateView()", false),
        ("NativeManager.GetFanPageCode()", ""),
        ("NativeManager.GetDeeplinkURL()", ""),
        ("NativeManager.GetLanguageByResourcesConfig()", ""),
        ("NativeManager.GetCountryCode()", ""),
        ("NativeManager.IsIOSVersionAvailable('14.5')", false),
        ("NativeManager.GetAndroidVersion()", 0L),
        ("NativeManager.GetIdfv()", ""),
        ("AndroidNative.NetworkConnected()", false),
        ("IOSNative.GetKeyChainData('k')", ""),
        ("NativeManager.GetPlatform()", "pc"),
    ];

    [Fact]
    public void ADesktopAnswersTheNeutralValues()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        // The rows hold bare expressions, so "return " is put in front of each. Equals on boxed
        // values compares the type as well: Android version 0L matches a long zero, not an int or
        // a double.
        var wrong = DesktopValues.Select(r => (r.lua, want: r.neutral, got: f.Eval("return " + r.lua)[0]))
            .Where(r => !Equals(r.want, r.got)).Select(r => $"{r.lua}: {r.got}").ToList();
        Assert.Empty(wrong);
        // The resolution depends on the engine's screen, so it cannot stand in the table of fixed
        // values.
        Assert.Equal(Screen.currentResolution.width + "x" + Screen.currentResolution.height, f.Eval("return NativeManager.GetMaxResolution()")[0]);
    }

    [Fact]
    public void TheEngineAnswersDeviceFactsAndTextUtilities()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        // Eval hands back every value of the return list in order, so one script checks seven
        // operations. The package platform is the text "1", not a number.
        Assert.Equal(new object?[] { "android", "1", true, false, Application.version, Application.identifier, "Handheld" },
            f.Eval("return NativeManager.GetPlatform(), NativeManager.GetPackagePlatform(), NativeManager.IsAndroid(), NativeManager.IsIPhone(), " +
                "NativeManager.GetVersion(), NativeManager.GetAppBundleID(), NativeManager.GetDeviceType()"));
        // The build number is appended as a last part: version 1.0 with build 7 would read 1.0.7.
        Assert.Equal(Application.version + "." + GameSettings.Instance.GetBuildNumber(), f.Eval("return NativeManager.GetFullVersion()")[0]);
        // Each blank becomes one ideographic space (U+3000); a run of two stays two and is not
        // collapsed.
        Assert.Equal("a\u3000b\u3000\u3000c", NativeManager.ReplaceBlankSpace("a b  c"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", NativeManager.StringToMD5("abc"));
        // The hash covers the socket address alone, although the method's name also mentions the
        // port.
        Assert.Equal(NativeManager.StringToMD5(GameSettings.CurrentEnviroment.socketAddress), NativeManager.StringSocketPortToMD5());
        // Characters that structure an address (: / ? = & #) stay as they are. The blank becomes
        // %20, and 骰 becomes its three UTF-8 bytes E9 AA B0.
        Assert.Equal("https://d.example/a%20b?q=%E9%AA%B0&x=1#top", NativeManager.EscapeUriString("https://d.example/a b?q=骰&x=1#top"));
        Assert.Equal("%22%3C%3E%5C%5E%60%7B%7C%7D", NativeManager.EscapeUriString("\"<>\\^`{|}"));
        // A key stored with nil reads back as "", the same answer as for a key that was never set.
        f.Eval("NativeManager.SetNativeData('a', '1') NativeManager.SetNativeData(nil, '2') NativeManager.SetNativeData('b', nil)");
        Assert.Equal(new object?[] { "1", "", "" }, f.Eval("return NativeManager.GetNativeData('a'), NativeManager.GetNativeData('b'), NativeManager.GetNativeData('zz')"));
        f.Eval("NativeManager.removeNativeKey('a') NativeManager.setNetStatPluginOpen(true)");
        Assert.Equal("", NativeManager.GetNativeData("a"));
        Assert.True(NativeManager.isNetStatPluginOpen);
        // The vibration counter is static and may already have been raised elsewhere, so only the
        // difference is compared.
        int before = Handheld.VibrationCount;
        f.Eval("NativeManager.Shock()");
        Assert.Equal(before + 1, Handheld.VibrationCount);
    }

    [Fact]
    public void TheFocusTimeIsTheLastStayInTheBackgroundInWholeMilliseconds()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Assert.Equal(0.0, f.Eval("return NativeManager.GetFocusContinueTime()")[0]);
        // The source gives seconds: 2.0016 s is 2001.6 ms, and the fraction is cut off, not
        // rounded up to 2002.
        NativeManager.FocusContinueTimeSource = static () => 2.0016f;
        Assert.Equal(2001.0, f.Eval("return NativeManager.GetFocusContinueTime()")[0]);
    }

    [Fact]
    public void TheAndroidDeviceIdIsKeptAcrossRestartsWithoutPaddingOrPlus()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            // Forgetting the stored id makes the next call produce a new one. Ids vary, so a
            // single sample could lack "=" or "+" by chance; forty make that unlikely.
            PlayerPrefs.DeleteKey(NativeManager.DeviceUniqueIdentifierKey);
            string id = NativeManager.GenDeviceUniqueIdentifier();
            Assert.DoesNotContain("=", id);
            Assert.DoesNotContain("+", id);
            // Sixteen bytes in Base64 take 24 characters, two of them padding, which leaves 22.
            // Shorter ids are accepted too.
            Assert.InRange(id.Length, 1, 22);
            seen.Add(id);
        }
        // The set drops duplicates, so it reaches 40 only if no id was repeated.
        Assert.Equal(40, seen.Count);
        string kept = (string)f.Eval("return NativeManager.GetDeviceId()")[0]!;
        f.Reboot();
        Assert.Equal(kept, NativeManager.GetDeviceId());
    }

    [Fact]
    public void EncryptionRoundTripsInReleaseAndPassesThroughInDevelopment()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        // The key is set before the environment is switched to Release, where encrypting and
        // decrypting both need it.
        NativeManager.cryptographyKeyValue = "0123456789abcdef0123456789abcdef";
        GameSettings.Instance.SetBuildParamsInEditor(GameEnviromentName.Develop, 1);
        Assert.Equal("plain 骰", NativeManager.ConductEncryption("plain 骰"));
        Assert.Equal("plain 骰", NativeManager.ConductDecrypt("plain 骰"));
        GameSettings.Instance.SetBuildParamsInEditor(GameEnviromentName.Release, 1);
        string sealedText = NativeManager.ConductEncryption("plain 骰");
        Assert.NotEqual("plain 骰", sealedText);
        // The expected text is built step by step: UTF-8 bytes, AES in ECB mode, then Base64. ECB
        // uses no initialisation vector, so equal text and key give equal output and the two can
        // be compared directly.
        Assert.Equal(Convert.ToBase64String(DiceHost.Media.GameUtils.AesEcbEncrypt(System.Text.Encoding.UTF8.GetBytes("plain 骰"), NativeManager.cryptographyKeyValue)), sealedText);
        Assert.Equal("plain 骰", NativeManager.ConductDecrypt(sealedText));
        // The exclamation mark is not a Base64 character. Text that cannot be decoded gives "" and
        // an error in the log, not an exception.
        Assert.Equal("", NativeManager.ConductDecrypt("not base64!"));
        Assert.True(f.Log.Has("ConductDecrypt", LogType.Error));
    }

    [Fact]
    public void IOSAsksForPushOncePerPlayerEvenAcrossRestarts()
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        f.Eval("NativeManager.OpenPushAuthUI('u1') NativeManager.OpenPushAuthUI('u1') NativeManager.OpenPushAuthUI('u2')");
        // Three requests for two players give two prompts. They are counted by name because each
        // prompt also records Push.CheckAndFixDependencies().
        Assert.Equal(2, f.TakeCalls().Count(c => c.Name == "_OpenPushAuthUI"));
        // The new phone starts with an empty call list, so what stops the prompts below can only
        // come from the kept data folder.
        f.Reboot();
        f.Eval("NativeManager.OpenPushAuthUI('u1') NativeManager.OpenPushAuthUI('u2')");
        Assert.Empty(f.TakeCalls());
    }

    // (error text of the request, isTimeout, errorCode)
    [Theory]
    [InlineData("HTTP/1.1 408 Request Timeout", true, 0)]
    [InlineData("404", false, 404)]
    [InlineData("Cannot connect to destination host", false, 0)]
    [InlineData("", false, 0)]
    public void DownloadStatisticsReachTheScripts(string error, bool timeout, int code)
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        // The function keeps all its arguments in the global stat, which the later checks unpack
        // with fixed bounds so that a nil among them could not shorten the list.
        f.Eval("function OnReportNetworkStat(...) stat = {...} end");
        NativeManager.ReportDownloadFail("http://127.0.0.1:1/a.bundle", error, DownloadSourceEnum.ConfigFile, DownloadTypeEnum.RemoteBundle, 3, 2);
        // The last two arguments arrive swapped: 3, 2 is read as 2, 3 in places seven and eight.
        // The error text becomes a code only when it is a plain number, so "404" gives 404, while
        // the 408 line sets the timeout flag and leaves the code 0.
        Assert.Equal(new object?[] { 3L, true, 3L, "http://127.0.0.1:1/a.bundle", timeout, false, 2L, 3L, (long)code },
            f.Eval("return table.unpack(stat, 1, 9)"));
        NativeManager.ReportCNDDownloadSuccess(new DiceHost.Engine.Net.WebRequest("http://127.0.0.1:1/m.txt"), DownloadSourceEnum.Patch, DownloadTypeEnum.Manifest, 5, 1);
        Assert.Equal(new object?[] { 1L, true, 1L, "http://127.0.0.1:1/m.txt", false, true, 1L, 5L, 0L }, f.Eval("return table.unpack(stat, 1, 9)"));
        f.Eval("function OnReportTrackingAuthorization(a, p, ok) track = {a, p, ok} end");
        NativeManager.ReportTrackingAuthorization(2, 5, true);
        Assert.Equal(new object?[] { 2L, 5L, true }, f.Eval("return table.unpack(track, 1, 3)"));
        // A script that fails in a report never reaches the reporter.
        f.Eval("function OnReportNetworkStat() error('report broke') end");
        // No assertion follows: an exception escaping from the script would fail the test by
        // itself.
        NativeManager.ReportDownloadFail("u", "500", DownloadSourceEnum.File, DownloadTypeEnum.File, 0, 0);
    }

    [Theory]
    [InlineData("Ann's DiceHost Phone", "Ann")]
    [InlineData("\"Bo Li\"'s DiceHost Phone", "Bo Li")]
    [InlineData("\"小明\"的DiceHost Phone", "小明")]
    [InlineData("“小红”的 DiceHost Phone", "小红")]
    [InlineData("小刚的DiceHost Phone", "小刚")]
    [InlineData("DiceHost Phone de Ana", " Ana")]
    [InlineData("Workbench", "Workbench")]
    [InlineData("'s DiceHost Phone", "'s DiceHost Phone")]
    public void TheOwnerIsReadOutOfTheDeviceName(string deviceName, string owner)
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        // The owner is found by looking for the model inside the device name, so the model has to
        // be set first. Quotes around the owner are dropped, the blank after "de" is kept, and a
        // name without the model or without an owner comes back unchanged.
        IOSNative.deviceModel = "DiceHost Phone";
        Assert.Equal(owner, IOSNative.IOSDeviceName(deviceName));
        // The model is matched as text, not as a pattern.
        IOSNative.deviceModel = "Phone (2)";
        Assert.Equal("Cy", IOSNative.IOSDeviceName("Cy's Phone (2)"));
        // Read as a regular expression, "(2)" would be a group matching a bare 2, and this name
        // would wrongly give "Cy".
        Assert.Equal("Cy's Phone 2", IOSNative.IOSDeviceName("Cy's Phone 2"));
    }

    [Theory]
    [InlineData(PhoneFixture.Android, true)]
    [InlineData(PhoneFixture.IOS, false)]
    [InlineData(PhoneFixture.Desktop, false)]
    public void TheBackKeyReachesTheScriptsOnlyOnAndroid(string platform, bool kept)
    {
        using var f = new PhoneFixture(platform);
        f.Eval("backs = 0 function OnAndroidBackTouched() backs = backs + 1 end");
        var dispatcher = f.Lua.gameObject.AddComponent<AndroidBackDispatcher>();
        f.Host.RunFrame();
        // Off Android the component removes itself, which shows only after the frame above has
        // run.
        Assert.Equal(kept, !DiceHost.Engine.Core.Object.IsNull(dispatcher));
        InputState.PressKey(KeyCode.Escape);
        // Holding the key for three frames must count as one press. Counting per frame would give
        // 3 + 1 = 4 at the end instead of 2.
        f.Host.RunFrames(3);
        InputState.ReleaseKey(KeyCode.Escape);
        // This frame lets the engine see the key up; without it the second press could not be told
        // from the first one still held.
        f.Host.RunFrame();
        InputState.PressKey(KeyCode.Escape);
        f.Host.RunFrame();
        Assert.Equal(kept ? 2L : 0L, f.Eval("return backs")[0]);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void APhoneEngineWithoutANativeLayerAnswersNeutralValuesAndSaysSoOnce(RuntimePlatform platform)
    {
        // The engine reports a phone platform, but SimulatedDevice.Install is not called, so the
        // native calls have no layer to go to.
        using var host = new DiceHost.Engine.Hosting.HeadlessHost(new EngineOptions { Platform = platform, DataDir = Path.Combine(Path.GetTempPath(), "dicehost-bare-" + Guid.NewGuid().ToString("N")) });
        using var log = new DiceHost.Host.Tests.script.LogCapture();
        Assert.Equal("", NativeManager.GetDeeplinkURL());
        Assert.False(NativeManager.IsAppInstalled("x"));
        NativeManager.CheckNetConnection();
        // Three calls share one warning. Both platforms run in the same process, so a single flag
        // kept for the whole process would leave the second case without its warning.
        Assert.Single(log.Lines, l => l.text.Contains("native calls answer neutral values") && l.type == LogType.Warning);
        Assert.DoesNotContain(log.Lines, l => l.type == LogType.Error);
    }
}
