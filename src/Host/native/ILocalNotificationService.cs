namespace DiceHost.Native;

/// <summary>The phone's local notification service: channels, scheduling, and clearing the app's notifications.</summary>
public interface ILocalNotificationService
{
    /// <summary>Registers a channel (importance as the service counts it: 4 is high); registering an id again updates it.</summary>
    void RegisterChannel(string id, string name, string description, int importance);

    void Schedule(LocalNotification notification);

    /// <summary>Removes every notification of the app, shown and scheduled.</summary>
    void CancelAll();
}
