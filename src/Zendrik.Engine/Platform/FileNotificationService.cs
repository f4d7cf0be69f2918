/*
 * Keeps channels and notifications as one in-memory state, read from a JSON file at first use and
 * written back whole after a change. Operations on that state hold _gate, get it from Load and, if
 * they alter it, call Store before letting go. A channel must be registered before Schedule
 * accepts its id; the host then polls TakeDue, which flips entries from Scheduled to Delivered and
 * hands each out once. A file that cannot be understood is set aside and replaced by an empty
 * state, while one that cannot be accessed leaves the service working from memory.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zendrik.Engine;

/// <summary>
/// Local notifications for a desktop: the schedule lives in "notifications.json" in the data folder
/// (written atomically after every change) and the host shows what <see cref="TakeDue"/> returns.
/// </summary>
public sealed class FileNotificationService : INotificationService
{
    public const string FileName = "notifications.json";

    private static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    private readonly object _gate = new();
    private readonly string? _folder;
    /// <summary>
    /// Null means not loaded yet; Load fills it and Reload empties it.
    /// </summary>
    private State? _state;
    // set when the file cannot be read for a reason that keeps it from being written too (a folder in its place)
    private bool _storeBlocked;
    private string? _path;

    /// <param name="folder">Where the schedule is kept; null means <see cref="Application.persistentDataPath"/> at first use.</param>
    public FileNotificationService(string? folder = null)
    {
        _folder = folder;
    }

    /// <summary>
    /// Once Load has run this is the path it fixed; before that it is worked out afresh on each
    /// call.
    /// </summary>
    public string FilePath => _path ?? Path.Combine(_folder ?? Application.persistentDataPath, FileName);

    public IReadOnlyList<NotificationChannel> Channels
    {
        // The array is a snapshot, so callers can enumerate it after the lock is released.
        get { lock (_gate) return Load().Channels.ToArray(); }
    }

    public IReadOnlyList<ScheduledNotification> All
    {
        get { lock (_gate) return Load().Notifications.Select(e => e.ToPublic()).ToArray(); }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("A notification channel needs an id.", nameof(channel));
        lock (_gate)
        {
            var state = Load();
            // A known id is replaced in its own position, so the channel order survives
            // re-registration.
            var index = state.Channels.FindIndex(c => c.Id == channel.Id);
            if (index >= 0) state.Channels[index] = channel;
            else state.Channels.Add(channel);
            Store(state);
        }
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ArgumentNullException.ThrowIfNull(channelId);
        // Both default to empty, so null arrives only when set explicitly; Check would reject the
        // whole file over such an entry at the next load.
        if (notification.Title is null || notification.Text is null)
            throw new ArgumentException("A notification needs a title and a text (empty is allowed, null is not).", nameof(notification));
        lock (_gate)
        {
            var state = Load();
            if (!state.Channels.Exists(c => c.Id == channelId))
                throw new ArgumentException($"Notification channel '{channelId}' is not registered.", nameof(channelId));
            // The counter is saved with the state, so ids keep rising across runs.
            var id = state.NextId++;
            state.Notifications.Add(new Entry
            {
                Id = id,
                ChannelId = channelId,
                Title = notification.Title,
                Text = notification.Text,
                FireTime = ToLocal(notification.FireTime),
                SmallIcon = notification.SmallIcon,
                LargeIcon = notification.LargeIcon,
                Status = NotificationStatus.Scheduled,
            });
            Store(state);
            return id;
        }
    }

    public NotificationStatus GetStatus(int id)
    {
        lock (_gate)
            return Load().Notifications.Find(e => e.Id == id)?.Status ?? NotificationStatus.Unknown;
    }

    public void CancelAll()
    {
        lock (_gate)
        {
            var state = Load();
            if (state.Notifications.Count == 0) return;
            // NextId is left alone: after ids 1 and 2 are cancelled the next one is 3, and an old
            // id reads as Unknown rather than naming a new reminder.
            state.Notifications.Clear();
            Store(state);
        }
    }

    public IReadOnlyList<ScheduledNotification> TakeDue(DateTime now)
    {
        // DateTime comparison ignores Kind, so both sides must be local before FireTime is
        // compared with it.
        var local = ToLocal(now);
        lock (_gate)
        {
            var state = Load();
            // ToList runs the query before the statuses change; left lazy, it would look for
            // Scheduled entries again afterwards and return nothing. Ties on FireTime go by id,
            // the order of scheduling.
            var due = state.Notifications
                .Where(e => e.Status == NotificationStatus.Scheduled && e.FireTime <= local)
                .OrderBy(e => e.FireTime)
                .ThenBy(e => e.Id)
                .ToList();
            if (due.Count == 0) return Array.Empty<ScheduledNotification>();
            foreach (var e in due) e.Status = NotificationStatus.Delivered;
            Store(state);
            return due.Select(e => e.ToPublic()).ToArray();
        }
    }

    /// <summary>Forgets the schedule in memory; the next use reads the file again.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            _state = null;
            _path = null;
        }
    }

    /// <summary>
    /// An Unspecified time is taken as local clock time: 09:00 stays 09:00 and only gains the Local
    /// kind, whereas a UTC time is shifted by the zone's offset.
    /// </summary>
    private static DateTime ToLocal(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t.ToLocalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(t, DateTimeKind.Local),
        _ => t,
    };

    // Callers hold _gate.
    private State Load()
    {
        if (_state != null) return _state;
        // Fixed here until Reload, so later saves go to the file that was read even if the data
        // folder changes meanwhile.
        _path = Path.Combine(_folder ?? Application.persistentDataPath, FileName);
        _state = Read(_path, out _storeBlocked);
        return _state;
    }

    private void Store(State state)
    {
        if (_storeBlocked) return;
        try
        {
            // The change is already in memory when this runs, so a failed write loses only
            // persistence, and the next Store writes the full state again.
            AtomicFile.Write(_path!, stream => JsonSerializer.Serialize(stream, state, JsonOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the schedule stays in memory for this run; a folder that refuses writes is said once for all saves
            SaveFailures.Report($"Notification schedule '{_path}' could not be saved ({e.Message}); reminders are kept only until the game ends.");
        }
    }

    private static State Read(string path, out bool blocked)
    {
        blocked = false;
        byte[] bytes;
        string? refused = null;
        try
        {
            var read = RegularFile.TryReadJson(path);
            if (read is null) return new State();
            bytes = read;
        }
        catch (FileRefusedException e) when (!Directory.Exists(path))
        {
            // Never parsed: the refusal is rethrown below as a JsonException, so a refused file
            // takes the same set-aside route as malformed JSON.
            bytes = [];
            refused = e.Problem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder in its place, no permission: nothing to keep aside, and nothing can be written there either
            blocked = true;
            SaveFailures.Report($"Notification schedule '{path}' cannot be read or written ({(e is FileRefusedException r ? r.Problem : e.Message)}); reminders are kept only until the game ends.");
            return new State();
        }

        string reason;
        try
        {
            if (refused != null) throw new JsonException(refused);
            var state = JsonSerializer.Deserialize<State>(bytes, JsonOptions);
            // A file holding just the JSON literal null deserializes to null without an exception.
            // Check returns an empty string when the state is usable.
            reason = state is null ? "it holds no schedule" : Check(state);
            if (reason.Length == 0) return state!;
        }
        catch (JsonException e)
        {
            reason = e.Message;
        }

        try
        {
            // Moving the bad file away keeps its content from being overwritten by the next Store.
            var aside = AtomicFile.SetAside(path);
            Debug.LogWarning($"Notification schedule '{path}' could not be read ({reason}); kept it as '{Path.GetFileName(aside)}' and started with no notifications.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Notification schedule '{path}' could not be read ({reason}) nor renamed aside ({e.Message}); started with no notifications.");
        }
        return new State();
    }

    private static string Check(State state)
    {
        // A property missing from the JSON keeps its empty list; an explicit null replaces it and
        // is caught here.
        if (state.Channels is null || state.Notifications is null) return "the channel or notification list is missing";
        if (state.Channels.Exists(c => c is null || string.IsNullOrEmpty(c.Id) || c.Name is null || c.Description is null))
            return "a channel lacks its id, name or description";
        if (state.Notifications.Exists(e => e is null || e.ChannelId is null || e.Title is null || e.Text is null))
            return "a notification lacks its channel, title or text";
        if (state.Notifications.Select(e => e.Id).Distinct().Count() != state.Notifications.Count)
            return "two notifications share an id";
        // With a highest id of 7 and a stored NextId of 3, the counter becomes 8; with no entries
        // it is raised to at least 1.
        var highest = state.Notifications.Count == 0 ? 0 : state.Notifications.Max(e => e.Id);
        if (state.NextId <= highest) state.NextId = highest + 1; // never hand out an id twice
        foreach (var e in state.Notifications) e.FireTime = ToLocal(e.FireTime);
        return "";
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        options.Converters.Add(new RoundTripDateTimeConverter());
        // Enums are written by name, so renaming a member affects files already saved.
        options.Converters.Add(new JsonStringEnumConverter());
        // Fills in the default reflection-based resolver and freezes the options, which every
        // instance shares.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private sealed class State
    {
        public int NextId { get; set; } = 1;
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<Entry> Notifications { get; set; } = new();
    }

    /// <summary>
    /// Mutable stored form of a notification, so TakeDue can change Status in place.
    /// </summary>
    private sealed class Entry
    {
        public int Id { get; set; }
        // Null until read, so a file entry that lacks one is caught rather than taken as empty.
        public string ChannelId { get; set; } = null!;
        public string Title { get; set; } = null!;
        public string Text { get; set; } = null!;
        public DateTime FireTime { get; set; }
        public string? SmallIcon { get; set; }
        public string? LargeIcon { get; set; }
        public NotificationStatus Status { get; set; }

        /// <summary>
        /// Builds new records each time, so results already handed out do not change when the
        /// entry's status does.
        /// </summary>
        public ScheduledNotification ToPublic() => new(Id, ChannelId, new LocalNotification
        {
            Title = Title,
            Text = Text,
            FireTime = FireTime,
            SmallIcon = SmallIcon,
            LargeIcon = LargeIcon,
        }, Status);
    }
}
