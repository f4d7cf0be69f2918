using System;

namespace Zendrik.Engine;

/// <summary>
/// The services a phone offers and a desktop imitates: device facts, haptics, local notifications and
/// analytics. The desktop implementations are installed by default; tests and the host may swap any of them.
/// </summary>
public static class Platform
{
    private static IDeviceInfo? _device;
    private static IHaptics? _haptics;
    private static INotificationService? _notifications;
    private static IAnalytics? _analytics;

    public static IDeviceInfo Device
    {
        get => _device ??= new DesktopDeviceInfo();
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IHaptics Haptics
    {
        get => _haptics ??= new RecordingHaptics();
        set => _haptics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static INotificationService Notifications
    {
        get => _notifications ??= new FileNotificationService();
        set => _notifications = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAnalytics Analytics
    {
        get => _analytics ??= new FileAnalytics();
        set => _analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Puts a reminder that fell due while the game runs on the desktop (a phone's notification service
    /// shows it itself); false when it could not. The host sets it for a window run; unset, the game logs it.
    /// </summary>
    public static Func<LocalNotification, bool>? ShowOnDesktop { get; set; }

    /// <summary>
    /// Back to fresh desktop services (created on next use, so they read the data folder as it then is).
    /// Also forgets the preference store's memory.
    /// </summary>
    public static void Reset()
    {
        (_analytics as IDisposable)?.Dispose();
        _device = null;
        _haptics = null;
        _notifications = null;
        _analytics = null;
        ShowOnDesktop = null;
        PlayerPrefs.Reset();
        SaveFailures.Reset();
    }
}
