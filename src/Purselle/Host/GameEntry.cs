using System;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Host;

/// <summary>
/// What a run plays: <see cref="Purselle"/> is the game itself (its setup, its finished levels and the
/// autoplay bot); tests hand in a stand-in build list with a level count and a bot of their own.
/// </summary>
public sealed class GameEntry : IDisposable
{
    private Action? _release;

    /// <summary>Registers the scenes; scene 0 is loaded before the first frame.</summary>
    public required Action<HostOptions> Install { get; init; }

    /// <summary>Levels finished so far in this run; --levels and the report read it.</summary>
    public Func<int> LevelsCompleted { get; init; } = () => 0;

    /// <summary>The driver for --autoplay.</summary>
    public Func<HostOptions, IFrameDriver> Bot { get; init; } = o => new Autoplay.AutoplayDriver(o);

    /// <summary>The game, counting the levels it reports finished from this call on.</summary>
    public static GameEntry Purselle()
    {
        int levels = 0;
        Action count = () => levels++;
        ScrapeDesignGameController.LevelCompleted += count;
        return new GameEntry { Install = _ => Zendrik.GameSetup.Install(), LevelsCompleted = () => levels, _release = () => ScrapeDesignGameController.LevelCompleted -= count };
    }

    /// <summary>The host's own scene (--demo): no levels.</summary>
    public static GameEntry Demo() => new() { Install = _ => DemoScene.Install() };

    public void Dispose()
    {
        _release?.Invoke();
        _release = null;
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
