using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

public enum AnalyticsLogLevel
{
    None,
    Error,
    Warning,
    Info,
    Debug,
    Verbose,
}

public sealed record AnalyticsOptions
{
    public bool CrashReporting { get; init; }

    /// <summary>How much the client itself writes to the debug log.</summary>
    public AnalyticsLogLevel LogLevel { get; init; } = AnalyticsLogLevel.Warning;

    public string? AppVersion { get; init; }

    public bool PushMessaging { get; init; }

    /// <summary>Receives push messages; null when the game listens to none. A desktop never receives any.</summary>
    public Action<string>? MessageListener { get; init; }
}

public interface IAnalytics
{
    bool IsStarted { get; }

    /// <summary>A short fingerprint of the key the client was started with; the key itself is never kept.</summary>
    string? KeyFingerprint { get; }

    /// <summary>Starts the client. A missing key leaves analytics off (one log line), it does not fail.</summary>
    void Start(string? apiKey, AnalyticsOptions options);

    /// <summary>Records an event; dropped while the client is not started.</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null);
}
