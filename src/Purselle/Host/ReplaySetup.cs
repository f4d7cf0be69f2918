using System;
using System.IO;
using System.Linq;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>The data folder and time zone a replay starts from.</summary>
internal static class ReplaySetup
{
    /// <summary>Puts the recorded save files into the (empty) data folder; false with one line when the folder is not empty or cannot be written.</summary>
    public static bool PrepareFolder(ReplayFile replay, string dataDir, System.IO.TextWriter stdout, System.IO.TextWriter stderr)
    {
        try
        {
            // the lock this run holds on the folder does not count
            if (Directory.EnumerateFileSystemEntries(dataDir).Any(e => Path.GetFileName(e) != DataFolderLock.FileName))
            {
                stderr.WriteLine($"purselle: --replay needs an empty data folder, and {dataDir} is not empty (leave out --data-dir to replay in a new one)");
                return false;
            }
            foreach (var (name, data) in replay.Files)
            {
                var path = Path.Combine(dataDir, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, data);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"purselle: cannot prepare the data folder {dataDir} for the replay: {ex.Message}");
            return false;
        }
        stdout.WriteLine($"purselle: replaying {replay.Frames.Count} frames in data folder {dataDir}");
        return true;
    }

    /// <summary>Dates in the record are written in local time: the replay reads the clock in the recording's zone.</summary>
    public static void UseTimeZone(string id, System.IO.TextWriter stderr)
    {
        if (id.Length == 0 || TimeZoneInfo.Local.Id == id) return;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                TimeZoneInfo.FindSystemTimeZoneById(id);
                Environment.SetEnvironmentVariable("TZ", id);
                TimeZoneInfo.ClearCachedData();
                if (TimeZoneInfo.Local.Id == id) return;
            }
            catch (Exception ex) when (ex is TimeZoneNotFoundException or InvalidTimeZoneException) { }
        }
        stderr.WriteLine($"purselle: warning: the replay was recorded in time zone {id}; dates in the record may come out in {TimeZoneInfo.Local.Id} instead");
    }
}
