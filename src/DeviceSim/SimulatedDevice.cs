using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// Installs the simulated native layer of the engine's platform (the activity on Android, the C layer on
/// iOS, none on a desktop) and the phone's notification service. Install before the boot opens the bridge.
/// </summary>
public static class SimulatedDevice
{
    /// <summary>The phone behind the installed layer, or null on a desktop (which has no native layer).</summary>
    public static SimulatedPhone? Install(EngineLoop engine, DeviceSimOptions? options = null)
    {
        engine.Enter();
        RuntimePlatform platform = Application.platform;
        if (platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)) return null;
        var phone = new SimulatedPhone(engine, options);
        NativeLayers.Notifications = phone.Notifications;
        NativeLayers.Ads = phone.Ads;
        NativeLayers.Social = phone.Social;
        NativeLayers.Attribution = phone.Attribution;
        NativeLayers.Push = phone.Push;
        NativeLayers.Analytics = phone.Analytics;
        NativeLayers.CrashReporter = phone.CrashReporter;
        NativeLayers.Support = phone.Support;
        if (platform == RuntimePlatform.Android)
        {
            NativeLayers.Android = new SimulatedAndroidActivity(phone);
            NativeLayers.SamsungStore = phone.Samsung;
            NativeLayers.HuaweiStore = phone.Huawei;
        }
        else NativeLayers.IOS = new SimulatedIOSLayer(phone);
        return phone;
    }
}
