using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zendrik.Engine;

/// <summary>Where the analytics key comes from: a setting, never the code.</summary>
public static class AnalyticsKey
{
    public const string EnvironmentVariable = "PURSELLE_ANALYTICS_KEY";
    public const string SettingsFileName = "settings.json";
    public const string SettingsProperty = "analyticsKey";

    /// <summary>
    /// The key from the environment variable PURSELLE_ANALYTICS_KEY, else the "analyticsKey" string of
    /// "settings.json" in the data folder; null when neither holds one.
    /// </summary>
    public static string? Resolve()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();

        var path = Path.Combine(Application.persistentDataPath, SettingsFileName);
        string? text;
        try
        {
            text = AtomicFile.TryReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Debug.LogWarning($"Settings file '{path}' could not be read ({(e is FileRefusedException r ? r.Problem : e.Message)}); no analytics key taken from it.");
            return null;
        }
        if (text is null) return null;

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(SettingsProperty, out var value)
                && value.ValueKind == JsonValueKind.String
                && !string.IsNullOrWhiteSpace(value.GetString()))
                return value.GetString()!.Trim();
            return null;
        }
        catch (JsonException e)
        {
            // The user's own settings file: report it, leave it where it is.
            Debug.LogWarning($"Settings file '{path}' is not valid JSON ({e.Message}); no analytics key taken from it.");
            return null;
        }
    }

    /// <summary>The first 8 hex digits of the key's SHA-256: enough to tell keys apart, useless to use one.</summary>
    public static string Fingerprint(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Convert.ToHexStringLower(hash)[..8];
    }
}
