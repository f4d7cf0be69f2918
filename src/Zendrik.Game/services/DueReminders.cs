using System;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using System.IO;
using Zendrik.Engine;

namespace Zendrik
{
    /// <summary>
    /// Shows reminders that fall due while the game runs (a phone's notification service would show them
    /// itself): as a desktop notification where the system offers notify-send, else as a log line.
    /// </summary>
    public static class DueReminders
    {
        /// <summary>How often the schedule is looked at, in real seconds.</summary>
        public const float CheckInterval = 1f;

        /// <summary>Shows one due reminder; replaceable (tests record, a host may draw its own).</summary>
        public static Action<ScheduledNotification> Show { get; set; } = ShowOnDesktopOrLog;

        /// <summary>Takes every reminder due at <paramref name="now"/> off the schedule and shows it.</summary>
        public static int ShowDue(DateTime now)
        {
            var due = Platform.Notifications.TakeDue(now);
            foreach (var n in due) Show(n);
            return due.Count;
        }

        public static void ShowOnDesktopOrLog(ScheduledNotification n)
        {
            if (!Application.isHeadless && DesktopNotifier.TryShow(n.Notification.Title, n.Notification.Text)) return;
            Debug.Log($"Reminder due: {n.Notification.Title} \u2014 {n.Notification.Text}");
        }

        internal static void ResetForTests() => Show = ShowOnDesktopOrLog;
    }

    /// <summary>Desktop notifications through notify-send, run directly (no shell) with the texts as plain arguments.</summary>
    public static class DesktopNotifier
    {
        private static string? _found;
        private static bool _searched;

        /// <summary>The notify-send program on PATH, or null.</summary>
        public static string? Program
        {
            get
            {
                if (_searched) return _found;
                _searched = true;
                return _found = Find(Environment.GetEnvironmentVariable("PATH"));
            }
        }

        /// <summary>The first notify-send in the absolute folders of <paramref name="path"/>.</summary>
        internal static string? Find(string? path)
        {
            foreach (var dir in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever sits in the working folder
                var candidate = Path.Combine(dir, "notify-send");
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }

        public static bool TryShow(string title, string text)
        {
            var program = Program;
            if (program == null) return false;
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--app-name=Purselle");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(title);
            start.ArgumentList.Add(text);
            try
            {
                using var p = System.Diagnostics.Process.Start(start);
                return p != null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Debug.LogWarning($"Desktop notification could not be shown ({e.Message}).");
                return false;
            }
        }
    }
}
