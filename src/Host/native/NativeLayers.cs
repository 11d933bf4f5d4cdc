using DiceHost.Engine.Loop;

namespace DiceHost.Native;

/// <summary>
/// The native layers of the current engine: the Android activity and the iOS layer the host calls,
/// and the phone's local notification service.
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
}
