using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Native;

namespace DiceHost.Platform;

/// <summary>
/// The Huawei store's relay (payments, products, owned purchases) and the account and advertising
/// calls the scripts make for Huawei builds, which have no effect in the host.
/// </summary>
public sealed class HMSManager : StoreChannelRelay
{
    public const string LOG_TAG = "[HMSManager] ";
    public const string LUA_ADMOB_MODULE = "HuaWeiAdvertisingSDK:";

    public static HMSManager? Instance => EngineSlot<HMSManager>.Value;

    protected override string Tag => LOG_TAG;
    protected override IStoreChannelSdk? Sdk => NativeLayers.HuaweiStore;

    protected override void Awake() => EngineSlot<HMSManager>.Set(this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EngineSlot<HMSManager>.Clear(this);
    }

    public void Setup() => InitHMSIAP();

    /// <summary>Not initialized until the store reports its start.</summary>
    public void InitHMSIAP()
    {
        IsIAPInitialized = false;
        StartSdk();
    }

    protected override void Initialized(bool success) => IsIAPInitialized = success;

    public void Pay(string productID) => BeginPayment(productID, "");

    public void QueryProductList(string skuIdList) => AskProducts(skuIdList);

    public void InitHMSAuth() => LogManager.Log(LOG_TAG + "InitHMSAuth");

    public void SignInWithFb(string fbToken)
    {
    }

    public void InitHMSAd()
    {
    }

    public void CreateAndLoadRewardedAd()
    {
    }

    public void ShowRewardedVideo()
    {
    }

    public bool IsRewardedVideoReady() => false;
    public string GetAdUnitId() => "";
    public string GetOAID() => "";
}
