/*
 * Writes analytics events as JSON lines to a log file, flushing each one to disk before returning.
 * Start takes the key, options and path and opens the session; until then, and after Dispose,
 * LogEvent and the crash handler write nothing. Events go through Append, which absorbs I/O
 * failures, to AppendLine, which builds the line in memory and appends it. Event names, parameter
 * names and text values pass through Redact on the way. One lock guards the state shared by the
 * public methods and the crash handler.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zendrik.Engine;

/// <summary>
/// Analytics for a desktop: events go as JSON lines to "analytics.log" in the data folder. The API key is
/// used only to compute its fingerprint; any text that would carry the key is written with the fingerprint
/// in its place.
/// </summary>
public sealed class FileAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.log";

    private readonly object _gate = new();
    private readonly string? _folder;
    private string? _path;
    private string? _key; // held only to blank it out of what is written; never written itself
    private AnalyticsOptions _options = new();
    private bool _crashHooked;
    private bool _writeFailureReported;

    /// <param name="folder">Where the log goes; null means <see cref="Application.persistentDataPath"/> at start.</param>
    public FileAnalytics(string? folder = null)
    {
        _folder = folder;
    }

    public bool IsStarted { get; private set; }

    public string? KeyFingerprint { get; private set; }

    /// <summary>
    /// Before the first Start this is worked out afresh on each read, so it follows a change of the
    /// data folder; Start then fixes it, and Dispose leaves it set.
    /// </summary>
    public string FilePath => _path ?? Path.Combine(_folder ?? Application.persistentDataPath, FileName);

    public void Start(string? apiKey, AnalyticsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (_gate)
        {
            if (IsStarted)
            {
                // Filtered by the options of the first start; the ones passed to this call are not
                // adopted.
                Log(AnalyticsLogLevel.Warning, $"Analytics: already started (key {KeyFingerprint}); the second start is ignored.");
                return;
            }
            // A missing key leaves IsStarted false, so a later call with a key can still start the
            // client.
            if (string.IsNullOrWhiteSpace(apiKey))
            {
                Debug.Log("Analytics: no API key configured; analytics are disabled.");
                return;
            }

            // These fields must be set before the first Append: AppendLine needs the path, and
            // Redact needs both the key and its fingerprint.
            _key = apiKey.Trim();
            _options = options;
            _path = Path.Combine(_folder ?? Application.persistentDataPath, FileName);
            KeyFingerprint = AnalyticsKey.Fingerprint(_key);
            IsStarted = true;

            Append("session_start", new Dictionary<string, object?>
            {
                ["key"] = KeyFingerprint,
                ["appVersion"] = options.AppVersion,
                ["crashReporting"] = options.CrashReporting,
                ["pushMessaging"] = options.PushMessaging,
                ["logLevel"] = options.LogLevel.ToString(),
            });
            // The flag pairs one subscription with one removal in Dispose, so a start after
            // Dispose subscribes again without doubling crash records.
            if (options.CrashReporting && !_crashHooked)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                _crashHooked = true;
            }
            Log(AnalyticsLogLevel.Info,
                $"Analytics: started with key {KeyFingerprint}, app version {options.AppVersion ?? "(none)"}, crash reporting {(options.CrashReporting ? "on" : "off")}.");
        }
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        // A blank name throws even when analytics are stopped, whereas a valid name is then
        // silently dropped.
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_gate)
        {
            if (!IsStarted) return;
            Append(name, parameters);
            Log(AnalyticsLogLevel.Debug, "Analytics: event " + Redact(name));
        }
    }

    /// <summary>Stops listening for crashes; the client counts as stopped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_crashHooked) AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            _crashHooked = false;
            IsStarted = false;
            _key = null;
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        lock (_gate)
        {
            if (!IsStarted) return;
            // The runtime can hand over an object that is not an Exception; the record then
            // carries its type name, with null message and stack.
            var ex = e.ExceptionObject as Exception;
            Append("crash", new Dictionary<string, object?>
            {
                ["type"] = ex?.GetType().FullName ?? e.ExceptionObject?.GetType().FullName,
                ["message"] = ex?.Message,
                ["stack"] = ex?.StackTrace,
            });
        }
    }

    private void Log(AnalyticsLogLevel level, string line)
    {
        // Levels are compared by numeric value: one above the configured level is dropped, and
        // None silences them all.
        if (level > _options.LogLevel || _options.LogLevel == AnalyticsLogLevel.None) return;
        line = Redact(line);
        switch (level)
        {
            case AnalyticsLogLevel.Error: Debug.LogError(line); break;
            case AnalyticsLogLevel.Warning: Debug.LogWarning(line); break;
            default: Debug.Log(line); break;
        }
    }

    // Callers hold _gate. Analytics must never take the game down: a failed write is reported once and dropped.
    private void Append(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        try
        {
            AppendLine(name, parameters);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The flag is not cleared by a later successful write or by Dispose, so one instance
            // warns at most once.
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            Debug.LogWarning(Redact($"Analytics: cannot write '{_path}' ({e.Message}); events are dropped."));
        }
    }

    private void AppendLine(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        // The whole line is built in memory first, so a failure while formatting a value leaves
        // the file untouched.
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.Now.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", Redact(name));
            if (parameters is { Count: > 0 })
            {
                w.WriteStartObject("params");
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(Redact(key));
                    WriteValue(w, value);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // The newline has to follow the writer's disposal, which flushes the remaining JSON into
        // the buffer.
        buffer.WriteByte((byte)'\n');

        var folder = Path.GetDirectoryName(_path!)!;
        Directory.CreateDirectory(folder);
        // a FIFO in the log's place would block the game on open
        if (File.Exists(_path) && !RegularFile.IsRegular(_path!, out var kind))
            throw new IOException($"'{_path}' is {kind ?? "not readable"}, not a regular file");
        // One whole line per write, so a crash cuts at most the last line.
        using var file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.Read);
        // GetBuffer returns the backing array, which can be longer than its content, so the count
        // comes from Length.
        file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        file.Flush(flushToDisk: true);
    }

    private void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // JSON has no number for NaN or infinity; such values fail this guard and reach the
            // IFormattable case, which writes them as strings such as "NaN".
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Must stay below the numeric cases, since those types are IFormattable as well. Types
            // not listed above become culture-independent strings: a uint 7 is written as "7" in
            // quotes.
            case IFormattable fm: w.WriteStringValue(Redact(fm.ToString(null, CultureInfo.InvariantCulture))); break;
            default: w.WriteStringValue(Redact(value.ToString() ?? "")); break;
        }
    }

    /// <summary>
    /// Works on the raw text, before the JSON writer escapes it; a key containing a quote would no
    /// longer match afterwards. The match is case-sensitive, and without a key the text comes back
    /// unchanged.
    /// </summary>
    private string Redact(string text) =>
        _key is { Length: > 0 } key && text.Contains(key, StringComparison.Ordinal)
            ? text.Replace(key, "[key " + KeyFingerprint + "]", StringComparison.Ordinal)
            : text;
}
