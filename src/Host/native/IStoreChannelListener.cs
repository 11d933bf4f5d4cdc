namespace DiceHost.Native;

/// <summary>What a store channel SDK answers, on the main thread; texts are the store's JSON, passed on unchanged.</summary>
public interface IStoreChannelListener
{
    void OnInitialized(bool success);
    void OnProducts(string json);
    void OnPurchase(string json);

    /// <summary>A payment that did not complete: 2 when the player cancelled it, 3 for any other failure.</summary>
    void OnPurchaseFailed(int statusCode);

    void OnOwnedPurchases(string json);
}
