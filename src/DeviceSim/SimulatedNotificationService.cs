using DiceHost.Engine.Loop;
using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// The phone's local notification service, simulated on the engine's clock: scheduled notifications
/// (one per id) appear in <see cref="Shown"/> when due, repeating ones come back after their interval;
/// clearing removes both. Registered channels are kept by id.
/// </summary>
public sealed class SimulatedNotificationService : ILocalNotificationService
{
    private readonly EngineLoop _engine;
    private readonly List<(LocalNotification n, double due)> _scheduled = new();
    private readonly List<LocalNotification> _shown = new();

    public SimulatedNotificationService(EngineLoop engine)
    {
        _engine = engine;
        engine.UpdateStage += Pump;
    }

    public Dictionary<string, (string name, string description, int importance)> Channels { get; } = new(StringComparer.Ordinal);

    /// <summary>What is scheduled, with the engine time each is next due.</summary>
    public IReadOnlyList<(LocalNotification notification, double due)> Scheduled => _scheduled.ToArray();

    public IReadOnlyList<LocalNotification> Shown => _shown.ToArray();

    /// <summary>How many times the app cleared its notifications.</summary>
    public int Clears { get; private set; }

    public void RegisterChannel(string id, string name, string description, int importance) => Channels[id] = (name, description, importance);

    public void Schedule(LocalNotification notification)
    {
        if (!Channels.ContainsKey(notification.ChannelId))
            throw new NativeCallException("java.lang.IllegalArgumentException: no channel " + notification.ChannelId, "\tat DeviceSim.Notifications.Schedule(Native Method)");
        _scheduled.RemoveAll(s => s.n.Id == notification.Id);
        _scheduled.Add((notification, _engine.Clock.Now + notification.FireAfterMs / 1000.0));
    }

    public void CancelAll()
    {
        Clears++;
        _scheduled.Clear();
        _shown.Clear();
    }

    private void Pump()
    {
        double now = _engine.Clock.Now;
        for (int i = 0; i < _scheduled.Count; i++)
        {
            (LocalNotification n, double due) = _scheduled[i];
            if (due > now) continue;
            _shown.RemoveAll(s => s.Id == n.Id);
            _shown.Add(n);
            if (n.RepeatIntervalMs > 0) _scheduled[i] = (n, due + n.RepeatIntervalMs / 1000.0);
            else _scheduled.RemoveAt(i--);
        }
    }

    internal void Detach() => _engine.UpdateStage -= Pump;
}
