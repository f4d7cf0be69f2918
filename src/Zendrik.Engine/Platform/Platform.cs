using System;

namespace Zendrik.Engine;

/// <summary>
/// The services a phone offers and a desktop imitates: device facts, haptics, local notifications and
/// analytics. The desktop implementations are installed by default; tests and the host may swap any of them.
/// </summary>
public static class Platform
{
    private static IDeviceInfo? _device { get => S._device; set => S._device = value; }
    private static IHaptics? _haptics { get => S._haptics; set => S._haptics = value; }
    private static INotificationService? _notifications { get => S._notifications; set => S._notifications = value; }
    private static IAnalytics? _analytics { get => S._analytics; set => S._analytics = value; }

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
    public static Func<LocalNotification, bool>? ShowOnDesktop { get => S.ShowOnDesktop; set => S.ShowOnDesktop = value; }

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

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public IDeviceInfo? _device;
        public IHaptics? _haptics;
        public INotificationService? _notifications;
        public IAnalytics? _analytics;
        public Func<LocalNotification, bool>? ShowOnDesktop;
    }
}
