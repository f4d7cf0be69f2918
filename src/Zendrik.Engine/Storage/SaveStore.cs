using System;
using System.Globalization;
using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zendrik.Engine;

/// <summary>What <see cref="SaveStore.TryLoad{T}(string, out T, JsonSerializerOptions?)"/> found.</summary>
public enum SaveLoadStatus
{
    Loaded,
    /// <summary>No such file: the normal first-run case.</summary>
    Missing,
    /// <summary>The file is there but does not hold a readable object; it is left in place.</summary>
    Corrupt,
}

/// <summary>A save file exists but its content cannot be read as the requested object.</summary>
public sealed class SaveStoreCorruptException : IOException
{
    public SaveStoreCorruptException(string fileName, string path, Exception? inner)
        : base($"Save file '{path}' cannot be read: {inner?.Message ?? "it holds no object"}", inner)
    {
        FileName = fileName;
        FilePath = path;
    }

    /// <summary>The name the caller used.</summary>
    public string FileName { get; }

    /// <summary>The full path of the file.</summary>
    public string FilePath { get; }
}

/// <summary>
/// The save-game store: whole objects as JSON files under plain file names in
/// <see cref="Application.persistentDataPath"/>. Writes are atomic.
/// </summary>
public static class SaveStore
{
    /// <summary>
    /// Compact JSON, public fields included (in declaration order), dates in the round-trip form with
    /// seven fractional digits and the offset.
    /// </summary>
    public static JsonSerializerOptions DefaultOptions { get; } = CreateDefaultOptions();

    private static JsonSerializerOptions CreateDefaultOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            // Save files are never embedded in a web page, so "+" and "'" need no escaping: keeps dates readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new RoundTripDateTimeConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>The full path behind <paramref name="fileName"/>; rejects anything but a plain file name.</summary>
    public static string GetPath(string fileName)
    {
        ValidateName(fileName);
        return Path.Combine(Application.persistentDataPath, fileName);
    }

