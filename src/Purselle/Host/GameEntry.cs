using System;
using System.Reflection;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>
/// How the host finds the game. The game library offers <c>Zendrik.GameSetup.Install()</c> (tags, layers,
/// resources, build list); the host then loads scene 0. Looked up by name so the host builds and runs
/// (with its demo scene) before the game's setup exists.
/// </summary>
public static class GameEntry
{
    public const string SetupTypeName = "Zendrik.GameSetup, Zendrik.Game";

    public static Type? SetupType => Type.GetType(SetupTypeName, throwOnError: false);

    /// <summary>Installs the game; false when the game library has no setup entry.</summary>
    public static bool TryInstall()
    {
        var install = SetupType?.GetMethod("Install", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (install == null) return false;
        try { install.Invoke(null, null); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
        return true;
    }

    /// <summary>Set by whoever can count finished levels (the game's wiring or the autoplay bot); --levels reads it.</summary>
    public static Func<int>? LevelsCompletedProvider { get; set; }

    /// <summary>Levels finished so far: the provider's count, else a static int LevelsCompleted on the game's setup type, else 0.</summary>
    public static int LevelsCompleted()
    {
        if (LevelsCompletedProvider != null) return LevelsCompletedProvider();
        var p = SetupType?.GetProperty("LevelsCompleted", BindingFlags.Public | BindingFlags.Static);
        return p?.GetValue(null) is int n ? n : 0;
    }

    /// <summary>Saves preferences at the end of a run; a failed write is reported, not thrown.</summary>
    public static bool SavePreferences(Action<string> report)
    {
        try
        {
            PlayerPrefs.Save();
            return true;
        }
        catch (Exception ex) when (ex is System.IO.IOException or UnauthorizedAccessException)
        {
            // one line for a folder that refuses every write: the first failed save has said it already
            if (SaveFailures.Count == 0) report($"purselle: could not save preferences: {ex.Message}");
            SaveFailures.Report($"Preferences could not be saved to '{PlayerPrefs.FilePath}' ({ex.Message}).");
            return false;
        }
    }
}
