using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Shows reminders that fall due while the game runs (a phone's notification service would show them
/// itself): on the desktop where the platform offers it, else as a log line.
/// </summary>
public static class DueReminders
{
    /// <summary>How often the schedule is looked at, in real seconds.</summary>
    public const float CheckInterval = 1f;

    /// <summary>Shows one due reminder; replaceable (tests record, a host may draw its own).</summary>
    public static Action<ScheduledNotification> Show { get => S.Show; set => S.Show = value; }

    /// <summary>Takes every reminder due at <paramref name="now"/> off the schedule and shows it.</summary>
    public static int ShowDue(DateTime now)
    {
        var due = Platform.Notifications.TakeDue(now);
        foreach (var n in due) Show(n);
        return due.Count;
    }

    public static void ShowOnDesktopOrLog(ScheduledNotification n)
    {
        if (Platform.ShowOnDesktop?.Invoke(n.Notification) == true) return;
        Debug.Log($"Reminder due: {n.Notification.Title} \u2014 {n.Notification.Text}");
    }

    internal static void ResetForTests() => Show = ShowOnDesktopOrLog;

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public Action<ScheduledNotification> Show = ShowOnDesktopOrLog;
    }
}
