using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// The push-messaging SDK on the simulated phone: a dependency check answering <see cref="DependencyStatus"/>,
/// a registration token, and messages delivered to every subscriber (the device panel's push, tests).
/// </summary>
public sealed class SimulatedPushService : IPushSdk
{
    private readonly SimulatedPhone _phone;
    private readonly List<IPushListener> _listeners = new();

    public SimulatedPushService(SimulatedPhone phone) => _phone = phone;

    public string DependencyStatus { get; set; } = IPushSdk.Available;
    public string Token { get; private set; } = "sim-push-" + Guid.NewGuid().ToString("N");
    public int Subscribers => _listeners.Count;

    public void CheckAndFixDependencies(Action<string> done)
    {
        _phone.Record("Push.CheckAndFixDependencies");
        string status = DependencyStatus;
        _phone.After(_phone.Options.SystemDelay, () => done(status));
    }

    public void Subscribe(IPushListener listener)
    {
        _phone.Record("Push.Subscribe");
        _listeners.Add(listener);
        // A new subscriber hears the current token, as the SDK's token event does.
        string token = Token;
        _phone.After(_phone.Options.SystemDelay, () => listener.OnTokenReceived(token));
    }

    public void GetToken(Action<string> done)
    {
        string token = Token;
        _phone.After(_phone.Options.SystemDelay, () => done(token));
    }

    /// <summary>The service hands out a new token (null: an event without its argument).</summary>
    public void RotateToken(string? token)
    {
        if (token is not null) Token = token;
        foreach (IPushListener l in _listeners.ToArray()) l.OnTokenReceived(token);
    }

    /// <summary>A push message arrives after <paramref name="delay"/> seconds (null: an event without its message).</summary>
    public void Deliver(PushMessage? message, double delay = 0) =>
        _phone.After(delay, () =>
        {
            foreach (IPushListener l in _listeners.ToArray()) l.OnMessageReceived(message);
        });
}
