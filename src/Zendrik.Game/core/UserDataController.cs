using System;
using System.IO;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Holds the player record for the whole run and writes it to "UserData.txt".</summary>
public class UserDataController
{
    public const int USERDATA_VERSION = 1;
    public const string FileName = "UserData.txt";

    private static UserDataController? controller { get => S.controller; set => S.controller = value; }

    public UserData? userData;

    // set when an unreadable save could not be moved out of the way: writing would destroy it
    private bool saveBlocked;

    public static UserDataController getController() => controller ??= new UserDataController();

    /// <summary>Forgets the record, as a new run of the app would: the next use reads the then current data folder.</summary>
    internal static void Forget() => controller = null;

    /// <summary>The highest level: the level tables take the level as a 32-bit number, so it stops here instead of overflowing.</summary>
    public const long MaxLevel = int.MaxValue;

    /// <summary>
    /// The stored sky hue may run far past 360 (it is not reduced when stored), but not so far that stepping it
    /// overflows; beyond this, or below 0, it is brought back to the same hue in 0..359.
    /// </summary>
    public const int MaxSkyHue = 360 * 1_000_000;

    public void initialize()
    {
        if (userData != null) return;
        if (SaveStore.Exists(FileName))
        {
            var loaded = LoadKeepingBadFile();
            if (loaded != null && KeepIfPlayable(loaded))
            {
                userData = loaded;
                bool corrected = BringIntoRange(loaded);
                if (loaded.version > USERDATA_VERSION) KeepNewerRecordAside(loaded.version);
                if (loaded.version != USERDATA_VERSION) CheckAndUpdateVersion();
                else if (corrected) SaveToLocal();
                return;
            }
        }
        userData = new UserData();
        initDefaultValues();
        SaveToLocal();
    }

    /// <summary>Why the record cannot be played (naming the field), or null when it can.</summary>
    public static string? Unplayable(UserData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (d.level < 1) return $"field 'level' is {d.level}; levels start at 1";
        if (d.level > MaxLevel) return $"field 'level' is {d.level}, above the highest level {MaxLevel}";
        return null;
    }