    public static void Save<T>(string fileName, T obj, JsonSerializerOptions? options = null)
    {
        var path = GetPath(fileName);
        AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, obj, options ?? DefaultOptions));
    }

    public static void Save<T>(string fileName, T obj, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        var path = GetPath(fileName);
        AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, obj, typeInfo));
    }

    /// <summary>The stored object; default when there is no file. Throws <see cref="SaveStoreCorruptException"/> when the file is unreadable.</summary>
    public static T? Load<T>(string fileName, JsonSerializerOptions? options = null)
    {
        var status = TryLoad<T>(fileName, out var value, out var error, bytes => JsonSerializer.Deserialize<T>(bytes, options ?? DefaultOptions));
        return status == SaveLoadStatus.Corrupt ? throw new SaveStoreCorruptException(fileName, GetPath(fileName), error) : value;
    }

    public static T? Load<T>(string fileName, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        var status = TryLoad<T>(fileName, out var value, out var error, bytes => JsonSerializer.Deserialize(bytes, typeInfo));
        return status == SaveLoadStatus.Corrupt ? throw new SaveStoreCorruptException(fileName, GetPath(fileName), error) : value;
    }

    /// <summary>Loads without throwing for a missing or unreadable file; <paramref name="value"/> is set only when <see cref="SaveLoadStatus.Loaded"/>.</summary>
    public static SaveLoadStatus TryLoad<T>(string fileName, out T? value, JsonSerializerOptions? options = null) =>
        TryLoad(fileName, out value, out _, bytes => JsonSerializer.Deserialize<T>(bytes, options ?? DefaultOptions));

    public static SaveLoadStatus TryLoad<T>(string fileName, out T? value, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        return TryLoad(fileName, out value, out _, bytes => JsonSerializer.Deserialize(bytes, typeInfo));
    }

    /// <summary>
    /// The stored object, or default when there is none. An unreadable file is renamed aside
    /// (<see cref="SetAside"/>) with one log line, and default is returned, so the caller starts afresh.
    /// </summary>
    public static T? LoadOrSetAside<T>(string fileName, JsonSerializerOptions? options = null)
    {
        var status = TryLoad(fileName, out T? value, out var error, bytes => JsonSerializer.Deserialize<T>(bytes, options ?? DefaultOptions));
        if (status != SaveLoadStatus.Corrupt) return value;
        var reason = error is FileRefusedException refused ? refused.Problem : error?.Message ?? "it holds no object";
        var aside = SetAside(fileName);
        Debug.LogWarning($"Save file '{GetPath(fileName)}' could not be read ({reason}); kept it as '{aside}' and started afresh.");
        return default;
    }

    /// <summary>Whether anything but a folder is stored under the name (a FIFO too: the loader then refuses it).</summary>
    public static bool Exists(string fileName) => File.Exists(GetPath(fileName));

    /// <summary>Removes the file; nothing happens when there is none. Returns whether a file was removed.</summary>
    public static bool Delete(string fileName)
    {
        var path = GetPath(fileName);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>
    /// Renames an unreadable save file to a new unique name beside it ("name.bad-&lt;UTC time&gt;"), so the
    /// game can start afresh without losing it. Returns the new file name.
    /// </summary>
    public static string SetAside(string fileName) => Path.GetFileName(AtomicFile.SetAside(GetPath(fileName)));

    private delegate T? Reader<T>(ReadOnlySpan<byte> bytes);

    private static SaveLoadStatus TryLoad<T>(string fileName, out T? value, out Exception? error, Reader<T> read)
    {
        var path = GetPath(fileName);
        value = default;
        error = null;
        byte[] bytes;
        try
        {
            var stored = RegularFile.TryReadJson(path);
            if (stored is null) return SaveLoadStatus.Missing;
            bytes = stored;
        }
        catch (FileRefusedException e) when (!Directory.Exists(path))
        {
            // a FIFO or a link to a device in the save's place is no save: it goes aside like a damaged one
            error = e;
            return SaveLoadStatus.Corrupt;
        }

        // the JSON reader only checks UTF-8 where it decodes a string, and then throws InvalidOperationException
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            error = new JsonException("the file is not UTF-8 text");
            return SaveLoadStatus.Corrupt;
        }
        try
        {
            var result = read(bytes);
            if (result is null) return SaveLoadStatus.Corrupt; // a bare "null" is no record
            value = result;
            return SaveLoadStatus.Loaded;
        }
        // Only data faults count: a type the serializer cannot handle is a bug and must not get a good file set aside.
        catch (JsonException e)
        {
            error = e;
            return SaveLoadStatus.Corrupt;
        }
    }

    private static void ValidateName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName, nameof(fileName));
        string? problem = null;
        if (fileName.Trim().Length == 0) problem = "it is empty";
        else if (fileName is "." or "..") problem = "it names a folder";
        else if (fileName.IndexOfAny(['/', '\\']) >= 0) problem = "it contains a directory separator";
        else if (Path.IsPathRooted(fileName) || fileName.Contains(':')) problem = "it is a rooted path";
        else if (fileName.Contains("..")) problem = "it contains \"..\"";
        else if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || ContainsControl(fileName)) problem = "it contains a character not allowed in file names";
        else if (fileName.StartsWith(AtomicFile.TempPrefix, StringComparison.Ordinal)) problem = "it is reserved for temporary files";
        if (problem != null)
            throw new ArgumentException($"Save file name '{fileName}' is not a plain file name: {problem}.", nameof(fileName));
    }

    private static bool ContainsControl(string s)
    {
        foreach (var c in s)
            if (char.IsControl(c)) return true;
        return false;
    }
}

/// <summary>
/// Writes a <see cref="DateTime"/> in the round-trip form ("O": seven fractional digits, and the offset for
/// local times, "Z" for UTC); reads any ISO 8601 date, keeping its kind.
/// </summary>
public sealed class RoundTripDateTimeConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"Expected a date string, found {reader.TokenType}.");
        var s = reader.GetString()!;
        if (DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dt))
            return dt;
        throw new JsonException($"'{s}' is not an ISO 8601 date and time.");
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString("O", CultureInfo.InvariantCulture));
}
