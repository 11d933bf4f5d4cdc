/*
 * Connects scripts to the Samsung store SDK, while StoreChannelRelay holds the callback slots, the
 * paying flag and the SDK calls. Setup starts the SDK with this object as its listener. A failed
 * payment passes through PurchaseFailed, OnBuyProductFailure and ReportFailure, which clears
 * isPaying before calling the transaction callback.
 */
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Native;

namespace DiceHost.Platform;

/// <summary>The Samsung store's relay: started by the scripts, answers through its callback slots.</summary>
public sealed class SamsungManager : StoreChannelRelay
{
    public const string LOG_TAG = "[SamsungManager] ";

    public enum OrderStatusCode
    {
        ORDER_STATE_SUCC = 1,
        ORDER_STATE_CANCEL = 2,
        ORDER_STATE_FAIL = 3,
    }

    public static SamsungManager? Instance => EngineSlot<SamsungManager>.Value;

    protected override string Tag => LOG_TAG;
    protected override IStoreChannelSdk? Sdk => NativeLayers.SamsungStore;

    protected override void Awake() => EngineSlot<SamsungManager>.Set(this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EngineSlot<SamsungManager>.Clear(this);
    }

    public void Setup() => InitSamsungIAP();

    public void InitSamsungIAP()
    {
        // True means that a start was requested, not that it succeeded: it is set before the SDK
        // answers, and also when Sdk is null.
        IsIAPInitialized = true;
        StartSdk();
    }

    public void StartPayment(string itemID, string passThroughParam) => BeginPayment(itemID, passThroughParam);

    public void QueryProductList(string skuIdList)
    {
        LogManager.Log(LOG_TAG + "QueryProductList skusList:" + skuIdList);
        AskProducts(skuIdList);
    }

    /// <summary>A payment that did not complete: the scripts get an order whose ret is "1" (cancelled) or "-1".</summary>
    public void OnBuyProductFailure(OrderStatusCode ret)
    {
        LogManager.Warning(LOG_TAG + "OnBuyProductFailure errcode is " + ret);
        ReportFailure((int)ret);
    }

    /// <summary>
    /// Codes outside the enum count as failures: 2 stays ORDER_STATE_CANCEL and gives ret "1",
    /// while 7 becomes ORDER_STATE_FAIL and gives "-1".
    /// </summary>
    protected override void PurchaseFailed(int statusCode) =>
        OnBuyProductFailure(Enum.IsDefined((OrderStatusCode)statusCode) ? (OrderStatusCode)statusCode : OrderStatusCode.ORDER_STATE_FAIL);
}
