using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Purselle.Tests;

/// <summary>PURSELLE_DIAG in a window run: the same lines as headless, and the frame line with its parts.</summary>
[Collection(Zendrik.Testing.Display.Name)]
public sealed class WindowDiagnosticsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-windiag-" + Guid.NewGuid().ToString("N"));

    public WindowDiagnosticsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DisplayFact]
    public void Diagnostics_lines_come_from_a_window_run_as_from_a_headless_one()
    {
        var data = Path.Combine(_dir, "data");
        // in French: the lines are read by scripts, so their numbers keep a decimal point whatever the player's language
        var env = new Dictionary<string, string?> { ["PURSELLE_DIAG"] = "timing,frames", ["LANG"] = "fr_FR.UTF-8", ["LC_ALL"] = "fr_FR.UTF-8" };
        var (code, stdout, stderr) = HostProcess.Run(env, _dir, "--mute", "--data-dir", data, "--duration", "4.5");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains(stdout.Split('\n'), l => l.StartsWith("diag home-interactive wall-ms=", StringComparison.Ordinal));
        // the frame line: its parts and what was drawn (the home screen's bag is merged into chunks by then)
        var frames = stdout.Split('\n').Where(l => l.StartsWith("diag frames=", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(frames);
        Assert.Contains(frames, l => l.Contains(" engine-ms=") && l.Contains(" draw-ms=") && !l.Contains(" chunks=0 ") && l.Contains("alloc-per-frame="));
        var diag = stdout.Split('\n').Where(l => l.StartsWith("diag ", StringComparison.Ordinal)).ToList();
        Assert.All(diag, l => Assert.DoesNotMatch(@"=-?\d+,\d", l));
        Assert.All(frames, l => Assert.Matches(@" fps=\d+\.\d ", l));
    }
}
