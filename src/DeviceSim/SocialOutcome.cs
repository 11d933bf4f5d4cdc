namespace DiceHost.DeviceSim;

/// <summary>How the next simulated social step (login, request, share) ends.</summary>
public enum SocialOutcome
{
    Success,
    Cancel,
    Error,
}
