namespace DiceHost.Native;

/// <summary>The push-messaging SDK: a dependency check, token and message subscriptions, the current token.</summary>
public interface IPushSdk
{
    public const string Available = "Available";

    /// <summary>Checks and fixes the SDK's dependencies; answers the status name (<see cref="Available"/> when usable), possibly on a worker thread.</summary>
    void CheckAndFixDependencies(Action<string> done);

    void Subscribe(IPushListener listener);

    /// <summary>Asks for the current registration token.</summary>
    void GetToken(Action<string> done);
}
