namespace DiceHost.DeviceSim;

/// <summary>How a simulated purchase ends.</summary>
public enum StoreOutcome
{
    Success,
    Cancel,

    /// <summary>Paid later (a cash payment, a parent's approval): the order arrives with a token and the pending state.</summary>
    Pending,
    Failure,
}
