/*
 * Gathers the platform types meant for scripts into one array of plain Type objects, with no
 * registration logic of its own. It mixes managers, receivers, static helpers, data classes such
 * as SkuDetailInfo and enums such as PurchaseIAPState. A new platform class becomes part of this
 * set only by gaining an entry here.
 */
using DiceHost.Content;

namespace DiceHost.Platform;

/// <summary>The platform room's classes the scripts use; the boot registers them (this room sits above the script list).</summary>
public static class PlatformExports
{
    /// <summary>
    /// Nested types and base classes get no entry of their own: SamsungManager is listed, but its
    /// OrderStatusCode and its base StoreChannelRelay are not. The readonly keyword fixes the
    /// reference, not the elements, so callers must not write to the array.
    /// </summary>
    public static readonly Type[] ScriptClasses =
    [
        typeof(NativeManager),
        typeof(AndroidNative),
        typeof(IOSNative),
        typeof(NativeReceiver),
        typeof(AndroidBackDispatcher),
        typeof(LocalNotificationManager),
        typeof(NotificationInfo),
        typeof(DownloadSourceEnum),
        typeof(DownloadTypeEnum),
        typeof(SamsungManager),
        typeof(HMSManager),
        typeof(IAPManager),
        typeof(SkuDetailInfo),
        typeof(OfficialOrder),
        typeof(PayChannelType),
        typeof(PurchaseIAPState),
        typeof(AppLovinAdManager),
        typeof(AdmobAdvertisingManager),
        typeof(FacebookManager),
        typeof(FBSocialResult),
        typeof(FBSocialAppRequestResult),
        typeof(FBSocialShareResult),
        typeof(FBSocialGroupJoinResult),
        typeof(FBSocialAppLinkResult),
        typeof(FBMessengerResult),
        typeof(FacebookMessengerUtils),
        typeof(FacebookMessengerReceiver),
        typeof(LineShareUtils),
        typeof(LineShareReceiver),
        typeof(NativeShareUtils),
        typeof(AdjustManager),
        typeof(AdjustAttribution),
        typeof(FirebaseManager),
        typeof(TLDataReportManager),
        typeof(BuglyManager),
        typeof(GameCrashHelper),
        typeof(AIhelpManager),
        typeof(AIhelpCallbacks),
    ];
}
