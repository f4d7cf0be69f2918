/*
 * Starts the game in child processes from copies of the build, damages each copy or its data
 * folder first, and judges the run by its exit code, its stderr and, where the game should play
 * on, its report. CopyBuild makes a copy and RunCopy plays one level in it headless. BrokenContent
 * lists damage that must stop the start with exit code 1; BrokenOptionalContent lists damage that
 * must leave the level playable. The cases of each table run in parallel, so each takes its own
 * folder names from its index, all below _dir, which Dispose deletes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Purselle.Tests;

/// <summary>
/// The game started from a copy of its build whose packaged content is broken, or with broken player models
/// in its data folder: a clear error naming the file, or a warning and play on, never an unhandled exception.
/// </summary>
[Collection(Zendrik.Testing.ChildProcesses.Name)]
public sealed class ReliabilityContentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The executable and its content, without the native libraries a headless run never loads.</summary>
    private string CopyBuild(string name)
    {
        var to = Path.Combine(_dir, name);
        var from = AppContext.BaseDirectory;
        Directory.CreateDirectory(to);
        // The .json files are needed as well as the .dll files, because dotnet reads the runtime
        // configuration beside Purselle.dll to start it. GetFiles looks at the top folder alone
        // here, so libraries in subfolders stay behind.
        foreach (var f in Directory.GetFiles(from).Where(f => f.EndsWith(".dll") || f.EndsWith(".json")))
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(from, "content"), "*", SearchOption.AllDirectories))
        {
            // The path relative to the build keeps the folder tree, so content/models/tote.vox
            // lands in the same place in the copy. File.Copy does not create folders, hence the
            // CreateDirectory before it.
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    /// <summary>
    /// A string as third argument binds to this overload and a dictionary to the one below. The
    /// null env leaves the child with the environment it inherits.
    /// </summary>
    private static (int code, string stderr) RunCopy(string build, string data, params string[] extra) => RunCopy(build, data, null, extra);

    /// <summary>
    /// Runs the copy to its end or to the 60 s limit and returns the exit code with the whole of
    /// stderr; extra is appended after the fixed arguments.
    /// </summary>
    private static (int code, string stderr) RunCopy(string build, string data, IReadOnlyDictionary<string, string?>? env, params string[] extra)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = build,
        };
        psi.ArgumentList.Add(Path.Combine(build, "Purselle.dll"));
        foreach (var a in new[] { "--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", data }.Concat(extra)) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                // A null value removes an inherited variable, which is not the same as setting it
                // to empty text.
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the child runs; if one were left unread, its pipe could fill
        // up and block the game until the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The kill comes first because it closes the pipes, without which stderr.Result might
            // never complete. The code -1 fails each caller, as they expect 0 or 1.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out after 60 s\n" + stderr.Result);
        }
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>(what, how the copy's content is broken, the path that the error must name, relative to the copy).</summary>
    public static readonly (string what, Action<string> breakIt, string named)[] BrokenContent =
    {
        ("models folder missing", b => Directory.Delete(Path.Combine(b, "content", "models"), true), "content/models"),
        ("no models in the folder", b => { foreach (var f in Directory.GetFiles(Path.Combine(b, "content", "models"), "*.vox")) File.Delete(f); }, "content/models"),
        ("a packaged model cut short", b => Truncate(Path.Combine(b, "content", "models", "tote.vox"), 100), "content/models/tote.vox"),
        ("a packaged model of garbage", b => File.WriteAllBytes(Path.Combine(b, "content", "models", "clutch.vox"), Garbage(7, 5000)), "content/models/clutch.vox"),
        ("order list naming a missing model", b => File.AppendAllText(Path.Combine(b, "content", "models", "order.txt"), "\nno_such_bag\n"), "content/models/order.txt"),
    };

    private static void Truncate(string path, int length)
    {
        var bytes = File.ReadAllBytes(path);
        // The range throws if the file is shorter than length, so the files cut to 100 and 300
        // bytes must be at least that long.
        File.WriteAllBytes(path, bytes[..length]);
    }

    private static byte[] Garbage(int seed, int length)
    {
        var b = new byte[length];
        // A fixed seed gives the same bytes on each run, so a failing case can be repeated.
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public async Task Broken_packaged_content_stops_the_start_with_one_clear_error_naming_the_file()
    {
        // Each case returns null when it passed, or else a text with its problems and stderr.
        // Nothing is asserted inside the task, so one failing case does not hide the others.
        var runs = BrokenContent.Select((c, i) => Task.Run(() =>
        {
            var build = CopyBuild("build" + i);
            c.breakIt(build);
            var (code, stderr) = RunCopy(build, Path.Combine(_dir, "data" + i));
            // The full path inside this copy is expected, so an error that gives just the file
            // name does not pass.
            var named = Path.Combine(build, c.named);
            var problems = new List<string>();
            if (code != 1) problems.Add($"exit code {code}, expected 1");
            if (!stderr.Contains(named, StringComparison.Ordinal)) problems.Add($"no line names {named}");
            if (stderr.Contains("Unhandled exception", StringComparison.Ordinal)) problems.Add("an unhandled exception");
            // .NET starts each stack frame line with this indented "at", so its presence means an
            // exception was printed whole.
            if (stderr.Contains("   at ", StringComparison.Ordinal)) problems.Add("a stack trace instead of a plain error line");
            return problems.Count == 0 ? null : $"[{c.what}] {string.Join("; ", problems)}\n{stderr}";
        })).ToArray();
        var failures = (await Task.WhenAll(runs)).Where(f => f != null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>(what, how the copy is broken, a text the one error line must hold, or null when the game may stay silent).</summary>
    public static readonly (string what, Action<string> breakIt, string? line)[] BrokenOptionalContent =
    {
        ("translation table cut short", b => Truncate(Path.Combine(b, "content", "GameTexts", "GameTexts.xml"), 300), "GameTexts" + Path.DirectorySeparatorChar + "GameTexts.xml': "),
        ("translation table of garbage", b => File.WriteAllBytes(Path.Combine(b, "content", "GameTexts", "GameTexts.xml"), Garbage(5, 3000)), "GameTexts" + Path.DirectorySeparatorChar + "GameTexts.xml': "),
        ("translation table missing", b => File.Delete(Path.Combine(b, "content", "GameTexts", "GameTexts.xml")), "GameTexts" + Path.DirectorySeparatorChar + "GameTexts.xml': "),
        // the device list only lifts the quality rating of listed phones: unreadable lines are skipped
        ("device list of garbage", b => File.WriteAllBytes(Path.Combine(b, "content", "DeviceSpecs", "androidSpecs.txt"), Garbage(6, 3000)), null),
        ("device list missing", b => File.Delete(Path.Combine(b, "content", "DeviceSpecs", "androidSpecs.txt")), null),
    };

    [Fact]
    public async Task A_broken_translation_table_or_device_list_is_reported_and_the_level_is_still_played()
    {
        // LC_ALL and LC_MESSAGES take precedence over LANG by the POSIX rules, so they are removed
        // to keep the tester's own locale from overriding the French one.
        var env = new Dictionary<string, string?> { ["LANG"] = "fr_FR.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null };
        var runs = BrokenOptionalContent.Select((c, i) => Task.Run(() =>
        {
            var build = CopyBuild("optional" + i);
            c.breakIt(build);
            var report = Path.Combine(_dir, $"optional{i}.json");
            var (code, stderr) = RunCopy(build, Path.Combine(_dir, "optional-data" + i), env, "--report", report);
            var problems = new List<string>();
            // The report is read just when the run succeeded. A failed run may have left none, and
            // the exception from reading it would replace the message that carries stderr.
            if (code != 0) problems.Add($"exit code {code}");
            else
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                if (doc.RootElement.GetProperty("levelsCompleted").GetInt32() != 1) problems.Add("the level was not played");
                if (doc.RootElement.GetProperty("exceptions").GetInt32() != 0) problems.Add("exceptions in game code");
            }
            // Exactly one matching line is required: none means the damage went unreported, two
            // that it was reported twice. Cases whose line is null skip this check.
            if (c.line != null && stderr.Split('\n').Count(l => l.Contains(c.line, StringComparison.Ordinal)) != 1) problems.Add($"not one line with \"{c.line}\"");
            return problems.Count == 0 ? null : $"[{c.what}] {string.Join("; ", problems)}\n{stderr}";
        })).ToArray();
        var failures = (await Task.WhenAll(runs)).Where(f => f != null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    [Fact]
    public void Broken_player_models_are_skipped_with_a_warning_each_and_the_packaged_ones_still_play()
    {
        var build = CopyBuild("build");
        // RunCopy passes this folder as --data-dir, so the player models must be in its models
        // subfolder before the game starts.
        var data = Path.Combine(_dir, "data");
        var models = Path.Combine(data, "models");
        Directory.CreateDirectory(models);
        var good = File.ReadAllBytes(Path.Combine(build, "content", "models", "tote.vox"));
        // Three kinds of damage: half of a real model, which begins correctly and then breaks off,
        // random bytes from the start, and a file of zero length.
        File.WriteAllBytes(Path.Combine(models, "cut.vox"), good[..(good.Length / 2)]);
        File.WriteAllBytes(Path.Combine(models, "noise.vox"), Garbage(3, 4096));
        File.WriteAllBytes(Path.Combine(models, "empty.vox"), Array.Empty<byte>());
        var report = Path.Combine(_dir, "report.json");

        var (code, stderr) = RunCopy(build, data, "--report", report);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Each file must be named by its full path in exactly one warning, so both a silent skip
        // and a repeated warning fail.
        foreach (var name in new[] { "cut.vox", "noise.vox", "empty.vox" })
            Assert.Equal(1, stderr.Split('\n').Count(l => l.Contains("Skipping player model '" + Path.Combine(models, name) + "'", StringComparison.Ordinal)));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Exit code 0 alone would not show that anything was played; the report must count the
        // finished level and no exceptions.
        Assert.Equal(1, doc.RootElement.GetProperty("levelsCompleted").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
    }
}
