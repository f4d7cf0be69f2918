/*
 * Exercises the file-based analytics log and the lookup of its key, with files kept in a temporary
 * data folder. The constructor clears the key's environment variable and Dispose restores it, so
 * each test starts without a key from the environment. The logging tests start a FileAnalytics,
 * send events, then read both the log file and the captured Debug.Lines. The lookup tests call
 * AnalyticsKey.Resolve against a settings file or the variable. Throughout, the key itself must
 * stay out of the output; only its fingerprint may appear.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other. That matters because the
/// environment variable belongs to the whole process, and a neighbour could otherwise see it
/// cleared or changed halfway.
/// </summary>
[Collection(Zendrik.Testing.ProcessWide.Name)]
public class AnalyticsTests : IDisposable
{
    private const string Key = "sk_live_7f3a9c1e5b2d4f60a8e1";
    private readonly TempDataFolder _dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the value before it is
    /// cleared. A null here makes Dispose leave the variable unset again.
    /// </summary>
    private readonly string? _savedEnv = Environment.GetEnvironmentVariable(AnalyticsKey.EnvironmentVariable);

    public AnalyticsTests() => Environment.SetEnvironmentVariable(AnalyticsKey.EnvironmentVariable, null);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(AnalyticsKey.EnvironmentVariable, _savedEnv);
        _dir.Dispose();
    }

    private static AnalyticsOptions Options => new()
    {
        CrashReporting = true,
        LogLevel = AnalyticsLogLevel.Verbose,
        AppVersion = "1.0",
        PushMessaging = true,
    };

    [Fact]
    public void Events_go_to_the_log_as_json_lines_and_the_key_never_appears_in_the_clear()
    {
        using var analytics = new FileAnalytics();
        analytics.Start(Key, Options);
        analytics.LogEvent("level_end", new Dictionary<string, object?> { ["level"] = 4, ["time"] = 12.5, ["won"] = true, ["note"] = null });
        // Even a careless caller that passes the key along does not get it written.
        analytics.LogEvent("oops " + Key, new Dictionary<string, object?> { [Key] = "key=" + Key });

        var fingerprint = AnalyticsKey.Fingerprint(Key);
        Assert.Equal(fingerprint, analytics.KeyFingerprint);
        Assert.Matches("^[0-9a-f]{8}$", fingerprint);

        // The read happens before the using disposes analytics, so events have to reach the file
        // as they are logged rather than at shutdown.
        var text = File.ReadAllText(_dir.File("analytics.log"));
        Assert.DoesNotContain(Key, text);
        Assert.All(Debug.Lines, line => Assert.DoesNotContain(Key, line));
        Assert.Contains(Debug.Lines, line => line.Contains(fingerprint));

        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Start writes session_start itself, and the two LogEvent calls add one line each, which
        // makes three.
        Assert.Equal(3, lines.Length);
        Assert.Equal("session_start", lines[0].GetProperty("event").GetString());
        Assert.Equal(fingerprint, lines[0].GetProperty("params").GetProperty("key").GetString());
        Assert.True(lines[0].GetProperty("params").GetProperty("crashReporting").GetBoolean());
        Assert.Equal("1.0", lines[0].GetProperty("params").GetProperty("appVersion").GetString());
        Assert.Equal(4, lines[1].GetProperty("params").GetProperty("level").GetInt32());
        Assert.Equal(12.5, lines[1].GetProperty("params").GetProperty("time").GetDouble());
        // A null parameter is kept as a JSON null; if it were left out, GetProperty would throw
        // instead.
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("params").GetProperty("note").ValueKind);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_missing_key_disables_analytics_with_one_log_line(string? key)
    {
        using var analytics = new FileAnalytics();
        analytics.Start(key, Options);
        analytics.LogEvent("ignored");

        Assert.False(analytics.IsStarted);
        Assert.Null(analytics.KeyFingerprint);
        // Start and the ignored LogEvent together may produce just one line, and Assert.Single
        // returns it for the text check.
        Assert.Contains("disabled", Assert.Single(Debug.Lines));
        Assert.Empty(_dir.FileNames());
    }

    [Fact]
    public void A_log_that_cannot_be_written_drops_events_with_one_warning_and_no_crash()
    {
        // A plain file sits where the log folder should be, so nothing can be created beneath it
        // and every write fails.
        var blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        using var analytics = new FileAnalytics(blocker);
        analytics.Start(Key, Options with { LogLevel = AnalyticsLogLevel.None });
        analytics.LogEvent("a");
        analytics.LogEvent("b");

        Assert.True(analytics.IsStarted);
        // The session start and both events are lost, yet they share one warning, and it appears
        // even at log level None.
        var line = Assert.Single(Debug.Lines);
        Assert.Contains("dropped", line);
        Assert.DoesNotContain(Key, line);
    }

    [Fact]
    public void A_second_start_is_ignored()
    {
        using var analytics = new FileAnalytics();
        analytics.Start(Key, Options);
        analytics.Start("another-key-entirely", Options);
        Assert.Equal(AnalyticsKey.Fingerprint(Key), analytics.KeyFingerprint);
        Assert.DoesNotContain("another-key-entirely", File.ReadAllText(_dir.File("analytics.log")));
    }

    [Fact]
    public void The_key_comes_from_the_environment_first_then_the_settings_file()
    {
        Assert.Null(AnalyticsKey.Resolve());

        // The spaces around the value show that the key is trimmed, and the unrelated property
        // that other settings are tolerated.
        File.WriteAllText(_dir.File("settings.json"), "{\"other\": 1, \"analyticsKey\": \" from-settings \"}");
        Assert.Equal("from-settings", AnalyticsKey.Resolve());

        // The settings file is still in place here, so this result proves precedence and not
        // merely a fallback.
        Environment.SetEnvironmentVariable(AnalyticsKey.EnvironmentVariable, "from-env");
        Assert.Equal("from-env", AnalyticsKey.Resolve());
        Assert.Empty(Debug.Lines);
    }

    /// <summary>
    /// Valid JSON without a usable string (a number, an empty string, an array as root) counts
    /// quietly as no key. Only text that does not parse costs a log line.
    /// </summary>
    [Theory]
    [InlineData("{\"analyticsKey\": 42}", 0)]
    [InlineData("{\"analyticsKey\": \"\"}", 0)]
    [InlineData("[\"analyticsKey\"]", 0)]
    [InlineData("{not json", 1)]
    public void A_settings_file_without_a_usable_key_gives_none_and_is_left_alone(string content, int logLines)
    {
        File.WriteAllText(_dir.File("settings.json"), content);
        Assert.Null(AnalyticsKey.Resolve());
        Assert.Equal(logLines, Debug.Lines.Count);
        Assert.Equal(new[] { "settings.json" }, _dir.FileNames());
        Assert.Equal(content, File.ReadAllText(_dir.File("settings.json")));
    }

    /// <summary>
    /// The known digest pins the algorithm and the eight-digit length, so a change of hash or an
    /// added salt fails here even though fingerprints would still be stable and distinct.
    /// </summary>
    [Fact]
    public void Fingerprints_differ_per_key_and_are_stable()
    {
        Assert.Equal(AnalyticsKey.Fingerprint("a"), AnalyticsKey.Fingerprint("a"));
        Assert.NotEqual(AnalyticsKey.Fingerprint("a"), AnalyticsKey.Fingerprint("b"));
        // SHA-256("abc") starts with ba7816bf.
        Assert.Equal("ba7816bf", AnalyticsKey.Fingerprint("abc"));
    }
}
