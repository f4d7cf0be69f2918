using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// The ordered list of voxel models the game hands out: the packaged models of <c>content/models</c> first
/// (in the order of <c>order.txt</c>, then any unlisted ones alphabetically), then the player's own models
/// from <c>&lt;persistent data&gt;/models</c>, alphabetically.
/// A broken packaged model is a build fault and throws; a broken player model is skipped with a warning.
/// </summary>
public static class VoxelModelLibrary
{
    public const string ModelsFolderName = "models";
    public const string OrderFileName = "order.txt";
    public const string Extension = ".vox";

    private static string? _contentRoot { get => S._contentRoot; set => S._contentRoot = value; }

    /// <summary>The packaged content folder; by default <c>content</c> next to the executable. Tests may set it.</summary>
    public static string ContentRoot
    {
        get => _contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => _contentRoot = value;
    }

    /// <summary>Back to the default content folder.</summary>
    public static void ResetContentRoot() => _contentRoot = null;

    public static string PackagedModelsFolder(string? contentRoot = null) =>
        Path.Combine(contentRoot ?? ContentRoot, ModelsFolderName);

    public static string PlayerModelsFolder => Path.Combine(Application.persistentDataPath, ModelsFolderName);

    /// <summary>
    /// Packaged models, then player models. A player model may not take the name of a packaged one nor any of
    /// <paramref name="reservedNames"/> (other models whose templates share the name space, such as the designs).
    /// </summary>
    public static VoxelModel[] LoadAll(string? contentRoot = null, string? playerFolder = null, IEnumerable<string>? reservedNames = null)
    {
        var packaged = LoadPackaged(contentRoot);
        var taken = new HashSet<string>(packaged.Select(m => m.name), StringComparer.OrdinalIgnoreCase);
        if (reservedNames != null) taken.UnionWith(reservedNames);
        return packaged.Concat(LoadPlayerModels(playerFolder, taken)).ToArray();
    }

    /// <summary>The packaged models in their fixed order. Throws <see cref="VoxFormatException"/> naming a bad file.</summary>
    public static VoxelModel[] LoadPackaged(string? contentRoot = null)
    {
        string folder = PackagedModelsFolder(contentRoot);
        if (!Directory.Exists(folder))
            throw new VoxFormatException(folder, "packaged models folder not found");

        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string f in Alphabetical(VoxFiles(folder)))
        {
            if (!files.TryAdd(Path.GetFileNameWithoutExtension(f), f))
                throw new VoxFormatException(f, $"model name clashes with {files[Path.GetFileNameWithoutExtension(f)]} (names ignore case)");
        }
        var ordered = new List<string>();
        string orderPath = Path.Combine(folder, OrderFileName);
        if (File.Exists(orderPath))
        {
            int lineNo = 0;
            foreach (string raw in File.ReadAllLines(orderPath))
            {
                lineNo++;
                string line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                if (line.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) line = line[..^Extension.Length];
                if (!files.TryGetValue(line, out string? file))
                    throw new VoxFormatException(orderPath, $"line {lineNo} lists '{line}', but {line}{Extension} is not in {folder}");
                if (ordered.Contains(file))
                    throw new VoxFormatException(orderPath, $"line {lineNo} lists '{line}' a second time");
                ordered.Add(file);
            }
        }
        ordered.AddRange(Alphabetical(files.Values.Except(ordered)));

        if (ordered.Count == 0)
            throw new VoxFormatException(folder, "no packaged models (*.vox) found");
        return ordered.Select(VoxReader.Read).ToArray();
    }

    /// <summary>
    /// The player's models, alphabetically. A file that cannot be read, or whose name is already taken by an
    /// earlier model, is skipped with one warning line. A missing folder means no player models.
    /// </summary>
    public static VoxelModel[] LoadPlayerModels(string? folder = null, ISet<string>? takenNames = null)
    {
        folder ??= PlayerModelsFolder;
        if (!Directory.Exists(folder)) return Array.Empty<VoxelModel>();

        var taken = new HashSet<string>(takenNames ?? new HashSet<string>(), StringComparer.OrdinalIgnoreCase);
        var models = new List<VoxelModel>();
        IEnumerable<string> files;
        try
        {
            files = Alphabetical(VoxFiles(folder)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Player models folder '{folder}' cannot be listed, no player models loaded: {e.Message}");
            return Array.Empty<VoxelModel>();
        }

        foreach (string file in files)
        {
            var nameProblem = NameProblem(Path.GetFileNameWithoutExtension(file));
            if (nameProblem != null)
            {
                Debug.LogWarning($"Skipping player model {Escape(file)}: {nameProblem}");
                continue;
            }
            VoxelModel model;
            try
            {
                model = VoxReader.Read(file);
            }
            catch (VoxFormatException e)
            {
                Debug.LogWarning($"Skipping player model {Escape(file)}: {e.Problem}");
                continue;
            }
            if (!taken.Add(model.name))
            {
                Debug.LogWarning($"Skipping player model {Escape(file)}: the name {Escape(model.name)} is already used by another model");
                continue;
            }
            models.Add(model);
        }
        return models.ToArray();
    }

    /// <summary>
    /// Why a model name cannot name the model's templates (a ':' or a control character such as a line
    /// break), or null when it can.
    /// </summary>
    public static string? NameProblem(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the file name is empty";
        foreach (char c in name)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return "the file name holds a control character (such as a line break)";
            if (c is ':' or '/' or '\\') return $"the file name holds '{c}', which a model name cannot";
        }
        if (name.Trim() != name) return "the file name starts or ends with a space";
        return null;
    }

    /// <summary>A file name for a log line: quoted, with control characters and quotes escaped, so it stays one line.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new System.Text.StringBuilder(text.Length + 2).Append('\'');
        foreach (char c in text)
        {
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\'': sb.Append("\\'"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('\'').ToString();
    }

    private static IEnumerable<string> VoxFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*" + Extension, new EnumerationOptions
        {
            MatchCasing = MatchCasing.CaseInsensitive,
            RecurseSubdirectories = false,
            IgnoreInaccessible = true,
        }).Where(f => f.EndsWith(Extension, StringComparison.OrdinalIgnoreCase));

    private static IEnumerable<string> Alphabetical(IEnumerable<string> files) =>
        files.OrderBy(f => Path.GetFileName(f), StringComparer.OrdinalIgnoreCase)
             .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal);

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public string? _contentRoot;
    }
}
