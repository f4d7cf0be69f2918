using System;
using System.IO;

namespace Zendrik.Engine;

/// <summary>Process-wide facts about the running game: version, data folder, frame-rate target, focus.</summary>
public static class Application
{
    private static string? _dataPath { get => S._dataPath; set => S._dataPath = value; }

    public static string version { get => S.version; set => S.version = value; }

    /// <summary>Where saves and preferences live: --data-dir, else $XDG_DATA_HOME/purselle, else ~/.local/share/purselle.</summary>
    public static string persistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set => _dataPath = Path.GetFullPath(value);
    }

    /// <summary>-1 means "as fast as the host likes".</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    public static bool isFocused { get => S.isFocused; internal set => S.isFocused = value; }

    public static bool isHeadless { get => S.isHeadless; set => S.isHeadless = value; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool quitRequested { get => S.quitRequested; private set => S.quitRequested = value; }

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

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public string? _dataPath;
        public string version = "1.0";
        public int targetFrameRate = -1;
        public bool isFocused = true;
        public bool isHeadless;
        public bool quitRequested;
    }
}
