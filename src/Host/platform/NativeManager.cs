using DiceHost.Engine.Platform;
using DiceHost.Log;

namespace DiceHost.Platform;

/// <summary>
/// The static facade over the phone's native layer. So far it answers the network status from
/// the engine's reachability; the device facts, storage and native calls join it later.
/// </summary>
public static class NativeManager
{
    public const string NetworkEnable = "enable";
    public const string NetworkDisable = "disable";

    /// <summary>"enable" when the device reaches a network (Wi-Fi or carrier data), else "disable".</summary>
    public static string GetNetworkStatus()
    {
        switch (Application.internetReachability)
        {
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                LogManager.Info("Internet use wifi network");
                return NetworkEnable;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                LogManager.Info("Internet use mobile network.");
                return NetworkEnable;
            default:
                LogManager.Info("Internet can not use");
                return NetworkDisable;
        }
    }
}