    // a record that parses but cannot be played would stop every start at the loading screen: it goes aside like a damaged one
    private bool KeepIfPlayable(UserData loaded)
    {
        var problem = Unplayable(loaded);
        if (problem == null) return true;
        var path = SaveStore.GetPath(FileName);
        try
        {
            var aside = SaveStore.SetAside(FileName);
            Debug.LogWarning($"Player record '{path}' cannot be played ({problem}); kept it as '{aside}' and started afresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            Debug.LogWarning($"Player record '{path}' cannot be played ({problem}) nor set aside ({e.Message}); playing on defaults and not saving, so it is left as it is.");
        }
        return false;
    }

    /// <summary>
    /// Brings counters a hand-edited or damaged record holds out of range back into it, one line per field;
    /// returns whether any changed.
    /// </summary>
    public static bool BringIntoRange(UserData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        bool changed = false;
        void Fix<T>(string field, T was, T now)
        {
            changed = true;
            Debug.LogWarning($"Player record '{SaveStore.GetPath(FileName)}': field '{field}' was {was}, out of range; set to {now}.");
        }
        if (d.primaryCurrency < 0) { Fix(nameof(d.primaryCurrency), d.primaryCurrency, 0L); d.primaryCurrency = 0; }
        if (d.chestRoomOpenKeyCount < 0) { Fix(nameof(d.chestRoomOpenKeyCount), d.chestRoomOpenKeyCount, 0); d.chestRoomOpenKeyCount = 0; }
        if (d.lastKeyCollectedLevel < 0 || d.lastKeyCollectedLevel > d.level)
        {
            long now = Math.Clamp(d.lastKeyCollectedLevel, 0, d.level);
            Fix(nameof(d.lastKeyCollectedLevel), d.lastKeyCollectedLevel, now);
            d.lastKeyCollectedLevel = now;
        }
        if (d.scrapObjectIndex < 0) { Fix(nameof(d.scrapObjectIndex), d.scrapObjectIndex, 0); d.scrapObjectIndex = 0; }
        if (d.bgColorRadial is < 0 or > MaxSkyHue)
        {
            int now = SameHue(d.bgColorRadial);
            Fix(nameof(d.bgColorRadial), d.bgColorRadial, now);
            d.bgColorRadial = now;
        }
        return changed;
    }

    /// <summary>The hue in 0..359 that shows the same colour.</summary>
    public static int SameHue(int degrees) => (degrees % 360 + 360) % 360;

    /// <summary>The model counter after one more pick: it starts again at 0 rather than turning negative.</summary>
    public static int NextModelIndex(int index) => index is < 0 or int.MaxValue ? 0 : index + 1;

    // a newer game wrote it: whatever it holds that this game does not know would be lost in the rewrite, so keep the original
    private void KeepNewerRecordAside(int version)
    {
        var path = SaveStore.GetPath(FileName);
        try
        {
            var aside = SaveStore.SetAside(FileName);
            Debug.LogWarning($"Player record '{path}' has version {version}, newer than this game's {USERDATA_VERSION}; kept the original as '{aside}' and playing on with its values.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            Debug.LogWarning($"Player record '{path}' has version {version}, newer than this game's {USERDATA_VERSION}, and cannot be set aside ({e.Message}); playing on without saving, so it is left as it is.");
        }
    }

    private UserData? LoadKeepingBadFile()
    {
        try
        {
            // an unreadable record is renamed aside with a log line; we start from defaults
            return SaveStore.LoadOrSetAside<UserData>(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                var aside = SaveStore.SetAside(FileName);
                Debug.LogWarning($"Player record '{SaveStore.GetPath(FileName)}' could not be read ({e.Message}); kept it as '{aside}' and started afresh.");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                saveBlocked = true;
                Debug.LogWarning($"Player record '{SaveStore.GetPath(FileName)}' could not be read ({e.Message}) nor set aside ({e2.Message}); playing on defaults and not saving, so it is left as it is.");
            }
            return null;
        }
    }

    public void initDefaultValues()
    {
        var d = userData!;
        d.userdataCreatedTime = ApplicationHandler.Clock();
        d.version = USERDATA_VERSION;
        d.level = 1;
        d.primaryCurrency = 0;
        d.chestRoomOpenKeyCount = 0;
        d.lastKeyCollectedLevel = 0;
        d.bgColorRadial = 0;
        d.scrapObjectIndex = 0;
    }

    public void CheckAndUpdateVersion()
    {
        if (userData!.version == USERDATA_VERSION) return;
        userData.version = USERDATA_VERSION;
        SaveToLocal();
    }

    public void addPrimaryCurrency(long amount)
    {
        var d = userData!;
        // coins saturate instead of wrapping round to a negative purse
        d.primaryCurrency = amount >= 0
            ? (d.primaryCurrency > long.MaxValue - amount ? long.MaxValue : d.primaryCurrency + amount)
            : Math.Max(0, d.primaryCurrency + amount);
        SaveToLocal();
    }

    /// <summary>
    /// Starts the player over: the current file is kept beside it as "UserData.txt.reset-&lt;UTC time&gt;" and a
    /// fresh record is written. False (and nothing changes) when the old file could not be kept.
    /// </summary>
    public bool ResetProgress(out string? kept)
    {
        kept = null;
        var path = SaveStore.GetPath(FileName);
        if (File.Exists(path) && !saveBlocked)
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var target = path + ".reset-" + stamp;
            for (int n = 1; File.Exists(target); n++) target = path + ".reset-" + stamp + "-" + n;
            try
            {
                File.Copy(path, target, overwrite: false);
                kept = Path.GetFileName(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Player record '{path}' could not be kept aside before the reset ({e.Message}); progress is not reset.");
                return false;
            }
        }
        userData = new UserData();
        initDefaultValues();
        SaveToLocal();
        return true;
    }

    public void SaveToLocal()
    {
        if (userData == null || saveBlocked) return;
        try
        {
            SaveStore.Save(FileName, userData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the data folder is not writable (full disk, a folder in the file's place): play on from memory
            SaveFailures.Report($"Player record '{SaveStore.GetPath(FileName)}' could not be saved ({e.Message}); playing on, progress is kept only until the game ends.");
        }
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public UserDataController? controller;
    }
}
