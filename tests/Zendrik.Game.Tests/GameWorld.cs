using System;
using System.IO;
using System.Linq;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>
/// A fresh world for one test: the engine reset, the data folder in a temporary place, the player record
/// forgotten as if the app had just started, and the debug log captured.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly string _previousData;
    private readonly Action<string>? _previousSink;

    public GameWorld(int seed = 1)
    {
        _previousData = Application.persistentDataPath;
        _previousSink = Debug.Sink;
        DataPath = Path.Combine(Path.GetTempPath(), "zendrik-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.persistentDataPath = DataPath;
        World.Reset(seed);
        UserDataController.Forget();
        // a level built as the atelier earlier in the run would keep the next level from counting
        Zendrik.ScrapeGame.ScrapeDesignLevelTweekMachine.ForgetAtelier();
        Debug.Sink = null;
        Debug.ClearLines();
    }

    public string DataPath { get; }

    public string DataFile(string name) => Path.Combine(DataPath, name);

    public string[] DataFileNames() =>
        Directory.GetFiles(DataPath).Select(f => Path.GetFileName(f)!).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>Forgets the in-memory record, as quitting and restarting the app does.</summary>
    public static void Restart()
    {
        World.Reset();
        UserDataController.Forget();
    }

    public void Dispose()
    {
        World.Reset();
        UserDataController.Forget();
        Debug.Sink = _previousSink;
        Application.persistentDataPath = _previousData;
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}
