using System;
using System.IO;

namespace Zendrik.Engine;

/// <summary>Process-wide facts about the running game: version, data folder, frame-rate target, focus.</summary>
public static class Application
{
    private static string? _dataPath;

    public static string version { get; set; } = "1.0";

    /// <summary>Where saves and preferences live: --data-dir, else $XDG_DATA_HOME/purselle, else ~/.local/share/purselle.</summary>
    public static string persistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set => _dataPath = Path.GetFullPath(value);
    }

    /// <summary>-1 means "as fast as the host likes".</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool isFocused { get; internal set; } = true;

    public static bool isHeadless { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool quitRequested { get; private set; }

    public static void Quit() => quitRequested = true;

    internal static void Reset()
    {
        quitRequested = false;
        isFocused = true;
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "purselle");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "purselle");
    }
}
