/*
 * Immutable values exchanged with the notification service: a request goes in, and comes back
 * paired with its id, channel and status as they stood at that moment.
 */
using System;

namespace Zendrik.Engine;

/// <summary>A reminder to show at <see cref="FireTime"/> (local time).</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public DateTime FireTime { get; init; }
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
}

public enum NotificationStatus
{
    /// <summary>
    /// Also the zero default.
    /// </summary>
    Unknown,
    Scheduled,
    Delivered,
}

public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification, NotificationStatus Status);
