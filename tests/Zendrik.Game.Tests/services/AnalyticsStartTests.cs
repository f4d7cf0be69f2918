/*
 * Checks where the analytics client gets its key and that the key itself is not written to the log
 * or data files. Each test sets the environment variable first, then builds the SDK initializer in
 * a fresh ServiceWorld and runs one frame, after which the client has started or stayed off. The
 * variable belongs to the whole process, so its earlier value is restored in a finally block.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps other members from seeing
/// the changed variable.
/// </summary>
[Collection(Zendrik.Testing.ProcessWide.Name)]
public class AnalyticsStartTests
{
    private const string Key = "live-key-7f3a9c1e55d04b2a";

    /// <summary>
    /// Sets the variable and returns its earlier value, so the same method also restores it. Null
    /// removes the variable.
    /// </summary>
    private static string? WithKeyVariable(string? value)
    {
        var previous = Environment.GetEnvironmentVariable(AnalyticsKey.EnvironmentVariable);
        Environment.SetEnvironmentVariable(AnalyticsKey.EnvironmentVariable, value);
        return previous;
    }

    [Fact]
    public void The_client_starts_with_the_key_from_the_environment_and_never_shows_it()
    {
        var previous = WithKeyVariable(Key);
        try
        {
            using var w = new ServiceWorld();
            Application.version = "1.4.2";
            ServicesBuilder.BuildSdkInitializer();
            World.Frame(1 / 60f);

            var a = Platform.Analytics;
            Assert.True(a.IsStarted);
            // The fingerprint identifies the key in use without showing it, and it is what the log
            // line carries.
            Assert.Equal(AnalyticsKey.Fingerprint(Key), a.KeyFingerprint);
            var log = File.ReadAllText(w.DataFile(FileAnalytics.FileName));
            Assert.Contains("\"crashReporting\":true", log);
            Assert.Contains("\"pushMessaging\":true", log);
            Assert.Contains("\"appVersion\":\"1.4.2\"", log);
            Assert.Contains("\"logLevel\":\"Info\"", log);
            Assert.Contains(Debug.Lines, l => l.Contains("Analytics: started with key " + a.KeyFingerprint)); // informational level is on
            Assert.DoesNotContain(Key, log);
            Assert.DoesNotContain(Debug.Lines, l => l.Contains(Key));
            // Looks through the files directly in the data folder, not only the analytics log,
            // because a save or settings file could hold the key as well.
            foreach (var file in Directory.GetFiles(w.DataPath))
                Assert.DoesNotContain(Key, File.ReadAllText(file));
        }
        finally
        {
            WithKeyVariable(previous);
            Application.version = "1.0";
        }
    }

    [Fact]
    public void The_settings_file_is_the_second_source_and_no_key_leaves_analytics_off()
    {
        var previous = WithKeyVariable(null);
        try
        {
            using (var w = new ServiceWorld())
            {
                File.WriteAllText(w.DataFile(AnalyticsKey.SettingsFileName), "{\"analyticsKey\":\"" + Key + "\"}");
                ServicesBuilder.BuildSdkInitializer();
                World.Frame(1 / 60f);
                Assert.True(Platform.Analytics.IsStarted);
                Assert.DoesNotContain(Debug.Lines, l => l.Contains(Key));
            }
            // The first world is disposed before this one opens, and no settings file is written
            // here, so neither source has a key. Analytics must then stay off with a log line and
            // without an exception.
            using (var w = new ServiceWorld())
            {
                ServicesBuilder.BuildSdkInitializer();
                World.Frame(1 / 60f);
                Assert.False(Platform.Analytics.IsStarted);
                Assert.Contains(Debug.Lines, l => l.Contains("no API key configured"));
                Assert.Equal(0, World.ExceptionCount);
            }
        }
        finally { WithKeyVariable(previous); }
    }
}
