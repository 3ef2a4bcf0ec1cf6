/*
 * Covers local reminders and push registration. Notifications are checked in two places: the
 * desktop scheduler's list, and the numbered slots in TormelPlayerPrefs that remember the live
 * ones. Most of the flow is driven by pausing and resuming the headless host, since a pause by a
 * logged-in player schedules the reminder and a resume clears it.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class NotificationsTests
{
    /// <summary>
    /// Logging in has to come before the manager is added and stepped. The caller owns the returned
    /// scene and must dispose it.
    /// </summary>
    private static (ProfileScene Scene, NotificationsManager Manager) Start(bool logIn = true)
    {
        var scene = new ProfileScene();
        if (logIn) scene.SetPlayerId(5);
        var manager = new SceneObject("Notifications").AddComponent<NotificationsManager>();
        scene.Backend.Host.Step(2);
        return (scene, manager);
    }

    /// <summary>
    /// The delay and the signed hash are joined without a separator: 86400 and 1872580583 run
    /// together, and the dash in the second name is the minus sign of a negative hash. The hash has
    /// to be the same in each process, which string.GetHashCode does not promise.
    /// </summary>
    [Theory]
    [InlineData(86400, "Come back!", "864001872580583")]
    [InlineData(3600, "", "3600-2128831035")]
    public void A_notification_name_is_its_delay_and_a_fixed_hash_of_its_body(int delay, string body, string name) =>
        Assert.Equal(name, NotificationsManager.NotificationName(delay, body));

    [Fact]
    public void A_pause_while_logged_in_leaves_exactly_one_reminder_a_day_ahead_and_a_second_pause_replaces_it()
    {
        var (scene, manager) = Start();
        using (scene)
        {
            Assert.True(manager.AreNotificationsEnabled());
            Assert.Equal(1, TormelPlayerPrefs.GetInt(NotificationsManager.kNotificationsEnabledKey));
            scene.Backend.Host.Pause(true);
            DesktopLocalNotifications.Notification reminder = Assert.Single(DesktopLocalNotifications.Scheduled);
            Assert.Equal(86400, reminder.DelaySeconds);
            Assert.Equal(Localization.Get("TEXT_AppName"), reminder.Title);
            Assert.Equal(("app_icon", "ic_stat_cl"), (reminder.LargeIcon, reminder.SmallIcon));
            Assert.Equal(1, TormelPlayerPrefs.GetInt(TormelNotifications.m_sAndroidNumLiveNotifsKey));
            // The first live notification's id is kept under the base key plus "0", so it can be
            // found again for cancelling.
            Assert.Equal(reminder.Id, TormelPlayerPrefs.GetInt(TormelNotifications.m_sAndroidLiveNotifIDBaseKey + "0"));

            scene.Backend.Host.Pause(false);
            Assert.Empty(DesktopLocalNotifications.Scheduled);
            Assert.Equal(0, TormelPlayerPrefs.GetInt(TormelNotifications.m_sAndroidNumLiveNotifsKey));
            // Two pauses with no resume between them: the second has to cancel the first reminder,
            // or two would be left.
            scene.Backend.Host.Pause(true);
            scene.Backend.Host.Pause(true);
            Assert.Single(DesktopLocalNotifications.Scheduled);
            Assert.Single(TormelNotifications.Get()!.NotificationNames);
        }
    }

    [Fact]
    public void A_pause_before_login_schedules_nothing_and_short_delays_are_dropped()
    {
        var (scene, manager) = Start(logIn: false);
        using (scene)
        {
            scene.Backend.Host.Pause(true);
            Assert.Empty(DesktopLocalNotifications.Scheduled);
            // A delay of 59 seconds is dropped, while the 600 and 900 used in the next test are
            // accepted.
            manager.AddLocalNotification(NotificationsManager.eType.LN_Callback_1, "soon", 59);
            Assert.Empty(DesktopLocalNotifications.Scheduled);
        }
    }

    [Fact]
    public void Removing_one_notification_empties_its_slot_and_the_glyphs_become_dollars_and_gems()
    {
        var (scene, manager) = Start();
        using (scene)
        {
            manager.AddLocalNotification(NotificationsManager.eType.LN_Callback_1, "Win 5¤ and 2¦<size=\"1\"> </size>!", 600);
            manager.AddLocalNotification(NotificationsManager.eType.LN_Callback_1, "Another", 900);
            // The second glyph is swallowed together with the size tag that follows it, leaving a
            // single "G".
            Assert.Equal("Win 5$ and 2G!", DesktopLocalNotifications.Scheduled[0].Text);
            // The name is built from the text before its glyphs are converted, so cancelling needs
            // the original body, not the text that was displayed.
            manager.CancelLocalNotification(NotificationsManager.NotificationName(600, "Win 5¤ and 2¦<size=\"1\"> </size>!"));
            Assert.Equal(["Another"], DesktopLocalNotifications.Scheduled.Select(n => n.Text));
            // Slot 0 is emptied but the slots are not packed together: the count stays at 2, so
            // "Another" can still be found in slot 1.
            Assert.Equal(-1, TormelPlayerPrefs.GetInt(TormelNotifications.m_sAndroidLiveNotifIDBaseKey + "0", -1));
            Assert.Equal(2, TormelPlayerPrefs.GetInt(TormelNotifications.m_sAndroidNumLiveNotifsKey));
            Assert.Null(NotificationsManager.ConvertSpecialCharacters(null));
        }
    }

    [Fact]
    public void Push_registration_events_keep_every_handler_subscribed_from_many_threads()
    {
        using var host = new HeadlessHost();
        TormelPushRegistration push = TormelPushRegistration.Create()!;
        int calls = 0;
        var handlers = Enumerable.Range(0, 64).Select(_ => (Action<string>)(_ => Interlocked.Increment(ref calls))).ToList();
        // An unguarded add could lose handlers when two threads read the same old list.
        // Parallel.ForEach returns only after all adds are done, so the count of 64 is exact.
        Parallel.ForEach(handlers, h => push.DeviceRegistrationSucceeded += h);
        push.OnDeviceRegistered("token-1", null);
        Assert.Equal(64, calls);
        Assert.Equal("token-1", push.DeviceToken);
        Assert.Same(push, TormelPushRegistration.Platform.ms_mgr);
    }
}
