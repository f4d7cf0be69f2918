using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zendrik.Engine;

namespace Purselle.Autoplay;

/// <summary>One level as the report lists it.</summary>
public sealed class LevelEntry
{
    [JsonPropertyName("level")] public long Level { get; set; }
    [JsonPropertyName("buildIndex")] public int BuildIndex { get; set; }
    [JsonPropertyName("tasks")] public List<string> Tasks { get; set; } = new();
    [JsonPropertyName("completed")] public List<bool> Completed { get; set; } = new();
    [JsonPropertyName("seconds")] public double Seconds { get; set; }
    [JsonPropertyName("cubes")] public List<int> Cubes { get; set; } = new();
}

/// <summary>The run report written by --report: one entry per level played.</summary>
public sealed class LevelReport
{
    [JsonPropertyName("levels")] public List<LevelEntry> Levels { get; set; } = new();

    /// <summary>
    /// Writes the report so far when <paramref name="path"/> is a regular or a new file; a device or a FIFO gets
    /// only the run's final report, and a write that fails here is left to that final one to report.
    /// </summary>
    public void WriteSoFar(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (File.Exists(full) && !RegularFile.IsRegular(full, out _)) return;
            AtomicFile.WriteOutput(full, JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }
}
