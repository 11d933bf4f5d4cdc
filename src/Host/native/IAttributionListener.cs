namespace DiceHost.Native;

/// <summary>What the attribution SDK reports on its own thread.</summary>
public interface IAttributionListener
{
    void OnAttributionChanged(AttributionRecord attribution);

    /// <summary>A deferred deep link (null when the SDK had none to give).</summary>
    void OnDeferredDeeplink(string? url);

    /// <summary>The SDK's own log lines and its event and session results (registered outside release and beta builds).</summary>
    void OnSdkLog(string message);
}
