using System;
using System.IO;
using System.Linq;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

/// <summary>Points the data folder at a fresh temporary folder and resets the stores and services that read it.</summary>
public sealed class TempDataFolder : IDisposable
{
    private readonly string _previous;
    private readonly Action<string>? _previousSink;

    public TempDataFolder()
    {
        _previous = Application.persistentDataPath;
        _previousSink = Debug.Sink;
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zendrik-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.persistentDataPath = Path;
        Platform.Reset();
        Debug.Sink = null;
        Debug.ClearLines();
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Names of the files in the folder, sorted.</summary>
    public string[] FileNames() =>
        Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)!).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        Platform.Reset();
        Debug.Sink = _previousSink;
        Application.persistentDataPath = _previous;
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
