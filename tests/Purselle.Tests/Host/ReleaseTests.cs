/*
 * Checks what a release ships: the newest linux-x64 archive is handed to release-smoke.sh, and the
 * packaged icons are checked for size and transparency. RepoRoot finds the repository above the
 * test output folder and LinuxArchive searches below it. ReleaseArchiveFact makes the same search
 * to decide on skipping, which is why the archive test can treat both results as not null.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Xunit;

namespace Purselle.Tests;

/// <summary>A test of a built release: skipped, with the reason, until scripts/publish.sh has made the linux-x64 archive.</summary>
public sealed class ReleaseArchiveFactAttribute : FactAttribute
{
    public ReleaseArchiveFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the release smoke test runs the linux-x64 build";
        else if (ReleaseTests.LinuxArchive() == null)
            Skip = "no artifacts/release/purselle-*-linux-x64.tar.gz: run scripts/publish.sh linux-x64 first";
    }
}

[Collection(Zendrik.Testing.ChildProcesses.Name)]
public class ReleaseTests
{
    internal static string? RepoRoot()
    {
        // Climbs from the test output folder to the nearest parent holding Purselle.sln; past the
        // drive's root, Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Purselle.sln"))) return dir.FullName;
        return null;
    }

    internal static string? LinuxArchive()
    {
        var folder = RepoRoot() is { } root ? Path.Combine(root, "artifacts", "release") : null;
        if (folder == null || !Directory.Exists(folder)) return null;
        // With several archives the last written one wins, whatever version its name carries; with
        // none the result is null.
        return new DirectoryInfo(folder).GetFiles("purselle-*-linux-x64.tar.gz")
            .OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
    }

    [ReleaseArchiveFact]
    public void Linux_release_plays_a_level_from_a_fresh_folder_without_dotnet_on_path()
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot()!, "scripts", "release-smoke.sh"));
        psi.ArgumentList.Add(LinuxArchive()!);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the script runs, since a full one would block it until the
        // time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the release smoke run did not finish in 90 s");
        Assert.True(p.ExitCode == 0, $"release-smoke.sh exited {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        Assert.Contains("played one level headless", stdout.Result);
    }

    [Fact]
    public void Packaged_icons_come_in_every_size_the_desktop_asks_for()
    {
        foreach (int size in new[] { 48, 64, 128, 256, 512 })
        {
            var file = Path.Combine(AppContext.BaseDirectory, "content", "icons", $"purselle-{size}.png");
            var png = Png.Read(file);
            Assert.Equal((size, size), (png.Width, png.Height));
            // transparent corners (the rounded tile), an opaque middle
            Assert.Equal(0, png[0, 0].a);
            Assert.Equal(255, png[size / 2, size / 2].a);
        }
    }
}
