using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Watches the app's focus: leaving (a focus loss, or closing the game) saves the player record and
/// schedules five reminders one to seven days ahead; coming back withdraws them all. One handler serves
/// the whole run.
/// </summary>
public class ApplicationHandler : Behaviour
{
    public const string channelId = "0";
    public const string Tag = "ApplicationHandler";

    /// <summary>The five reminders, in the order they are posted: days ahead, title, text.</summary>
    public static readonly (int days, string title, string body)[] Reminders =
    {
        (1, "New items added to Purselle!\U0001F48E\U0001F58C\uFE0F\U0001F441\uFE0F\u2665\uFE0F",
            "Don\u2019t miss out on new gems and glitter! Decorate your handbags now!"),
        (2, "Ready for more sparkling levels?\U0001F48E\U0001F58C\uFE0F\U0001F441\uFE0F\U0001F45C",
            "Transform your handbags into fashion statements with Purselle!"),
        (3, "Attention! Customers are waiting in your shop!\U0001F48E\U0001F58C\uFE0F\U0001F441\uFE0F\u2665\uFE0F",
            "Come back and create more sparkling handbags! Play Purselle!"),
        (5, "Gems. Check! Glitter. Check! Bag. Check!\U0001F48E\U0001F58C\uFE0F\U0001F441\uFE0F\U0001F45C",
            "Purselle is waiting for you! Return to the game to revamp handbags!"),
        (7, "Hooray! We\u2019ve a new bag to work on!\U0001F48E\U0001F58C\uFE0F\U0001F441\uFE0F\u2665\uFE0F",
            "A new handbag is ready to be unlocked and all set for a sparkling makeover!"),
    };

    /// <summary>The local clock the game reads (reminders, the record's creation time); tests and replays set their own.</summary>
    public static Func<DateTime> Clock { get => S.Clock; set => S.Clock = value; }

    internal static void ResetForTests() => Clock = () => DateTime.Now;

    public NotificationChannel? androidNotificationChannel;

    [NonSerialized] private float _sinceDueCheck;
    /// <summary>The reminders of the current absence are scheduled (until the player comes back).</summary>
    [NonSerialized] private bool _remindersOut;

    protected override void Awake()
    {
        if (GameObject.FindGameObjectsWithTag(Tag).Length < 2)
            DontDestroyOnLoad(gameObject);
        else
            Destroy(gameObject);
    }

    protected override void Start()
    {
        if (androidNotificationChannel == null) RegisterChannel();
        // starting in the foreground counts as the first focus report: what a previous run left is withdrawn
        if (Application.isFocused) Platform.Notifications.CancelAll();
    }

    private void RegisterChannel()
    {
        androidNotificationChannel = new NotificationChannel(channelId, "Default", "Generic notifications", NotificationImportance.High)
        {
            CanBypassDnd = false,
            CanShowBadge = true,
            EnableLights = true,
            EnableVibration = true,
            VibrationPattern = null,
            LockScreenVisibility = LockScreenVisibility.Public,
        };
        Platform.Notifications.RegisterChannel(androidNotificationChannel);
    }

    // a reminder can fall due while the game runs in the background; in the foreground none is pending
    protected override void Update()
    {
        if (Application.isFocused) return;
        _sinceDueCheck += Time.unscaledDeltaTime;
        if (_sinceDueCheck < DueReminders.CheckInterval) return;
        _sinceDueCheck = 0f;
        DueReminders.ShowDue(Clock());
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (focus)
        {
            Platform.Notifications.CancelAll();
            _remindersOut = false;
            return;
        }
        Leave();
    }

    // closing the window is the desktop's way of leaving; after a focus loss the set is already out
    protected override void OnApplicationQuit()
    {
        if (!_remindersOut) Leave();
    }

    private void Leave()
    {
        // the record is on disk before anything is scheduled
        UserDataController.getController().SaveToLocal();
        foreach (var (days, title, body) in Reminders)
            ScheduleNotification(days.ToString(), title, body, TimeSpan.FromDays(days));
        _remindersOut = true;
    }

    public void ScheduleNotification(string id, string title, string body, TimeSpan fireDate)
    {
        var notification = new LocalNotification
        {
            Title = title,
            Text = body,
            SmallIcon = "small_icon_1",
            LargeIcon = "large_icon_0",
            FireTime = Clock().AddDays(fireDate.Days),
        };
        NotificationStatus status;
        try
        {
            // a focus loss can come before the first frame registered the channel
            if (androidNotificationChannel == null) RegisterChannel();
            var sent = Platform.Notifications.Schedule(notification, channelId);
            status = Platform.Notifications.GetStatus(sent);
        }
        catch (Exception e) when (e is ArgumentException or System.IO.IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Reminder \"{title}\" could not be scheduled: {e.Message}");
            status = NotificationStatus.Unknown;
        }
        Debug.Log("Notification status = " + status);
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public Func<DateTime> Clock = () => DateTime.Now;
    }
}
