namespace Zendrik.Engine;

public enum NotificationImportance
{
    None,
    Low,
    Default,
    High,
}

public enum LockScreenVisibility
{
    Public,
    Private,
    Secret,
}

/// <summary>Where notifications are posted, with how loudly they may announce themselves.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance)
{
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; } = true;
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }

    /// <summary>Milliseconds off/on; null is the service's default pattern.</summary>
    public long[]? VibrationPattern { get; init; }

    public LockScreenVisibility LockScreenVisibility { get; init; } = LockScreenVisibility.Public;
}
