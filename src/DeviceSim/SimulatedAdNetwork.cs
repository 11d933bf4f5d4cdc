/*
 * Plays an ad SDK's part by scheduling listener callbacks on the phone's engine clock. Start keeps
 * the listener, and loads have an effect only once its delayed answer has set IsStarted. Load
 * takes one planned answer from the queue and, unless that is a no-fill, parks it under its format
 * and ad unit. Show removes the parked answer, whose outcome decides which callbacks follow.
 */
using DiceHost.Engine.Core;
using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// The ad mediation SDK on the simulated phone. Start answers after the system's delay when the key
/// has the SDK's form; a load answers after <see cref="LoadSeconds"/> as the next queued
/// <see cref="AdAnswer"/> says (a fill when none is queued); a shown ad displays and pays at once,
/// rewards at its end (<see cref="WatchSeconds"/>) and closes just after. Calls are recorded as "Ads.Operation".
/// </summary>
public sealed class SimulatedAdNetwork : IAdMediationSdk
{
    public const string Network = "SimNetwork";
    public const string DefaultNoFill = "No Fill";
    public const string DefaultDisplayError = "Ad display failed: the ad was not ready to show";
    public const double RevenuePerImpression = 0.0125;

    private readonly SimulatedPhone _phone;
    private readonly Queue<AdAnswer> _next = new();
    /// <summary>
    /// Ads loaded and not yet shown. The whole answer is kept because DisplayFails and ClosedEarly
    /// matter only at Show.
    /// </summary>
    private readonly Dictionary<(AdFormat, string), AdAnswer> _loaded = new();
    /// <summary>
    /// Set by Start even when the key is rejected, so a listener alone doesn't mean the SDK runs;
    /// Load checks IsStarted as well.
    /// </summary>
    private IAdMediationListener? _listener;

    public SimulatedAdNetwork(SimulatedPhone phone) => _phone = phone;

    public double LoadSeconds { get; set; } = 1.0;
    public double WatchSeconds { get; set; } = 5.0;
    public string RewardLabel { get; set; } = "roll";
    public int RewardAmount { get; set; } = 1;

    public bool IsStarted { get; private set; }
    public string CountryCode => IsStarted ? _phone.CountryCode : "";
    public bool Verbose { get; private set; }
    public bool? AgeRestricted { get; private set; }
    public bool? DoNotSell { get; private set; }
    public bool? HasUserConsent { get; private set; }
    public string UserId { get; private set; } = "";
    public int DebuggerOpened { get; private set; }

    /// <summary>
    /// DevicePanel reads this to avoid queuing a second failure while one is waiting.
    /// </summary>
    public int QueuedAnswers => _next.Count;

    /// <summary>How the next load goes.</summary>
    public void QueueAnswer(AdAnswer answer) => _next.Enqueue(answer);

    public void Start(string sdkKey, IAdMediationListener listener)
    {
        // The key is a secret of the deployment: recorded only as its length.
        _phone.Record("Ads.Start", sdkKey?.Length ?? 0);
        _listener = listener;
        if (!Platform.AppLovinAdManager.IsSdkKey(sdkKey))
        {
            Debug.LogWarning("[SimulatedAdNetwork] the SDK key is not of the SDK's form; the SDK does not start");
            return;
        }
        _phone.After(_phone.Options.SystemDelay, () =>
        {
            // Set before the callback, so a listener may call Load from inside OnSdkStarted.
            IsStarted = true;
            listener.OnSdkStarted();
        });
    }

    public void SetVerboseLogging(bool enabled) => Verbose = enabled;
    public void SetIsAgeRestrictedUser(bool restricted) => AgeRestricted = restricted;
    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;
    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;
    public void SetUserId(string userId) => UserId = userId ?? "";

    public void ShowMediationDebugger()
    {
        _phone.Record("Ads.ShowMediationDebugger");
        DebuggerOpened++;
    }

    public void Load(AdFormat format, string adUnitId)
    {
        _phone.Record("Ads.Load", format.ToString(), adUnitId);
        // A load before the start has completed is recorded but gets no callback, and it uses up
        // no queued answer.
        if (!IsStarted || _listener is not { } l) return;
        // Taken at the call and not at delivery, so overlapping loads get their answers in call
        // order even if a shorter delay lets a later one finish first.
        AdAnswer answer = _next.Count > 0 ? _next.Dequeue() : new AdAnswer(AdOutcome.Fill);
        _phone.After(answer.Delay ?? LoadSeconds, () =>
        {
            if (answer.Outcome == AdOutcome.NoFill)
            {
                l.OnAdLoadFailed(format, adUnitId, answer.Error ?? DefaultNoFill);
                return;
            }
            // Loading the same format and unit again before a show replaces the parked answer.
            _loaded[(format, adUnitId)] = answer;
            l.OnAdLoaded(format, adUnitId, Info);
        });
    }

    public bool IsReady(AdFormat format, string adUnitId) => _loaded.ContainsKey((format, adUnitId));

    public void Show(AdFormat format, string adUnitId)
    {
        _phone.Record("Ads.Show", format.ToString(), adUnitId);
        // Removing the entry makes each load good for one show. Showing an ad that isn't loaded
        // ends here, without a callback.
        if (_listener is not { } l || !_loaded.Remove((format, adUnitId), out AdAnswer? answer)) return;
        if (answer.Outcome == AdOutcome.DisplayFails)
        {
            _phone.After(0, () => l.OnAdDisplayFailed(format, adUnitId, answer.Error ?? DefaultDisplayError, Info));
            return;
        }
        _phone.After(0, () =>
        {
            l.OnAdDisplayed(format, adUnitId, Info);
            l.OnAdRevenuePaid(format, adUnitId, Info);
        });
        bool watched = answer.Outcome != AdOutcome.ClosedEarly;
        // With the default 5 seconds, a watched rewarded ad pays its reward at 5.0 and hides at
        // 5.1; one closed early hides at 1.1 with no reward. The extra 0.1 keeps the closing after
        // the reward.
        double end = watched ? WatchSeconds : WatchSeconds / 5;
        if (watched && format == AdFormat.Rewarded) _phone.After(end, () => l.OnAdReceivedReward(adUnitId, RewardLabel, RewardAmount, Info));
        _phone.After(end + 0.1, () => l.OnAdHidden(format, adUnitId, Info));
    }

    private static AdInfo Info => new(Network, RevenuePerImpression);
}
