using DiceHost.Engine.Loop;

namespace DiceHost.Native;

/// <summary>
/// The native layers and platform SDKs of the current engine: the Android activity and the iOS layer
/// the host calls, the phone's local notification service, and one slot per outside SDK.
/// Unset on a desktop, or until the app installs them; each engine keeps its own, so two engines
/// in one process pretend to be two phones.
/// </summary>
public static class NativeLayers
{
    private sealed class Slots
    {
        public IAndroidActivity? android;
        public IIOSLayer? ios;
        public ILocalNotificationService? notifications;
        public IStoreChannelSdk? samsungStore, huaweiStore;
        public IAdMediationSdk? ads;
        public ISocialSdk? social;
        public IAttributionSdk? attribution;
        public IPushSdk? push;
        public IAnalyticsSdk? analytics;
        public ICrashReporterSdk? crashReporter;
        public ISupportSdk? support;
    }

    private static Slots S => EngineLoop.Current.GetService<Slots>();

    /// <summary>The activity ("currentActivity"), or null when none is installed.</summary>
    public static IAndroidActivity? Android
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.android;
        set => S.android = value;
    }

    public static IIOSLayer? IOS
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.ios;
        set => S.ios = value;
    }

    /// <summary>The phone's local notification service, or null (a desktop has none).</summary>
    public static ILocalNotificationService? Notifications
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.notifications;
        set => S.notifications = value;
    }

    /// <summary>The Samsung store's SDK, or null where the build has none.</summary>
    public static IStoreChannelSdk? SamsungStore
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.samsungStore;
        set => S.samsungStore = value;
    }

    public static IStoreChannelSdk? HuaweiStore
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.huaweiStore;
        set => S.huaweiStore = value;
    }

    /// <summary>The ad mediation SDK, or null (a desktop has none).</summary>
    public static IAdMediationSdk? Ads
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.ads;
        set => S.ads = value;
    }

    /// <summary>The social SDK, or null (a desktop has none).</summary>
    public static ISocialSdk? Social
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.social;
        set => S.social = value;
    }

    public static IAttributionSdk? Attribution
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.attribution;
        set => S.attribution = value;
    }

    public static IPushSdk? Push
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.push;
        set => S.push = value;
    }

    public static IAnalyticsSdk? Analytics
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.analytics;
        set => S.analytics = value;
    }

    public static ICrashReporterSdk? CrashReporter
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.crashReporter;
        set => S.crashReporter = value;
    }

    /// <summary>The customer-support SDK, or null (a desktop has none).</summary>
    public static ISupportSdk? Support
    {
        get => EngineLoop.CurrentOrNull?.FindService<Slots>()?.support;
        set => S.support = value;
    }
}
