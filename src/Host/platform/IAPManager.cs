/*
 * Holds two script callbacks, one for transactions and one for product information, and delivers
 * the store's product list to the second as JSON text. Scripts must set the product callback
 * before OnInitComplete runs, because the list is not kept for a later one. Both callbacks are
 * released when the component is destroyed.
 */
using System.Text.Json;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Platform;

/// <summary>The general store relay: of it only the product-list delivery works in the host; the rest takes its arguments and does nothing.</summary>
public sealed class IAPManager : Behaviour
{
    public static IAPManager? Instance => EngineSlot<IAPManager>.Value;

    public readonly Dictionary<int, string> _dictStore = new();
    private LuaFunction? _transactionComplete, _productInfoComplete;

    public LuaFunction? s_transactionComplete => _transactionComplete;
    public LuaFunction? s_productInfoComplete => _productInfoComplete;

    /// <summary>
    /// Constant, so a delivered product list does not change it.
    /// </summary>
    public bool IsInitialized => false;

    protected override void Awake() => EngineSlot<IAPManager>.Set(this);

    /// <summary>
    /// Both callback slots are emptied before the instance is unregistered, so this component keeps
    /// no script function after its end.
    /// </summary>
    protected override void OnDestroy()
    {
        AndroidNative.Replace(ref _transactionComplete, null);
        AndroidNative.Replace(ref _productInfoComplete, null);
        EngineSlot<IAPManager>.Clear(this);
    }

    public void SetTransactionComplete(LuaFunction? callback) => AndroidNative.Replace(ref _transactionComplete, callback);
    public void SetQueryProductCallback(LuaFunction? callback) => AndroidNative.Replace(ref _productInfoComplete, callback);

    public void InitPayment(string skusList, PayChannelType payChannel) => Debug.Log("[IAPManager]InitPayment skusList:" + skusList + " channel:" + payChannel);

    public void RefreshProductPrice()
    {
    }

    /// <summary>The store's products (none: an empty list) as JSON text to the product callback.</summary>
    public void OnInitComplete(SkuDetailInfo[]? dict)
    {
        // A null array is serialized as "[]", so the callback receives a valid JSON list in either
        // case.
        string json = JsonSerializer.Serialize(dict ?? []);
        Debug.Log("[IAPManager]OnInitComplete " + json);
        LuaFunctionHelper.Call(_productInfoComplete, json);
    }

    public void Pay(string skuId, string payload)
    {
    }

    public void OnTransationComplete(OfficialOrder officialOrder)
    {
    }

    public void FinishTransaction(string productId)
    {
    }
}
