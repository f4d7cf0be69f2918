using System;
using System.IO;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Holds the player record for the whole run and writes it to "UserData.txt".</summary>
public class UserDataController
{
    public const int USERDATA_VERSION = 1;
    public const string FileName = "UserData.txt";

    private static UserDataController? controller;

    public UserData? userData;

    // set when an unreadable save could not be moved out of the way: writing would destroy it
    private bool saveBlocked;

    // one warning for a data folder that refuses writes, not one per save
    private bool saveFailed;

    public static UserDataController getController() => controller ??= new UserDataController();

    /// <summary>Forgets the record, as a new run of the app would (tests).</summary>
    internal static void ResetForTests() => controller = null;

    public void initialize()
    {
        if (userData != null) return;
        if (SaveStore.Exists(FileName))
        {
            var loaded = LoadKeepingBadFile();
            if (loaded != null)
            {
                userData = loaded;
                CheckAndUpdateVersion();
                return;
            }
        }
        userData = new UserData();
        initDefaultValues();
        SaveToLocal();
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
        userData!.primaryCurrency += amount;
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
            if (saveFailed) return;
            saveFailed = true;
            Debug.LogWarning($"Player record '{SaveStore.GetPath(FileName)}' could not be saved ({e.Message}); playing on, progress is kept only until the game ends.");
        }
    }
}
