namespace DiceHost.Native;

/// <summary>The install-attribution SDK: started once with its config, then tracks events and answers the advertising ids.</summary>
public interface IAttributionSdk
{
    void Start(AttributionConfig config, IAttributionListener listener);
    void TrackEvent(AttributionEvent attributionEvent);
    void SetEnabled(bool enabled);
    bool IsEnabled();
    void SetOfflineMode(bool offline);

    /// <summary>The SDK's device id ("" before it has one).</summary>
    string Adid { get; }

    string Idfa { get; }
    AttributionRecord? Attribution { get; }

    /// <summary>Asks the system for the Google advertising id; the answer may come on another thread.</summary>
    void GetGoogleAdId(Action<string> answer);
}
