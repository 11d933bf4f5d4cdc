/*
 * Presses the device panel's keys on a simulated phone and checks the effect on the app and on the
 * overlay text. PhoneFixture supplies the host, the phone and a Lua state, and DevicePanel.Create
 * attaches the panel, which starts hidden. Tap plays each key over two frames, then the tests read
 * the phone's state, DebugOverlay.DevicePanelText or a value returned by Lua. Answers from the
 * store and the system arrive after simulated delays, so those steps wait first.
 */
using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Host.Tests.platform;

namespace DiceHost.Host.Tests.DeviceSim;

/// <summary>The window's device panel drives the paths a phone would: network, background and back, a tapped link, dialog buttons.</summary>
public class DevicePanelTests
{
    /// <summary>
    /// Records each pause notification in order: true for going to the background, false for coming
    /// back.
    /// </summary>
    private sealed class PauseWatch : Behaviour
    {
        public readonly List<bool> Seen = new();
        protected override void OnApplicationPause(bool pauseStatus) => Seen.Add(pauseStatus);
    }

    /// <summary>
    /// Runs one frame with the key down and one with it up, so a second Tap of the same key counts
    /// as a new press.
    /// </summary>
    private static void Tap(PhoneFixture f, KeyCode key)
    {
        InputState.PressKey(key);
        f.Host.RunFrame();
        InputState.ReleaseKey(key);
        f.Host.RunFrame();
    }

    [Fact]
    public void KeysOfTheShownPanelSwitchTheNetworkPauseTheAppAndOpenALink()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        DevicePanel.Create(f.P);
        var watch = new GameObject("watch").AddComponent<PauseWatch>();
        // The panel is still hidden, so N must have no effect on the network.
        Tap(f, KeyCode.N);
        Assert.True(f.P.NetworkOn);
        Assert.Null(DebugOverlay.DevicePanelText);

        Tap(f, DevicePanel.ToggleKey);
        Assert.Contains("network: on", DebugOverlay.DevicePanelText);
        Tap(f, KeyCode.N);
        Assert.Equal("disable", f.Eval("return NativeManager.GetNetworkStatus()")[0]);
        Assert.Contains("network: off", DebugOverlay.DevicePanelText);

        Tap(f, KeyCode.B);
        Tap(f, KeyCode.B);
        // The first B sends the app to the background and the second brings it back.
        Assert.Equal([true, false], watch.Seen);

        Tap(f, KeyCode.L);
        // Opening the link passes through the background too, which adds another pause and resume
        // pair.
        Assert.Equal([true, false, true, false], watch.Seen);
        Assert.Equal(DevicePanel.DemoLink, f.Eval("return NativeManager.GetDeeplinkURL()")[0]);

        // The callback for Join sets ok to 1, so the later check proves that Y pressed the first
        // button and that the answer reached Lua.
        f.Eval("ok = 0 NativeManager.OnShowOriginAlertView('Join?', 'A friend invites you', 'Join', 'Later', function() ok = 1 end, nil)");
        f.Host.RunFrame();
        Assert.Contains("dialog \"Join?\": Join / Later", DebugOverlay.DevicePanelText);
        Tap(f, KeyCode.Y);
        f.Host.RunFrame();
        Assert.Equal(1L, f.Eval("return ok")[0]);

        Tap(f, DevicePanel.ToggleKey);
        Assert.Null(DebugOverlay.DevicePanelText);
        // The network was switched off while the panel was open; with the panel hidden again, N
        // must not turn it back on.
        Tap(f, KeyCode.N);
        Assert.False(f.P.NetworkOn);
    }

    [Fact]
    public void ThePanelNeverShowsASecureValue()
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        DevicePanel.Create(f.P);
        Tap(f, DevicePanel.ToggleKey);
        f.Eval("NativeManager.SaveKeyChainData('token', 'hush-7731')");
        f.Host.RunFrame();
        // The call itself is listed, but its arguments are replaced by an ellipsis.
        Assert.Contains("_SaveKeyChainData(…)", DebugOverlay.DevicePanelText);
        Assert.DoesNotContain("hush-7731", DebugOverlay.DevicePanelText);
    }
    [Fact]
    public void ThePanelPicksTheNextPurchaseMakesTheNextAdFailAndSendsAPush()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        DevicePanel panel = DevicePanel.Create(f.P);
        Tap(f, DevicePanel.ToggleKey);
        Assert.Contains("next purchase: success", DebugOverlay.DevicePanelText);
        Tap(f, KeyCode.S);
        Tap(f, KeyCode.S);
        // The choice starts at success, and two presses of S step it on to pending.
        Assert.Equal(StoreOutcome.Pending, panel.NextStoreOutcome);
        Assert.Contains("next purchase: pending", DebugOverlay.DevicePanelText);
        f.Eval("order = nil AndroidNative.SetTransactionComplete(function(r) order = r end) AndroidNative.PayGoogle('o-1', 'coins_small', 'u', nil, nil)");
        // The simulated user answers after UserDelay; the extra 0.1 s carries the wait past that
        // moment.
        f.Wait(f.P.Options.UserDelay + 0.1);
        Assert.Contains("\"ret\":\"2\"", (string)f.Eval("return order")[0]!);

        Tap(f, KeyCode.A);
        Tap(f, KeyCode.A);
        // A second press leaves one queued answer rather than adding another failure.
        Assert.Equal(1, f.P.Ads.QueuedAnswers);
        Assert.Contains("next ad: fails to load", DebugOverlay.DevicePanelText);

        var firebase = new GameObject("Firebase").AddComponent<DiceHost.Platform.FirebaseManager>();
        firebase.Initialize();
        // Initialization needs time for its delayed system answers before a push can be delivered.
        f.Wait(2 * f.P.Options.SystemDelay + 0.05);
        // The listener is registered before P is pressed, so it is in place when the loot event is
        // sent.
        f.Eval("loot = nil LuaFuncManager.Instance:addCustomListener('PushLootController:getFCMPushLootReward', function(d) loot = d end)");
        Tap(f, KeyCode.P);
        f.Host.RunFrame();
        Assert.Equal(DevicePanel.DemoLootId, f.Eval("return loot")[0]);
    }
}
