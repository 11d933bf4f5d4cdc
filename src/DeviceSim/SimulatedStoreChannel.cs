/*
 * Plays a store channel by acting on its own SimulatedStore during the call and telling the
 * listener the result later, through Answer. Initialize has to come first, because it supplies the
 * listener the other operations answer to. Payments and queries capture their result at the call,
 * so what the listener hears is the store as it was then. Consume changes the store without any
 * answer.
 */
using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// A store channel's SDK (Samsung, Huawei) on the simulated phone: each operation is recorded as
/// "<see cref="Name"/>.Operation" and answers its listener after a delay on the engine clock, from
/// its own <see cref="Store"/>. A failed or cancelled payment reports the channel's status code.
/// </summary>
public sealed class SimulatedStoreChannel : IStoreChannelSdk
{
    public const int StatusCancel = 2, StatusFail = 3;

    private readonly SimulatedPhone _phone;
    /// <summary>
    /// Null until Initialize; a later Initialize replaces it.
    /// </summary>
    private IStoreChannelListener? _listener;

    public SimulatedStoreChannel(SimulatedPhone phone, string name)
    {
        _phone = phone;
        Name = name;
        // The lowercased name prefixes the store's order ids and tokens: "Samsung" gives
        // "samsung-order-1".
        Store = new SimulatedStore(name.ToLowerInvariant(), phone.Options.Products);
    }

    public string Name { get; }
    public SimulatedStore Store { get; }

    /// <summary>False: the next start reports a failure.</summary>
    public bool Available { get; set; } = true;

    public void Initialize(IStoreChannelListener listener)
    {
        _phone.Record(Name + ".Initialize");
        _listener = listener;
        bool ok = Available;
        Answer(_phone.Options.SystemDelay, l => l.OnInitialized(ok));
    }

    public void StartPayment(string itemId, string passThrough)
    {
        _phone.Record(Name + ".StartPayment", itemId, passThrough);
        StoreAnswer answer = Store.NextAnswer();
        // The order exists, and is owned if paid or pending, before the listener hears of it. An
        // item missing from the catalogue turns a queued success into a failure, so the switch
        // reads order.ret and not answer.Outcome.
        var order = Store.Order(answer.Outcome, null, itemId, passThrough);
        double delay = answer.Delay ?? _phone.Options.UserDelay;
        switch (order.ret)
        {
            // A pending purchase also arrives through OnPurchase; the listener tells it from a
            // paid one by ret "2" in the JSON.
            case SimulatedStore.RetPaid or SimulatedStore.RetPending:
                string json = order.ToJson();
                Answer(delay, l => l.OnPurchase(json));
                break;
            case SimulatedStore.RetCancelled:
                Answer(delay, l => l.OnPurchaseFailed(StatusCancel));
                break;
            default:
                Answer(delay, l => l.OnPurchaseFailed(StatusFail));
                break;
        }
    }

    public void QueryProducts(string skuList)
    {
        _phone.Record(Name + ".QueryProducts", skuList);
        string json = Store.ProductsJson(skuList);
        Answer(_phone.Options.SystemDelay, l => l.OnProducts(json));
    }

    public void Consume(string token)
    {
        _phone.Record(Name + ".Consume", token);
        Store.Consume(token);
    }

    public void QueryOwnedPurchases()
    {
        _phone.Record(Name + ".QueryOwnedPurchases");
        string json = System.Text.Json.JsonSerializer.Serialize(Store.Owned);
        Answer(_phone.Options.SystemDelay, l => l.OnOwnedPurchases(json));
    }

    private void Answer(double delay, Action<IStoreChannelListener> answer)
    {
        // The listener is captured now, so an answer under way still reaches the one that was set
        // at the call. With none set the answer is dropped, though changes already made to the
        // store remain.
        IStoreChannelListener? listener = _listener;
        if (listener is null) return;
        _phone.After(delay, () => answer(listener));
    }
}
