/*
 * Boots a GameManager on a test host and checks the native bridge from three sides: the receiver
 * object in the scene, the figures NativeManager reads from GameManager's statics, and the names
 * exported to Lua. Frames run until startFinished, since the managers list and script state are
 * examined afterwards.
 */
using DiceHost.Boot;
using DiceHost.Engine.Core;
using DiceHost.Native;
using DiceHost.Platform;
using DiceHost.Script;

namespace DiceHost.Host.Tests.Boot;

/// <summary>The boot opens the native bridge in the social manager's slot and hands its figures and classes to it.</summary>
public sealed class NativeBridgeBootTests
{
    [Fact]
    public void Boot_creates_the_Native_object_once_exports_the_bridge_and_feeds_it_the_boots_figures()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Test"));
        var boot = new GameObject("GameManager").AddComponent<GameManager>();
        t.Host.RunFrames(1);
        Assert.True(t.Host.RunUntil(() => boot.startFinished, 10));

        GameObject native = GameObject.Find(NativeManager.ReceiverObjectName)!;
        Assert.NotNull(native.GetComponent<NativeReceiver>());
        NativeManager.Initialize();
        Assert.Same(native, GameObject.Find(NativeManager.ReceiverObjectName));
        // Proving the dispatcher is present makes back a real index, zero or higher, for the order
        // checks.
        Assert.Contains(boot.Managers, m => m is AndroidBackDispatcher);
        // Everything above the dispatcher's slot was attached before it, everything below after.
        int back = boot.Managers.ToList().FindIndex(m => m is AndroidBackDispatcher);
        Assert.True(boot.Managers.ToList().FindIndex(m => m is LuaFuncManager) < back);
        Assert.True(boot.Managers.ToList().FindIndex(m => m is TouchBridge) > back);

        // The getter returns a thousand times the static field: 1.5 becomes 1500.
        GameManager.pauseContinueTime = 1.5f;
        Assert.Equal(1500f, NativeManager.GetFocusContinueTime());
        Assert.Equal(GameManager.isFirstAppStart, NativeManager.IsFirstAppStart());
        // Eval yields two values; the second is one chained condition, so a single absent table
        // turns it false.
        Assert.Equal(new object?[] { "android", true }, LuaManager.Instance!.State!.Eval(
            "return NativeManager.GetPlatform(), IOSNative ~= nil and AndroidNative ~= nil and NativeReceiver ~= nil and DownloadSourceEnum.Patch == 1"));
        // The receiver object exists by now, so false here answers the unknown message name.
        Assert.False(NativeMessages.Deliver(NativeManager.ReceiverObjectName, "NoSuchMessage", ""));
    }
}
