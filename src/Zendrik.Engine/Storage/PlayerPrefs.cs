using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zendrik.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings under string keys, kept in memory and
/// written to "prefs.json" in <see cref="Application.persistentDataPath"/> by <see cref="Save"/>.
/// </summary>
/// <remarks>
/// File format: one flat JSON object. A string value is a JSON string. An int is a JSON number written
/// without fraction or exponent ("3"); a float is a JSON number that always has a fraction or an exponent
/// ("3.0", "0.25", "1E+20"), so the two types survive a round trip. A number written by hand without a
/// fraction is read as an int; <see cref="GetFloat"/> accepts it too. A file that cannot be read as such
/// an object (empty, cut short, not JSON, a value of another kind, an int out of range) is renamed aside,
/// the store starts empty, and one log line says so. The file is read on first use.
/// </remarks>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static Dictionary<string, object>? _values { get => S._values; set => S._values = value; }
    private static string? _loadedFrom { get => S._loadedFrom; set => S._loadedFrom = value; }

    /// <summary>
    /// The file the store reads and writes: the one it was loaded from, or, before first use, the one in the
    /// data folder as it stands now. Changing the data folder later takes <see cref="Reload"/>.
    /// </summary>
    public static string FilePath
    {
        get { lock (Gate) return _loadedFrom ?? CurrentPath; }
    }

    private static string CurrentPath => Path.Combine(Application.persistentDataPath, FileName);

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Preference '{key}': only finite floats can be stored.");
        Set(key, value);
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>The int under <paramref name="key"/>; <paramref name="defaultValue"/> when it is missing or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>The float under <paramref name="key"/> (an int is widened); the default when missing or a string.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v is string s ? s : defaultValue;

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Values().Remove(key);
    }

    public static void DeleteAll()
    {
        lock (Gate) Values().Clear();
    }

    /// <summary>Writes the whole store to <see cref="FilePath"/> atomically.</summary>
    /// <summary>Saves like <see cref="Save"/>, but a folder that can't be written is one warning line, not a failure: the values stay in memory.</summary>
    public static bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailures.Report($"Preferences could not be saved to '{CurrentPath}' ({e.Message}); they are kept for this run.");
            return false;
        }
    }

    public static void Save()
    {
        lock (Gate)
        {
            var values = Values();
            var path = _loadedFrom ?? CurrentPath;
            AtomicFile.Write(path, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
                writer.WriteStartObject();
                var keys = new List<string>(values.Keys);
                keys.Sort(StringComparer.Ordinal);
                foreach (var key in keys)
                {
                    writer.WritePropertyName(key);
                    switch (values[key])
                    {
                        case int i: writer.WriteNumberValue(i); break;
                        case float f: writer.WriteRawValue(FormatFloat(f)); break;
                        case string s: writer.WriteStringValue(s); break;
                    }
                }
                writer.WriteEndObject();
            });
        }
    }

    /// <summary>Drops unsaved changes and reads the file again from the current data folder.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            Values();
        }
    }

    /// <summary>Forgets everything in memory without saving; the next use reads from the then current data folder.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
        }
    }

    /// <summary>Shortest text that reads back as the same float and always shows it is not an int.</summary>
    internal static string FormatFloat(float f)
    {
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) >= 0 ? s : s + ".0";
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Values()[key] = value;
    }

    private static bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var found = Values().TryGetValue(key, out var v);
            value = v;
            return found;
        }
    }

    // Callers hold Gate.
    private static Dictionary<string, object> Values()
    {
        if (_values != null) return _values;
        var path = CurrentPath;
        _loadedFrom = path;
        _values = Load(path);
        return _values;
    }

    private static Dictionary<string, object> Load(string path)
    {
        byte[] bytes;
        try
        {
            var read = RegularFile.TryReadJson(path);
            if (read is null) return new();
            bytes = read;
        }
        catch (FileRefusedException e) when (!Directory.Exists(path))
        {
            // a FIFO, a link to a device, a huge file: not preferences; keep it aside as a damaged file
            KeepAside(path, e.Problem);
            return new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // not a file we may read (a folder in its place, no permission): nothing to keep aside
            Debug.LogWarning($"Preferences file '{path}' could not be read ({e.Message}); started from defaults.");
            return new();
        }

        try
        {
            return Parse(bytes);
        }
        catch (FormatException e)
        {
            KeepAside(path, e.Message);
            return new();
        }
    }

    internal static Dictionary<string, object> Parse(byte[] bytes)
    {
        if (bytes.Length == 0) throw new FormatException("the file is empty");
        // the JSON reader only checks UTF-8 where it decodes a string, and then throws InvalidOperationException
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new FormatException("the file is not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"expected a JSON object, found {doc.RootElement.ValueKind}");
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var prop in doc.RootElement.EnumerateObject())
                values[prop.Name] = ReadValue(prop);
            return values;
        }
    }

    private static object ReadValue(JsonProperty prop)
    {
        var e = prop.Value;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return e.GetString()!;
            case JsonValueKind.Number:
                var raw = e.GetRawText();
                if (raw.IndexOfAny(['.', 'E', 'e']) >= 0)
                {
                    if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
                        return f;
                    throw new FormatException($"key '{prop.Name}': {raw} is out of the float range");
                }
                if (e.TryGetInt32(out var i)) return i;
                throw new FormatException($"key '{prop.Name}': {raw} is out of the int range");
            default:
                throw new FormatException($"key '{prop.Name}' holds a {e.ValueKind}, expected an int, a float or a string");
        }
    }

    private static void KeepAside(string path, string reason)
    {
        try
        {
            var aside = AtomicFile.SetAside(path);
            Debug.LogWarning($"Preferences file '{path}' could not be read ({reason}); kept it as '{Path.GetFileName(aside)}' and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences file '{path}' could not be read ({reason}) nor renamed aside ({e.Message}); started from defaults.");
        }
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public Dictionary<string, object>? _values;
        public string? _loadedFrom;
    }
}
