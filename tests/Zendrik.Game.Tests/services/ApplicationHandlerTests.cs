/*
 * Checks the handler that stores reminder notifications when the game loses focus or quits and
 * withdraws them on return. A test opens a ServiceWorld, sets the clock where fire times matter,
 * builds the handler through Handler() and then sends focus or quit reports. Results are read from
 * Platform.Notifications, or from a second FileNotificationService on the same folder when what
 * counts is what reached the disk. ProbeNotifications takes the service's place where a test must
 * see the moment of scheduling or make it fail. Clock, Platform.Notifications and
 * DueReminders.Show are static, so they are set after the ServiceWorld has reset the statics.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class ApplicationHandlerTests
{
    /// <summary>
    /// AddDays works on the wall clock, so 20:30 stays 20:30 up to day 7, 9 March, even in a time
    /// zone that changes its clocks in between.
    /// </summary>
    private static readonly DateTime Leaving = new(2026, 3, 2, 20, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// Needs an open ServiceWorld. The reference can already be destroyed when it comes back: a
    /// second handler compares equal to null after this one frame.
    /// </summary>
    private static ApplicationHandler Handler()
    {
        var h = ServicesBuilder.BuildApplicationHandler();
        World.Frame(1 / 60f); // the channel is registered before the first frame
        return h;
    }

    [Fact]
    public void Leaving_at_2030_schedules_five_reminders_at_the_same_local_time_on_days_1_2_3_5_7()
    {
        using var w = new ServiceWorld();
        ApplicationHandler.Clock = () => Leaving;
        UserDataController.getController().initialize();
        Handler();

        World.SendFocus(false);

        var all = Platform.Notifications.All;
        // Compares sequences, so the order of scheduling counts too: 3, 4, 5, 7 and 9 March, each
        // at 20:30.
        Assert.Equal(new[] { 1, 2, 3, 5, 7 }.Select(d => Leaving.AddDays(d)).ToArray(), all.Select(n => n.Notification.FireTime).ToArray());
        Assert.All(all, n => Assert.Equal(new TimeSpan(20, 30, 0), n.Notification.FireTime.TimeOfDay));
        Assert.All(all, n =>
        {
            Assert.Equal("0", n.ChannelId);
            Assert.Equal("small_icon_1", n.Notification.SmallIcon);
            Assert.Equal("large_icon_0", n.Notification.LargeIcon);
            Assert.Equal(NotificationStatus.Scheduled, n.Status);
        });
        Assert.Equal(5, Debug.Lines.Count(l => l == "Notification status = Scheduled"));

        // the schedule lives in the data folder and survives a restart of the service
        Assert.True(File.Exists(w.DataFile(FileNotificationService.FileName)));
        // A second service on the same folder has no memory of the first one, so its titles can
        // come only from the file.
        var reread = new FileNotificationService(w.DataPath).All;
        Assert.Equal(all.Select(n => n.Notification.Title), reread.Select(n => n.Notification.Title));
    }

    // Spelled out by code point so an editor or a copy cannot quietly swap a character.
    public static IEnumerable<object[]> ExpectedTexts()
    {
        const string tail = "\U0001F48E\U0001F58C\uFE0F\U0001F441\uFE0F";
        // The first value is the position in scheduling order, so index 0 is the reminder for day
        // 1 and index 4 the one for day 7.
        yield return new object[] { 0, "New items added to Purselle!" + tail + "\u2665\uFE0F", "Don\u2019t miss out on new gems and glitter! Decorate your handbags now!" };
        yield return new object[] { 1, "Ready for more sparkling levels?" + tail + "\U0001F45C", "Transform your handbags into fashion statements with Purselle!" };
        yield return new object[] { 2, "Attention! Customers are waiting in your shop!" + tail + "\u2665\uFE0F", "Come back and create more sparkling handbags! Play Purselle!" };
        yield return new object[] { 3, "Gems. Check! Glitter. Check! Bag. Check!" + tail + "\U0001F45C", "Purselle is waiting for you! Return to the game to revamp handbags!" };
        yield return new object[] { 4, "Hooray! We\u2019ve a new bag to work on!" + tail + "\u2665\uFE0F", "A new handbag is ready to be unlocked and all set for a sparkling makeover!" };
    }

    [Theory]
    [MemberData(nameof(ExpectedTexts))]
    public void Reminder_texts_are_stored_byte_for_byte(int index, string title, string text)
    {
        using var w = new ServiceWorld();
        ApplicationHandler.Clock = () => Leaving;
        Handler();
        World.SendFocus(false);

        var n = new FileNotificationService(w.DataPath).All[index].Notification;
        Assert.Equal(Encoding.UTF8.GetBytes(title), Encoding.UTF8.GetBytes(n.Title));
        Assert.Equal(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(n.Text));
        Assert.DoesNotContain('\'', n.Title + n.Text); // only the typographic apostrophe
    }

    [Fact]
    public void The_channel_is_registered_with_its_values_before_the_first_frame()
    {
        using var w = new ServiceWorld();
        Handler();
        // Single fails on a second channel as well as on none, and hands back the one it found.
        // Its id "0" is the one the reminders carry as ChannelId.
        var c = Assert.Single(Platform.Notifications.Channels);
        Assert.Equal(("0", "Default", "Generic notifications", NotificationImportance.High), (c.Id, c.Name, c.Description, c.Importance));
        Assert.False(c.CanBypassDnd);
        Assert.True(c.CanShowBadge);
        Assert.True(c.EnableLights);
        Assert.True(c.EnableVibration);
        Assert.Null(c.VibrationPattern);
        Assert.Equal(LockScreenVisibility.Public, c.LockScreenVisibility);
    }

    [Fact]
    public void The_record_is_saved_before_the_first_reminder_is_scheduled()
    {
        using var w = new ServiceWorld();
        var controller = UserDataController.getController();
        controller.initialize();
        // The delegate runs inside the first Schedule call. If the record file did not exist by
        // then, ReadAllText would throw before the reminder is added, and the count of five below
        // would fall short.
        var probe = new ProbeNotifications(() => File.ReadAllText(w.DataFile(UserDataController.FileName)));
        // Swapped in before the handler is built, so that the channel is registered with the probe
        // too.
        Platform.Notifications = probe;
        Handler();
        controller.userData!.level = 42; // changed in memory only

        World.SendFocus(false);

        Assert.Equal(5, probe.Scheduled.Count);
        Assert.Contains("\"level\":42", probe.FileAtFirstSchedule);
    }

    [Fact]
    public void Returning_withdraws_everything_and_starting_in_the_foreground_clears_a_previous_run()
    {
        using var w = new ServiceWorld();
        ApplicationHandler.Clock = () => Leaving;
        Handler();
        World.SendFocus(false);
        Assert.Equal(5, Platform.Notifications.All.Count);
        // The clock stands still at Leaving, so these 30 seconds make no reminder due; the set is
        // still complete when focus returns.
        World.Advance(30);
        World.SendFocus(true);
        Assert.Empty(Platform.Notifications.All);

        // leave again, then the app is killed in the background and started anew
        World.SendFocus(false);
        // Read from disk because this is the set the next run will find there.
        Assert.Equal(5, new FileNotificationService(w.DataPath).All.Count);
        GameWorld.Restart();
        // The restart begins a new run, so the setup and the device from the ServiceWorld
        // constructor are put in place again.
        GameSetup.Install();
        Platform.Device = w.Device;
        Handler();
        // No focus report was sent in this run, so the old set was cleared by the handler's start
        // alone.
        Assert.Empty(Platform.Notifications.All);
    }

    [Fact]
    public void Each_leave_schedules_a_fresh_set_and_a_failed_schedule_is_only_logged()
    {
        using var w = new ServiceWorld();
        // The record delegate is never reached here, because Schedule throws before it would read.
        var failing = new ProbeNotifications(() => "") { FailSchedules = true };
        Platform.Notifications = failing;
        Handler();
        World.SendFocus(false);
        // Five lines, not one: the first failure does not stop the remaining reminders from being
        // tried.
        Assert.Equal(5, Debug.Lines.Count(l => l == "Notification status = Unknown"));
        Assert.Equal(0, World.ExceptionCount);
    }

    [Theory]
    [InlineData(new bool[0], 5)]                 // closed while playing
    [InlineData(new[] { false }, 5)]             // left, then closed while away: the set is out already
    [InlineData(new[] { false, true }, 5)]       // left, came back (withdrawn), then closed
    public void Closing_the_game_is_leaving_it_and_schedules_one_set_of_reminders(bool[] focusReports, int expected)
    {
        using var w = new ServiceWorld();
        ApplicationHandler.Clock = () => Leaving;
        UserDataController.getController().initialize();
        Handler();
        foreach (var f in focusReports) World.SendFocus(f);

        World.SendQuit();

        var all = Platform.Notifications.All;
        // The middle case guards against doubling: leaving has already stored five, and a quit
        // that added its own set would give ten.
        Assert.Equal(expected, all.Count);
        Assert.Equal(new[] { 1, 2, 3, 5, 7 }.Select(d => Leaving.AddDays(d)).ToArray(), all.Select(n => n.Notification.FireTime).ToArray());
        Assert.True(File.Exists(w.DataFile(UserDataController.FileName)), "the record is saved on the way out");
    }

    [Fact]
    public void A_second_handler_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var w = new ServiceWorld();
        var first = Handler();
        var second = Handler();
        // Goes through the type's == operator, by which a destroyed object equals null;
        // Assert.Null would look at the bare reference.
        Assert.True(second == null);
        SceneManager.LoadSceneImmediate(1);
        Assert.True(first != null);
        Assert.Single(GameObject.FindGameObjectsWithTag("ApplicationHandler"));
        World.SendFocus(false);
        Assert.Equal(5, Platform.Notifications.All.Count); // one set, not two
    }

    [Fact]
    public void A_reminder_that_falls_due_while_the_game_runs_is_shown_once()
    {
        using var w = new ServiceWorld();
        var now = Leaving;
        // The lambda captures the variable, not its value, so assigning now later moves the
        // handler's clock.
        ApplicationHandler.Clock = () => now;
        var shown = new List<string>();
        DueReminders.Show = n => shown.Add(n.Notification.Title);
        Handler();
        World.SendFocus(false);

        // The first reminder is a whole day away, so running for two seconds must show none.
        World.Advance(2);
        Assert.Empty(shown);

        // One minute past the second reminder: days 1 and 2 are due, day 3 is not, hence exactly
        // two titles in the order of their fire times.
        now = Leaving.AddDays(2).AddMinutes(1); // left in the background for two days
        World.Advance(1.5f);
        Assert.Equal(2, shown.Count);
        Assert.StartsWith("New items added", shown[0]);
        Assert.StartsWith("Ready for more", shown[1]);
        // Running on with the same clock shows neither again. A shown reminder stays in All,
        // marked Delivered.
        World.Advance(3);
        Assert.Equal(2, shown.Count);
        Assert.Equal(NotificationStatus.Delivered, Platform.Notifications.All[0].Status);
    }

    [Fact]
    public void A_due_reminder_without_a_desktop_notifier_is_logged()
    {
        using var w = new ServiceWorld();
        DueReminders.ShowOnDesktopOrLog(new ScheduledNotification(1, "0", new LocalNotification { Title = "T", Text = "X" }, NotificationStatus.Delivered));
        Assert.Contains("Reminder due: T \u2014 X", Debug.Lines);
    }

    /// <summary>
    /// Keeps reminders in memory, numbers them from 1 and notes what the record file held when the
    /// first one arrived.
    /// </summary>
    private sealed class ProbeNotifications : INotificationService
    {
        private readonly Func<string> _readRecord;
        private readonly List<NotificationChannel> _channels = new();
        public readonly List<LocalNotification> Scheduled = new();
        /// <summary>
        /// Stays null until a Schedule call gets past the failure check.
        /// </summary>
        public string? FileAtFirstSchedule;
        public bool FailSchedules;

        public ProbeNotifications(Func<string> readRecord) => _readRecord = readRecord;

        public IReadOnlyList<NotificationChannel> Channels => _channels;
        /// <summary>
        /// Rebuilt on each read. The id i + 1 matches what Schedule returned for that entry, as
        /// long as CancelAll has not emptied the list in between.
        /// </summary>
        public IReadOnlyList<ScheduledNotification> All => Scheduled.Select((n, i) => new ScheduledNotification(i + 1, "0", n, NotificationStatus.Scheduled)).ToArray();
        public void RegisterChannel(NotificationChannel channel) => _channels.Add(channel);

        public int Schedule(LocalNotification notification, string channelId)
        {
            // Checked first, so a failing call leaves the list and the captured record untouched.
            if (FailSchedules) throw new IOException("disk full");
            // The right side is evaluated only while the field is null, so later calls neither
            // read the file again nor overwrite the first capture.
            FileAtFirstSchedule ??= _readRecord();
            Scheduled.Add(notification);
            return Scheduled.Count;
        }

        /// <summary>
        /// With three reminders stored, id 3 is Scheduled and id 4 Unknown. After CancelAll, id 1
        /// is Unknown until the next Schedule.
        /// </summary>
        public NotificationStatus GetStatus(int id) => id <= Scheduled.Count ? NotificationStatus.Scheduled : NotificationStatus.Unknown;
        public void CancelAll() => Scheduled.Clear();
        /// <summary>
        /// Hands out nothing, so tests with the probe do not show due reminders.
        /// </summary>
        public IReadOnlyList<ScheduledNotification> TakeDue(DateTime now) => Array.Empty<ScheduledNotification>();
    }
}
