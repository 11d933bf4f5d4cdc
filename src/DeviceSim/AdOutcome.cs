namespace DiceHost.DeviceSim;

/// <summary>How the next simulated ad load goes.</summary>
public enum AdOutcome
{
    /// <summary>The ad loads, shows, pays and (rewarded) rewards, then closes.</summary>
    Fill,

    /// <summary>No network has an ad: the load fails.</summary>
    NoFill,

    /// <summary>The ad loads but cannot be shown.</summary>
    DisplayFails,

    /// <summary>The player closes the ad before its end: no reward.</summary>
    ClosedEarly,
}
