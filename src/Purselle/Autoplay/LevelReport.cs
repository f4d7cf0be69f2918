using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;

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

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var json = JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true });
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, full, overwrite: true);
    }
}
