using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Native;

namespace DiceHost.Platform;

/// <summary>
/// The local notifications the scripts want shown while the game is away: kept by id, handed to the
/// phone's notification service when the app goes to the background, all cleared when it comes back
/// (the map stays, so they are scheduled again with their remaining time). A daily reminder always
/// uses id 2 and first fires at 12:00 the next day. Without a notification service nothing is scheduled.
/// </summary>
public sealed class LocalNotificationManager : Behaviour
{
    public const string kPayloadOptionsName = "fcm_options";
    public const string kPayloadOptionsImageURLName = "image";
    public const int DailyReminderId = 2;
    public const long DaySeconds = 86_400;

    // 12:00 of the next day is this many seconds after midnight of today.
    private const long NoonTomorrowSeconds = 129_600;

    public static LocalNotificationManager? Instance => EngineSlot<LocalNotificationManager>.Value;

    public readonly Dictionary<int, NotificationInfo> notificationMap = new();
    public readonly List<int> removeNotificationList = new();

    private DateTime _origin;
    private double _clockAtOrigin;

    /// <summary>
    /// The local date and time: the system's at creation, then moved by the engine's clock, so the
    /// window follows real time and tests follow their virtual clock. Set to start from another moment.
    /// </summary>
    public DateTime LocalNow
    {
        get => _origin.AddSeconds(EngineLoop.Current.Clock.Now - _clockAtOrigin);
        set
        {
            _origin = value;
            _clockAtOrigin = EngineLoop.Current.Clock.Now;
        }
    }

    protected override void Awake()
    {
        EngineSlot<LocalNotificationManager>.Set(this);
        LocalNow = DateTime.Now;
        NativeLayers.Notifications?.CancelAll();
    }

    protected override void OnDestroy() => EngineSlot<LocalNotificationManager>.Clear(this);

    public void InsertNotificationMessage(int id, string title, string message, int second, bool isRepeatDay, string bigIcon, string soundName,
        bool isImmediatelySend)
    {
        Debug.Log("Add Local Notify with id : " + id + ",  title : " + title + ",  message : " + message + ", timeSecond : " + second
            + ", isRepeat : " + isRepeatDay + ", bigIcon : " + bigIcon + ", soundName : " + soundName + ", isImmediatelySend : " + isImmediatelySend);
        if (notificationMap.ContainsKey(id))
        {
            LogManager.Warning("Insert Notification Message failed. Id <" + id + "> is already insert the Map");
            return;
        }
        var info = new NotificationInfo
        {
            Id = id,
            Title = title ?? "",
            Message = message ?? "",
            Date = LocalNow.AddSeconds(second),
            IsRepeat = isRepeatDay,
            BigIcon = bigIcon ?? "",
            SoundName = soundName ?? "",
        };
        if (isImmediatelySend) NotificationMessage(info);
        else notificationMap[id] = info;
    }

    public void RemoveNotificationMessage(int id)
    {
        if (!notificationMap.Remove(id)) LogManager.Warning("Remove Notification Message failed. Id <" + id + "> do not insert the Map");
    }

    /// <summary>Schedules one notification, or marks it for removal when its time has passed.</summary>
    public static void NotificationMessage(NotificationInfo info)
    {
        LocalNotificationManager? manager = Instance;
        DateTime now = manager?.LocalNow ?? DateTime.Now;
        Debug.Log("NotificationMessage Notify with id : " + info.Id + ",  title : " + info.Title + ",  message : " + info.Message
            + ", timeSecond : " + info.Date + "now:" + now + ", isRepeat : " + info.IsRepeat + ", bigIcon : " + info.BigIcon + ", soundName : " + info.SoundName);
        if (info.Date <= now)
        {
            manager?.removeNotificationList.Add(info.Id);
            return;
        }
        ILocalNotificationService? service = NativeLayers.Notifications;
        if (service is null) return;
        LocalNotification notification;
        if (info.IsRepeat)
        {
            long sinceMidnight = (long)now.TimeOfDay.TotalSeconds;
            notification = new LocalNotification(DailyReminderId, info.Title, info.Message, (NoonTomorrowSeconds - sinceMidnight) * 1000,
                DaySeconds * 1000, NativeManager.LocalDefaultChannelId);
        }
        else
        {
            long afterMs = (long)(info.Date - now).TotalMilliseconds;
            notification = new LocalNotification(info.Id, info.Title, info.Message, afterMs, 0, NativeManager.LocalDefaultChannelId, info.BigIcon, info.SoundName);
        }
        try
        {
            service.Schedule(notification);
        }
        catch (Exception e)
        {
            // A service that refuses one notification must not cost the others theirs.
            LogManager.Error("[LocalNotificationManager] schedule " + info.Id + " failed: " + e.Message);
        }
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
        {
            NativeLayers.Notifications?.CancelAll();
            return;
        }
        foreach (NotificationInfo info in notificationMap.Values.ToList())
        {
            Debug.Log("Schedule Local Notify id : " + info.Id + ",  title : " + info.Title + ",  message : " + info.Message + ", date : " + info.Date
                + ", isRepeat : " + info.IsRepeat);
            NotificationMessage(info);
        }
        for (int i = removeNotificationList.Count - 1; i >= 0; i--)
        {
            RemoveNotificationMessage(removeNotificationList[i]);
            removeNotificationList.RemoveAt(i);
        }
    }
}
