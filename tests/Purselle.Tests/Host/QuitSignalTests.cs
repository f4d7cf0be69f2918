using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Purselle.Tests;

/// <summary>
/// The game stopped by a signal (a logout, Ctrl+C, kill) quits as closing the window does: preferences set during
/// the run are saved, the reminders are scheduled, no stack trace; a second signal during the quit does not hang it.
/// </summary>
[Collection(Zendrik.Testing.ProcessWide.Name)]
public sealed class QuitSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("purselle-signals-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed record Outcome(string Name, int Code, string Stderr, string Data, bool TimedOut);

    /// <summary>Starts the game headless, waits until its home screen takes input, sends the signals, waits for the exit.</summary>
    private Outcome Stop(string name, params string[] signals)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { HostProcess.Executable, "--headless", "--data-dir", data, "--report", Path.Combine(data, "report.json") }) psi.ArgumentList.Add(a);
        psi.Environment["PURSELLE_DIAG"] = "timing";
        using var p = Process.Start(psi)!;
        var home = new ManualResetEventSlim();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("diag home-interactive") == true) home.Set(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!home.Wait(TimeSpan.FromSeconds(60))) return new Outcome(name, -1, "the home screen never took input", data, true);
            foreach (var signal in signals)
                using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString()])) kill.WaitForExit();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30))) return new Outcome(name, -1, stderr.ToString(), data, true);
            p.WaitForExit(); // the output readers are done
            lock (stderr) return new Outcome(name, p.ExitCode, stderr.ToString(), data, false);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    private static bool InheritsIgnoredInterrupt()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
    }

    [Fact]
    public async Task Term_hangup_and_interrupt_quit_through_the_window_closing_path_and_a_second_term_does_not_hang_it()
    {
        (string name, string[] signals, int code, string reason)[] cases =
        [
            ("term", ["TERM"], 0, "SIGTERM received"),
            ("hup", ["HUP"], 0, "SIGHUP received"),
            ("int", ["INT"], 130, "SIGINT received"),
            ("term-twice", ["TERM", "TERM"], 0, "SIGTERM received"),
        ];
        // a test run started in the background of a script ignores SIGINT, and so does the game it starts (as it should)
        if (InheritsIgnoredInterrupt()) cases = cases.Where(c => c.name != "int").ToArray();
        var outcomes = await Task.WhenAll(cases.Select(c => Task.Run(() => Stop(c.name, c.signals))));
        foreach (var (c, o) in cases.Zip(outcomes))
        {
            Assert.False(o.TimedOut, $"{c.name}: the game did not end: {o.Stderr}");
            Assert.True(c.code == o.Code, $"{c.name}: exit {o.Code}, expected {c.code}: {o.Stderr}");
            Assert.DoesNotContain("   at ", o.Stderr);
            // a preference the game sets during the run (its quality rating) is only written by the quit path
            var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(o.Data, "prefs.json"))).RootElement;
            Assert.True(prefs.TryGetProperty("ZK_Quality", out _), $"{c.name}: prefs.json lacks the run's preference: {prefs}");
            // the reminders the game schedules as it closes
            var reminders = JsonDocument.Parse(File.ReadAllText(Path.Combine(o.Data, "notifications.json"))).RootElement.GetProperty("Notifications");
            Assert.True(reminders.GetArrayLength() > 0, $"{c.name}: no reminders were scheduled");
            var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(o.Data, "report.json"))).RootElement;
            Assert.Equal(c.reason, report.GetProperty("endReason").GetString());
            Assert.Equal(c.code, report.GetProperty("exitCode").GetInt32());
        }
    }
}

/// <summary>The console after its terminal closed: the game's lines are dropped, the game goes on.</summary>
public sealed class TerminalWriterTests
{
    /// <summary>A terminal that takes <paramref name="chars"/> characters, then fails every write as a hung-up tty does.</summary>
    private sealed class HungUp(int chars) : TextWriter
    {
        public readonly StringBuilder Taken = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value)
        {
            if (Taken.Length >= chars) throw new IOException("Input/output error");
            Taken.Append(value);
        }
    }

    [Fact]
    public void Writes_after_the_terminal_is_gone_are_dropped_without_an_exception()
    {
        var tty = new HungUp(6);
        var writer = new Purselle.Host.TerminalWriter(tty);
        writer.Write("before");
        Assert.False(writer.Gone);
        writer.WriteLine("purselle: a line for a terminal that closed");
        Assert.True(writer.Gone);
        writer.Write('x');
        writer.Write("more".ToCharArray(), 0, 4);
        writer.WriteLine();
        writer.Flush();
        Assert.Equal("before", tty.Taken.ToString());
    }
}
