using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The packaged design pictures (content/designs), in the order of their order.txt, read once.</summary>
public static class DesignCatalogue
{
    public const string FolderName = "designs";

    private static VoxelModel[]? _models { get => S._models; set => S._models = value; }

    public static VoxelModel[] Models => _models ??= Load(Path.Combine(VoxelModelLibrary.ContentRoot, FolderName));

    public static void Reset() => _models = null;

    /// <summary>Every listed picture of <paramref name="folder"/>; an empty list when the folder is missing.</summary>
    public static VoxelModel[] Load(string folder)
    {
        if (!Directory.Exists(folder)) return Array.Empty<VoxelModel>();
        var names = new List<string>();
        string order = Path.Combine(folder, "order.txt");
        if (File.Exists(order))
        {
            foreach (var raw in File.ReadAllLines(order))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                if (line.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || line.Contains(".."))
                    throw new VoxFormatException(order, $"'{line}' is not a plain picture name");
                names.Add(line);
            }
        }
        foreach (var file in Directory.GetFiles(folder, "*" + VoxelModelLibrary.Extension).Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal))
            if (file != null && !names.Contains(file)) names.Add(file);
        return names.Select(n => VoxReader.Read(Path.Combine(folder, n + VoxelModelLibrary.Extension))).ToArray();
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public VoxelModel[]? _models;
    }
}
