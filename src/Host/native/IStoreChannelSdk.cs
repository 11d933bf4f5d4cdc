namespace DiceHost.Native;

/// <summary>
/// A store with an SDK of its own beside the activity's billing (the Samsung and the Huawei store).
/// Answers come back to the listener on the main thread; a failed or cancelled payment as its status code.
/// </summary>
public interface IStoreChannelSdk
{
    void Initialize(IStoreChannelListener listener);

    /// <summary>Starts the store's payment sheet for one product; <paramref name="passThrough"/> comes back inside the order.</summary>
    void StartPayment(string itemId, string passThrough);

    /// <summary>Asks for the products of a comma-separated id list.</summary>
    void QueryProducts(string skuList);

    void Consume(string token);

    void QueryOwnedPurchases();
}
