using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>One finished bag: the level it was finished on, its model and the colours of its regions.</summary>
public sealed class CollectedBag
{
    public long level;
    public string model = "";
    /// <summary>"#RRGGBB" per region of the model, in the base's region order.</summary>
    public List<string> colors = new();
}

/// <summary>The collection file: every bag the player has finished, oldest first.</summary>
public sealed class CollectionFile
{
    public int version = BagCollection.Version;
    public List<CollectedBag> bags = new();
}

/// <summary>
/// The player's collection of finished bags, kept in "collection.json" in the data folder: read once,
/// written whole and atomically after each bag; a file that cannot be read is kept aside and the
/// collection starts empty.
/// </summary>
public static class BagCollection
{
    public const string FileName = "collection.json";
    public const int Version = 1;
    /// <summary>The newest bags are kept; a file stays far below the reader's size bound.</summary>
    public const int MaxBags = 2000;
    public const int MaxColours = 256;

    private static CollectionFile? _file { get => S._file; set => S._file = value; }
    private static bool _saveBlocked { get => S._saveBlocked; set => S._saveBlocked = value; }
    private static bool _saveFailed { get => S._saveFailed; set => S._saveFailed = value; }

    public static IReadOnlyList<CollectedBag> Bags => Load().bags;

    private static CollectionFile Load()
    {
        if (_file != null) return _file;
        CollectionFile? loaded = null;
        try
        {
            loaded = SaveStore.LoadOrSetAside<CollectionFile>(FileName);
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && Directory.Exists(SaveStore.GetPath(FileName)))
        {
            // a folder in the file's place is not ours to move: play on with an empty collection that is not saved
            _saveBlocked = true;
            Debug.LogWarning($"Collection '{SaveStore.GetPath(FileName)}' is a folder, not a file; showing an empty collection and saving none this run.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                var aside = SaveStore.SetAside(FileName);
                Debug.LogWarning($"Collection '{SaveStore.GetPath(FileName)}' could not be read ({e.Message}); kept it as '{aside}' and started a new one.");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                _saveBlocked = true;
                Debug.LogWarning($"Collection '{SaveStore.GetPath(FileName)}' could not be read ({e.Message}) nor set aside ({e2.Message}); showing an empty one and leaving the file as it is.");
            }
        }
        _file = Clean(loaded ?? new CollectionFile());
        return _file;
    }

    // entries that parse but cannot be shown are dropped, not fatal
    private static CollectionFile Clean(CollectionFile f)
    {
        var kept = new List<CollectedBag>();
        int dropped = 0;
        foreach (var b in f.bags ?? new List<CollectedBag>())
        {
            if (b == null || b.level < 1 || string.IsNullOrWhiteSpace(b.model) || b.model.Length > 200 || b.colors == null || b.colors.Count > MaxColours)
            {
                dropped++;
                continue;
            }
            var colours = new List<string>(b.colors.Count);
            foreach (var c in b.colors) colours.Add(TryColour(c, out _) ? c : "#FFFFFF");
            b.colors = colours;
            kept.Add(b);
        }
        if (dropped > 0) Debug.LogWarning($"Collection '{SaveStore.GetPath(FileName)}': {dropped} unusable entr{(dropped == 1 ? "y" : "ies")} left out.");
        if (kept.Count > MaxBags) kept.RemoveRange(0, kept.Count - MaxBags);
        f.bags = kept;
        f.version = Version;
        return f;
    }

    public static bool TryColour(string? hex, out Color c)
    {
        c = Color.white;
        if (hex == null || hex.Length != 7 || hex[0] != '#') return false;
        foreach (var ch in hex.AsSpan(1)) if (!Uri.IsHexDigit(ch)) return false;
        c = Color.FromHex(hex);
        return true;
    }

    public static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}");
    }

    /// <summary>Adds a finished bag and writes the file.</summary>
    public static void Add(long level, string model, IEnumerable<Color> colours)
    {
        ArgumentNullException.ThrowIfNull(model);
        var f = Load();
        var bag = new CollectedBag { level = level, model = model };
        foreach (var c in colours) bag.colors.Add(Hex(c));
        f.bags.Add(bag);
        if (f.bags.Count > MaxBags) f.bags.RemoveAt(0);
        Save();
    }

    /// <summary>Keeps the file aside under a new name and starts an empty collection (a progress reset).</summary>
    public static void Reset(string asideSuffix)
    {
        Load();
        try
        {
            if (File.Exists(SaveStore.GetPath(FileName)))
                File.Move(SaveStore.GetPath(FileName), SaveStore.GetPath(FileName) + asideSuffix, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Collection '{SaveStore.GetPath(FileName)}' could not be kept aside ({e.Message}); it is replaced by an empty one.");
        }
        _file = new CollectionFile();
        Save();
    }

    private static void Save()
    {
        if (_file == null || _saveBlocked) return;
        try
        {
            SaveStore.Save(FileName, _file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_saveFailed) return;
            _saveFailed = true;
            // one line for a data folder that refuses every save, and the run ends failed
            SaveFailures.Report($"Collection '{SaveStore.GetPath(FileName)}' could not be saved ({e.Message}); new bags are kept only until the game ends.");
        }
    }

    /// <summary>Forgets what was read, as a new run does.</summary>
    internal static void Forget()
    {
        _file = null;
        _saveBlocked = false;
        _saveFailed = false;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public CollectionFile? _file;
        public bool _saveBlocked;
        public bool _saveFailed;
    }
}
