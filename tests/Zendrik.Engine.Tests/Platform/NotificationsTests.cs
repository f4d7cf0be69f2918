/*
 * Tests the notification service that keeps its channels and schedule in notifications.json. A
 * test registers a channel, schedules reminders relative to one fixed moment, and passes its own
 * current time to TakeDue, so no test waits on the clock. Creating a second
 * FileNotificationService over the same temporary folder stands for a restart and shows what was
 * really persisted. The remaining tests cover cancelling, rejected input and unreadable files.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

public class NotificationsTests : IDisposable
{
    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static readonly NotificationChannel Channel = new("0", "Default", "Generic notifications", NotificationImportance.High)
    {
        CanBypassDnd = false,
        CanShowBadge = true,
        EnableLights = true,
        EnableVibration = true,
        LockScreenVisibility = LockScreenVisibility.Public,
    };

    /// <summary>
    /// Fixed local time from which the fire times are counted, so results do not depend on when the
    /// tests run.
    /// </summary>
    private static readonly DateTime Leave = new(2026, 12, 23, 20, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// Builds a new but equal notification for equal arguments, which lets a test compare a loaded
    /// one with a fresh Reminder call. The default title holds a curly quote and emoji, so the
    /// round trip through the file also covers text outside ASCII.
    /// </summary>
    private static LocalNotification Reminder(int days, string title = "Hooray! We’ve a new bag to work on!💎🖌️👁️♥️") => new()
    {
        Title = title,
        Text = "Come back!",
        FireTime = Leave.AddDays(days),
        SmallIcon = "small_icon_1",
        LargeIcon = "large_icon_0",
    };

    [Fact]
    public void The_schedule_is_persisted_and_read_back_by_a_new_service()
    {
        var service = new FileNotificationService();
        service.RegisterChannel(Channel);
        var ids = new[] { 1, 2, 3, 5, 7 }.Select(d => service.Schedule(Reminder(d), "0")).ToArray();
        Assert.Equal(5, ids.Distinct().Count());
        Assert.True(File.Exists(_dir.File("notifications.json")));

        var again = new FileNotificationService();
        Assert.Equal(Channel.Id, Assert.Single(again.Channels).Id);
        // The pattern is set to null on both sides to keep it out of the record comparison; the
        // other members must match.
        Assert.Equal(Channel with { VibrationPattern = null }, again.Channels[0] with { VibrationPattern = null });
        var all = again.All;
        Assert.Equal(ids, all.Select(n => n.Id));
        Assert.All(ids, id => Assert.Equal(NotificationStatus.Scheduled, again.GetStatus(id)));
        Assert.Equal(Leave.AddDays(7), all[4].Notification.FireTime);
        // DateTime equality compares ticks and ignores Kind, so the line above would pass even if
        // the kind were lost in the file.
        Assert.Equal(DateTimeKind.Local, all[4].Notification.FireTime.Kind);
        Assert.Equal(Reminder(7), all[4].Notification);
        Assert.Equal("0", all[4].ChannelId);

        // Ids are never handed out twice, not even across runs.
        var next = again.Schedule(Reminder(1), "0");
        Assert.DoesNotContain(next, ids);
    }

    [Fact]
    public void TakeDue_hands_out_due_reminders_once_earliest_first_and_marks_them_delivered()
    {
        var service = new FileNotificationService();
        service.RegisterChannel(Channel);
        // Day 3 is scheduled before day 1 on purpose: the expected order below can then come only
        // from the fire times, not from the order of the calls.
        var day3 = service.Schedule(Reminder(3), "0");
        var day1 = service.Schedule(Reminder(1), "0");
        var day7 = service.Schedule(Reminder(7), "0");

        Assert.Empty(service.TakeDue(Leave.AddDays(1).AddSeconds(-1)));
        var due = service.TakeDue(Leave.AddDays(3)); // a fire time equal to now is due
        Assert.Equal(new[] { day1, day3 }, due.Select(n => n.Id));
        Assert.All(due, n => Assert.Equal(NotificationStatus.Delivered, n.Status));
        // Asking again with the same time gives nothing, because the first call already marked
        // both reminders as delivered.
        Assert.Empty(service.TakeDue(Leave.AddDays(3)));

        Assert.Equal(NotificationStatus.Delivered, service.GetStatus(day1));
        Assert.Equal(NotificationStatus.Scheduled, service.GetStatus(day7));
        Assert.Equal(NotificationStatus.Unknown, service.GetStatus(12345));

        // Delivery is persisted too: a restart does not show them again.
        var again = new FileNotificationService();
        Assert.Equal(new[] { day7 }, again.TakeDue(Leave.AddDays(30)).Select(n => n.Id));
    }

    /// <summary>
    /// Comparing raw ticks would go wrong by the zone offset. At UTC+2, 20:30 local is 18:30 UTC
    /// and the reminder would be held back, which the second check catches. At UTC-5, 20:29 local
    /// is 01:29 UTC the next day and it would fire early, which the first check catches.
    /// </summary>
    [Fact]
    public void A_utc_now_is_compared_as_the_same_instant()
    {
        var service = new FileNotificationService();
        service.RegisterChannel(Channel);
        var id = service.Schedule(Reminder(1), "0");
        Assert.Empty(service.TakeDue(Leave.AddDays(1).AddMinutes(-1).ToUniversalTime()));
        Assert.Equal(id, Assert.Single(service.TakeDue(Leave.AddDays(1).ToUniversalTime())).Id);
    }

    [Fact]
    public void CancelAll_withdraws_scheduled_and_delivered_and_is_persisted()
    {
        var service = new FileNotificationService();
        service.RegisterChannel(Channel);
        var shown = service.Schedule(Reminder(1), "0");
        var pending = service.Schedule(Reminder(5), "0");
        // The result is not needed; the call only moves the first reminder to Delivered, so that
        // CancelAll meets both states.
        service.TakeDue(Leave.AddDays(2));

        service.CancelAll();

        Assert.Empty(service.All);
        Assert.Equal(NotificationStatus.Unknown, service.GetStatus(shown));
        Assert.Equal(NotificationStatus.Unknown, service.GetStatus(pending));
        Assert.Empty(new FileNotificationService().All);
        Assert.Single(new FileNotificationService().Channels); // channels stay registered
    }

    [Fact]
    public void Scheduling_needs_a_registered_channel_and_a_title()
    {
        var service = new FileNotificationService();
        // The channel must be registered before Schedule is called, and the error quotes the
        // unknown id so that the caller can find it.
        var error = Assert.Throws<ArgumentException>(() => service.Schedule(Reminder(1), "7"));
        Assert.Contains("'7'", error.Message);
        service.RegisterChannel(Channel);
        Assert.Throws<ArgumentException>(() => service.Schedule(Reminder(1) with { Title = null! }, "0"));
        // Neither rejected call may leave a partial entry behind.
        Assert.Empty(service.All);
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off midway, a wrong root type, an entry lacking its
    /// fields, and a fire time that is no date. One bad entry is enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"NextId\": 3, \"Channels\": [")]
    [InlineData("[]")]
    [InlineData("{\"NextId\": 1, \"Channels\": [], \"Notifications\": [{\"Id\": 1}]}")]
    [InlineData("{\"NextId\": 1, \"Channels\": [], \"Notifications\": [{\"Id\": 1, \"ChannelId\": \"0\", \"Title\": \"t\", \"Text\": \"x\", \"FireTime\": \"soon\"}]}")]
    public void A_bad_schedule_file_is_kept_aside_and_the_service_starts_empty(string content)
    {
        File.WriteAllText(_dir.File("notifications.json"), content);

        var service = new FileNotificationService();
        Assert.Empty(service.All);

        // A single remaining file means the bad one was renamed, not copied, and no new schedule
        // was written yet. Its content is unchanged, so it can still be examined or recovered.
        var aside = Assert.Single(_dir.FileNames());
        Assert.StartsWith("notifications.json.bad-", aside);
        Assert.Equal(content, File.ReadAllText(_dir.File(aside)));
        Assert.Contains(aside, Assert.Single(Debug.Lines));
    }

    [Fact]
    public void The_registry_default_uses_the_data_folder()
    {
        Zendrik.Engine.Platform.Notifications.RegisterChannel(Channel);
        Zendrik.Engine.Platform.Notifications.Schedule(Reminder(1), "0");
        Assert.Contains("notifications.json", _dir.FileNames());
    }
}
