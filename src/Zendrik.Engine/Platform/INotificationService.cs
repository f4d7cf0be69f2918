using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

public interface INotificationService
{
    /// <summary>Adds or replaces the channel with the same id.</summary>
    void RegisterChannel(NotificationChannel channel);

    IReadOnlyList<NotificationChannel> Channels { get; }

    /// <summary>Schedules <paramref name="notification"/> on a registered channel; returns its new id.</summary>
    int Schedule(LocalNotification notification, string channelId);

    /// <summary>Scheduled until it falls due, then Delivered; Unknown for an id never given or cancelled.</summary>
    NotificationStatus GetStatus(int id);

    /// <summary>Every notification known, scheduled and delivered, in the order they were scheduled.</summary>
    IReadOnlyList<ScheduledNotification> All { get; }

    /// <summary>Withdraws every notification, scheduled or shown.</summary>
    void CancelAll();

    /// <summary>The scheduled notifications whose fire time is at or before <paramref name="now"/>, earliest first; they become Delivered.</summary>
    IReadOnlyList<ScheduledNotification> TakeDue(DateTime now);
}
