namespace DiceHost.Native;

/// <summary>
/// The ad mediation SDK: started once with the SDK key, then one rewarded and one interstitial unit
/// loaded, checked and shown by unit id. Events come back to the listener, possibly off the main thread.
/// </summary>
public interface IAdMediationSdk
{
    bool IsStarted { get; }

    /// <summary>The country code of the SDK's configuration ("" before it started).</summary>
    string CountryCode { get; }

    /// <summary>Starts the SDK; the listener hears <see cref="IAdMediationListener.OnSdkStarted"/> and every ad event after.</summary>
    void Start(string sdkKey, IAdMediationListener listener);

    void SetVerboseLogging(bool enabled);
    void SetIsAgeRestrictedUser(bool restricted);
    void SetDoNotSell(bool doNotSell);
    void SetHasUserConsent(bool consent);
    void SetUserId(string userId);
    void ShowMediationDebugger();

    void Load(AdFormat format, string adUnitId);
    bool IsReady(AdFormat format, string adUnitId);
    void Show(AdFormat format, string adUnitId);
}
