/*
 * Drives a LocalNotificationManager on a simulated phone and checks what reaches its notification
 * service. A test plans notifications through the manager or the Lua bridge, switches the app with
 * Background, then reads the service's Scheduled and Shown lists and the manager's map. The map
 * holds plans across switches, while Scheduled holds what the phone was given for the time away.
 * The caller of Start owns the fixture and disposes it with a using block.
 */
using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Native;
using DiceHost.Platform;

namespace DiceHost.Host.Tests.platform;

/// <summary>Local notifications: kept while in front, scheduled on going to the background, cleared on coming back.</summary>
public class LocalNotificationTests
{
    /// <summary>
    /// Fixed so that the noon reminder has an exact delay: from here to noon tomorrow is 27 hours.
    /// </summary>
    private static readonly DateTime NineAm = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The service comes back null when the fixture has no phone, despite its non-null type, so the
    /// desktop test discards it.
    /// </summary>
    private static (PhoneFixture f, LocalNotificationManager m, SimulatedNotificationService service) Start(string platform = PhoneFixture.Android)
    {
        var f = new PhoneFixture(platform);
        var m = f.Lua.gameObject.AddComponent<LocalNotificationManager>();
        m.LocalNow = NineAm;
        return (f, m, f.Phone?.Notifications!);
    }

    /// <summary>
    /// The pause flag is followed by one frame, so the asserts after this call see the finished
    /// switch.
    /// </summary>
    private static void Background(PhoneFixture f, bool away)
    {
        f.Host.Loop.SetPaused(away);
        f.Host.RunFrame();
    }

    [Fact]
    public void TheBridgeRegistersBothHighImportanceChannels()
    {
        var (f, _, service) = Start();
        using (f)
        {
            Assert.Equal(("Default Channel", "Generic notifications", 4), service.Channels["DefaultChannelID"]);
            Assert.Equal(("local Default Channel", "Generic notifications", 4), service.Channels["LocalDefaultChannelID"]);
        }
    }

    [Fact]
    public void APlannedNotificationIsScheduledOnEachBackgroundSwitchWithItsRemainingTime()
    {
        var (f, m, service) = Start();
        using (f)
        {
            f.Eval("LocalNotificationManager.Instance:InsertNotificationMessage(7, 'Dice await', 'Your free roll is ready', 3600, false, 'icon_big', 'coin', false)");
            Assert.True(f.Log.Has("Add Local Notify with id : 7,  title : Dice await,  message : Your free roll is ready, timeSecond : 3600, isRepeat : False, bigIcon : icon_big, soundName : coin, isImmediatelySend : False"));
            Assert.Empty(service.Scheduled);
            Background(f, true);
            LocalNotification first = Assert.Single(service.Scheduled).notification;
            // Seconds become milliseconds: 3600 gives 3,600,000. The zero after it is the repeat
            // interval of a one-off notification.
            Assert.Equal(new LocalNotification(7, "Dice await", "Your free roll is ready", 3_600_000, 0, "LocalDefaultChannelID", "icon_big", "coin"), first);
            Assert.Equal((255, 68, 68, 255), first.Accent);

            // 600 of the 3600 seconds pass in front, so the next switch must schedule about 3000
            // seconds, not the full time again.
            f.Host.Clock.Advance(600);
            Background(f, false);
            Assert.Empty(service.Scheduled);
            Assert.True(m.notificationMap.ContainsKey(7));
            Background(f, true);
            long remaining = Assert.Single(service.Scheduled).notification.FireAfterMs;
            // Up to 50 ms of extra elapsed time is accepted, but never more than the 3000 seconds
            // left.
            Assert.InRange(remaining, 3_000_000 - 50, 3_000_000);

            // Due while away: the phone shows it.
            f.Host.Clock.Advance(3000);
            f.Host.RunFrame();
            Assert.Equal(7, Assert.Single(service.Shown).Id);
            Background(f, false);
            Assert.Empty(service.Shown);
        }
    }

    [Fact]
    public void AnExpiredNotificationIsNotScheduledAndLeavesTheMapQuietly()
    {
        var (f, m, service) = Start();
        using (f)
        {
            // A delay of zero seconds is already due at the first switch, so nothing is left to
            // schedule.
            m.InsertNotificationMessage(9, "t", "m", 0, false, "", "", false);
            Background(f, true);
            Assert.Empty(service.Scheduled);
            Assert.Empty(m.notificationMap);
            Assert.Empty(m.removeNotificationList);
            // A second round trip shows that id 9 is not removed twice, which would log the
            // failure warning.
            Background(f, false);
            Background(f, true);
            Assert.False(f.Log.Has("Remove Notification Message failed"));
        }
    }

    [Fact]
    public void DailyRemindersShareOneIdAndFirstFireAtNoonTomorrow()
    {
        var (f, m, service) = Start();
        using (f)
        {
            m.InsertNotificationMessage(11, "Daily", "first", 60, true, "big", "snd", false);
            m.InsertNotificationMessage(12, "Daily", "second", 60, true, "big", "snd", false);
            Background(f, true);
            LocalNotification daily = Assert.Single(service.Scheduled).notification;
            // Ids 11 and 12 both end up under id 2, and the later message wins. The 60 seconds,
            // icon and sound are not used: the first firing is 27 h = 97,200,000 ms away, the
            // repeat 24 h = 86,400,000 ms.
            Assert.Equal(new LocalNotification(2, "Daily", "second", 97_200_000, 86_400_000, "LocalDefaultChannelID"), daily);
        }
    }

    [Fact]
    public void DuplicatesAndUnknownIdsOnlyWarnAndAnImmediateOneSkipsTheMap()
    {
        var (f, m, service) = Start();
        using (f)
        {
            m.InsertNotificationMessage(3, "first", "m", 100, false, "", "", false);
            m.InsertNotificationMessage(3, "second", "m", 100, false, "", "", false);
            Assert.True(f.Log.Has("Insert Notification Message failed. Id <3> is already insert the Map", DiceHost.Engine.Core.LogType.Warning));
            Assert.Equal("first", m.notificationMap[3].Title);
            m.RemoveNotificationMessage(99);
            Assert.True(f.Log.Has("Remove Notification Message failed. Id <99> do not insert the Map", DiceHost.Engine.Core.LogType.Warning));

            // With the last argument true the notification is scheduled at once, without a
            // background switch: 30 s gives 30,000 ms.
            m.InsertNotificationMessage(5, "now", "m", 30, false, "", "", true);
            Assert.False(m.notificationMap.ContainsKey(5));
            Assert.Equal(30_000, Assert.Single(service.Scheduled).notification.FireAfterMs);
        }
    }

    [Fact]
    public void ADesktopKeepsTheMapButSchedulesNothing()
    {
        var (f, m, _) = Start(PhoneFixture.Desktop);
        using (f)
        {
            Assert.Null(NativeLayers.Notifications);
            m.InsertNotificationMessage(7, "t", "m", 3600, false, "", "", false);
            Background(f, true);
            Background(f, false);
            Assert.True(m.notificationMap.ContainsKey(7));
            Assert.False(f.Log.Has("", LogType.Error));
        }
    }
}
