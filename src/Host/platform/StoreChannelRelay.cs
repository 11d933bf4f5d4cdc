using DiceHost.Engine.Core;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Media;
using DiceHost.Native;
using DiceHost.Script;

namespace DiceHost.Platform;

/// <summary>
/// The relay of a store with an SDK of its own (<see cref="SamsungManager"/>, <see cref="HMSManager"/>):
/// callback slots, the paying flag, and the owned-purchase query 4 seconds after the app returns
/// during a payment. Answers reach the scripts unchanged; without the store's SDK nothing is sent.
/// </summary>
public abstract class StoreChannelRelay : Behaviour, IStoreChannelListener
{
    /// <summary>Seconds after coming back to the front before a pending payment's purchases are asked for.</summary>
    public const float ReturnQueryDelay = 4f;

    private LuaFunction? _transactionComplete, _productInfoComplete, _ownedPurchasesComplete, _initIAPComplete;
    private bool _returnQueryPending;

    public bool isPaying;
    public bool IsIAPInitialized;

    public LuaFunction? transactionComplete => _transactionComplete;
    public LuaFunction? productInfoComplete => _productInfoComplete;
    public LuaFunction? ownedPurchasesComplete => _ownedPurchasesComplete;
    public LuaFunction? initIAPComplete => _initIAPComplete;

    protected abstract string Tag { get; }

    /// <summary>The store's SDK in this engine, or null where the build has none.</summary>
    protected abstract IStoreChannelSdk? Sdk { get; }

    public void SetTransactionComplete(LuaFunction? callback) => AndroidNative.Replace(ref _transactionComplete, callback);
    public void SetQueryProductCallback(LuaFunction? callback) => AndroidNative.Replace(ref _productInfoComplete, callback);
    public void SetOwnedPurchasesComplete(LuaFunction? callback) => AndroidNative.Replace(ref _ownedPurchasesComplete, callback);

    /// <summary>Also called when the store reports its start (success or not).</summary>
    public void SetInitIAPComplete(LuaFunction? callback) => AndroidNative.Replace(ref _initIAPComplete, callback);

    protected void StartSdk() => Sdk?.Initialize(this);

    protected void BeginPayment(string itemId, string passThrough)
    {
        isPaying = true;
        Sdk?.StartPayment(itemId ?? "", passThrough ?? "");
    }

    public void ConsumePurchaseWithToken(string token) => Sdk?.Consume(token ?? "");

    public void QueryOwnedPurchases() => Sdk?.QueryOwnedPurchases();

    public void DoQueryOwnedPurchases() => QueryOwnedPurchases();

    protected void AskProducts(string skuIdList) => Sdk?.QueryProducts(skuIdList ?? "");

    /// <summary>A failed payment as an order whose ret is "1" for a cancellation and "-1" otherwise, all else null.</summary>
    protected void ReportFailure(int statusCode)
    {
        isPaying = false;
        var order = new OfficialOrder { ret = statusCode == (int)SamsungManager.OrderStatusCode.ORDER_STATE_CANCEL ? "1" : "-1" };
        LuaFunctionHelper.Call(_transactionComplete, order.ToJson());
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus || !isPaying || _returnQueryPending) return;
        // The store's sheet may have finished while the game was away without telling it.
        _returnQueryPending = true;
        GameUtils.DelayCall(() =>
        {
            _returnQueryPending = false;
            if (this != null) DoQueryOwnedPurchases();
        }, ReturnQueryDelay);
    }

    protected override void OnDestroy()
    {
        AndroidNative.Replace(ref _transactionComplete, null);
        AndroidNative.Replace(ref _productInfoComplete, null);
        AndroidNative.Replace(ref _ownedPurchasesComplete, null);
        AndroidNative.Replace(ref _initIAPComplete, null);
    }

    // ---- the store's answers ----

    void IStoreChannelListener.OnInitialized(bool success)
    {
        LogManager.Log(Tag + "OnInitialized " + success);
        Initialized(success);
        LuaFunctionHelper.Call(_initIAPComplete, success);
    }

    protected virtual void Initialized(bool success)
    {
    }

    void IStoreChannelListener.OnProducts(string json) => LuaFunctionHelper.Call(_productInfoComplete, json ?? "");

    void IStoreChannelListener.OnPurchase(string json)
    {
        isPaying = false;
        LuaFunctionHelper.Call(_transactionComplete, json ?? "");
    }

    void IStoreChannelListener.OnPurchaseFailed(int statusCode) => PurchaseFailed(statusCode);

    protected virtual void PurchaseFailed(int statusCode) => ReportFailure(statusCode);

    void IStoreChannelListener.OnOwnedPurchases(string json) => LuaFunctionHelper.Call(_ownedPurchasesComplete, json ?? "");
}
