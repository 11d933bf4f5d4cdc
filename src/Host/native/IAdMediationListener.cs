namespace DiceHost.Native;

/// <summary>The ad mediation SDK's events; they may arrive on the SDK's own thread.</summary>
public interface IAdMediationListener
{
    void OnSdkStarted();
    void OnAdLoaded(AdFormat format, string adUnitId, AdInfo info);
    void OnAdLoadFailed(AdFormat format, string adUnitId, string errorMessage);
    void OnAdDisplayed(AdFormat format, string adUnitId, AdInfo info);
    void OnAdDisplayFailed(AdFormat format, string adUnitId, string errorMessage, AdInfo info);
    void OnAdHidden(AdFormat format, string adUnitId, AdInfo info);
    void OnAdRevenuePaid(AdFormat format, string adUnitId, AdInfo info);

    /// <summary>A rewarded ad was watched far enough: the reward's label and amount as the ad unit is set up.</summary>
    void OnAdReceivedReward(string adUnitId, string label, int amount, AdInfo info);
}
