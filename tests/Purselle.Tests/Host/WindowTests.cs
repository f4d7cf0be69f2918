using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Purselle.Host;
using Purselle.Rendering;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

[Collection(Zendrik.Testing.Display.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests()
    {
        World.Reset();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("PURSELLE_KEEP_SHOTS") == null) Directory.Delete(_dir, recursive: true);
    }

    private static float Luma((byte r, byte g, byte b, byte a) p) => 0.299f * p.r + 0.587f * p.g + 0.114f * p.b;

    private static void AssertColour(Color expected, (byte r, byte g, byte b, byte a) actual, int tolerance, string what)
    {
        var e = SceneRenderer.ToRaylib(expected);
        Assert.True(Math.Abs(e.R - actual.r) <= tolerance && Math.Abs(e.G - actual.g) <= tolerance && Math.Abs(e.B - actual.b) <= tolerance,
            $"{what}: expected about ({e.R},{e.G},{e.B}), got ({actual.r},{actual.g},{actual.b})");
    }

    /// <summary>Which demo material a pixel shows, judged by hue: A is red, B is teal; null for anything else.</summary>
    private static char? Material((byte r, byte g, byte b, byte a) p)
    {
        if (p.r > p.g + 40 && p.r > p.b + 40) return 'A';
        if (p.g > p.r + 40 && p.g > p.b + 10) return 'B';
        return null;
    }

    [DisplayFact]
    public void The_demo_scene_screenshot_shows_sky_lit_cubes_text_and_agrees_with_the_projection()
    {
        var shot = Path.Combine(_dir, "shots", "demo.png");
        var (code, _, stderr) = HostProcess.Run(null, _dir, "--demo", "--mute", "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--at", "0.3");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var png = Png.Read(shot);
        // 720 x 1280 unless the screen is smaller (then the window is scaled down, same shape)
        int W = png.Width, H = png.Height;
        Assert.True(Math.Abs(W / (float)H - 720f / 1280f) < 0.01f && W <= 720, $"screenshot is {W}x{H}");
        float scale = W / 720f; // pixel-count thresholds below are for the full size

        // the two sky colours at the very top and bottom (no cube or panel reaches there)
        AssertColour(DemoScene.SkyTop, png[W / 2, 0], 4, "top sky");
        AssertColour(DemoScene.SkyBottom, png[W / 2, H - 1], 4, "bottom sky");

        // every cube that no nearer cube can cover: the pixel under its centre, projected by the engine's
        // own camera, is that cube's material
        World.Reset();
        Screen.SetSize(W, H);
        DemoScene.Install();
        SceneManager.LoadSceneImmediate(0);
        var cam = Camera.main!;
        Vector2 Project(Vector3 p) { var sp = cam.WorldToScreenPoint(p); return new Vector2(sp.X, H - sp.Y); }
        var panel = SceneRenderer.CanvasToView(DemoScene.PanelRect, 0, 0, W, H);
        var cubes = new List<(float dist, Vector2 centre, Vector2 min, Vector2 max, char material)>();
        for (int c = 0; c < DemoScene.Columns; c++)
            for (int r = 0; r < DemoScene.Rows; r++)
            {
                var centre = DemoScene.CubePosition(c, r);
                Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                for (int k = 0; k < 8; k++)
                {
                    var corner = centre + Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * DemoScene.CubeSize, DemoScene.CubeRotation);
                    var sc = Project(corner);
                    min = Vector2.Min(min, sc);
                    max = Vector2.Max(max, sc);
                }
                cubes.Add((Vector3.Distance(centre, DemoScene.CameraPosition), Project(centre), min, max, ((c + r) & 1) == 0 ? 'A' : 'B'));
            }
        bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
        var clear = cubes.Where(x => x.centre.X >= 0 && x.centre.X < W && x.centre.Y >= 0 && x.centre.Y < H
                                     && !Inside(x.centre, new(panel.X, panel.Y), new(panel.X + panel.Width, panel.Y + panel.Height))
                                     && !cubes.Any(o => o.dist < x.dist && Inside(x.centre, o.min, o.max))).ToList();
        Assert.True(clear.Count >= 4, $"only {clear.Count} cubes are free of nearer ones");
        Assert.Contains(clear, x => x.material == 'A');
        Assert.Contains(clear, x => x.material == 'B');
        foreach (var x in clear)
        {
            var px = png[(int)x.centre.X, (int)x.centre.Y];
            Assert.True(Material(px) == x.material, $"pixel under the cube centre at {x.centre} is {px}, not material {x.material}");
        }

        // lit faces: cube pixels of one material come in clearly different shades
        var shades = new Dictionary<int, int>();
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
                if (Material(png[x, y]) == 'A') { int bin = (int)(Luma(png[x, y]) / 16); shades[bin] = shades.GetValueOrDefault(bin) + 1; }
        var big = shades.Where(kv => kv.Value > 300 * scale * scale).Select(kv => kv.Key).OrderBy(b => b).ToList();
        Assert.True(big.Count >= 2 && big[^1] - big[0] >= 2, "cube faces show fewer than two shades: " + string.Join(", ", shades.OrderBy(k => k.Key)));

        // the second camera's render texture, shown by a UI image: its clear colour and both cube materials
        var mini = SceneRenderer.CanvasToView(DemoScene.MinimapRect, 0, 0, W, H);
        int miniA = 0, miniB = 0, miniBack = 0;
        for (int y = (int)mini.Y + 2; y < (int)(mini.Y + mini.Height) - 2; y++)
            for (int x = (int)mini.X + 2; x < (int)(mini.X + mini.Width) - 2; x++)
            {
                var p = png[x, y];
                switch (Material(p))
                {
                    case 'A': miniA++; break;
                    case 'B': miniB++; break;
                    default: if (Luma(p) < 40) miniBack++; break;
                }
            }
        Assert.True(miniA > 300 * scale * scale && miniB > 300 * scale * scale && miniBack > 5000 * scale * scale, $"render-texture image: {miniA} A, {miniB} B, {miniBack} background pixels");

        // the text area: dark glyph pixels on the light panel, anti-aliased edges in between
        var text = SceneRenderer.CanvasToView(DemoScene.TextRect, 0, 0, W, H);
        int dark = 0, light = 0, between = 0;
        for (int y = (int)text.Y; y < (int)(text.Y + text.Height); y++)
            for (int x = (int)text.X; x < (int)(text.X + text.Width); x++)
            {
                float l = Luma(png[x, y]);
                if (l < 80) dark++; else if (l > 200) light++; else between++;
            }
        Assert.True(dark > 500 * scale * scale && light > 5000 * scale * scale && between > 100 * scale * scale, $"text area: {dark} dark, {light} light, {between} between");
    }

    [DisplayFact]
    public void Cubes_drawn_as_chunk_meshes_look_the_same_as_cubes_drawn_one_by_one()
    {
        // one process, one frame: the shot as drawn, and ("shot-compare") the same frame with every cube drawn on
        // its own. Two runs compared at a game time would each have reached it in as many frames as the load
        // allowed. By 2.1 s of game time the run has been going 2 s on the wall clock, so the "frames" line is
        // there to say that cubes were merged (they rest 6 frames first).
        var merged = Path.Combine(_dir, "merged.png");
        var single = Path.ChangeExtension(merged, ".single.png");
        var (code, stdout, stderr) = HostProcess.Run(new Dictionary<string, string?> { ["PURSELLE_DIAG"] = "frames,shot-compare" }, _dir, "--demo", "--mute", "--data-dir", Path.Combine(_dir, "data"), "--screenshot", merged, "--at", "2.1");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var frames = stdout.Split('\n').Where(l => l.StartsWith("diag frames=", StringComparison.Ordinal)).ToList();
        Assert.True(frames.Count > 0 && !frames[0].Contains(" batched=0 "), $"no cubes were merged: {string.Join(" / ", frames)}");
        var a = Png.Read(merged);
        var b = Png.Read(single);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, cubePixels = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Material(q) != null) cubePixels++;
                // the same triangles through another float path: at most an edge pixel or a shade step apart
                if (Math.Abs(p.r - q.r) > 3 || Math.Abs(p.g - q.g) > 3 || Math.Abs(p.b - q.b) > 3) differ++;
            }
        Assert.True(cubePixels > 20000, $"only {cubePixels} cube pixels: the demo did not show its cubes");
        Assert.True(differ <= cubePixels / 200, $"{differ} of {cubePixels} cube pixels differ between merged and one-by-one drawing");
    }

    [DisplayFact]
    public void Size_sets_the_window_and_the_screenshot_follows_it_with_or_without_sound()
    {
        var shot = Path.Combine(_dir, "small.png");
        var (code, _, stderr) = HostProcess.Run(null, _dir, "--demo", "--data-dir", Path.Combine(_dir, "data"), "--size", "360x640", "--screenshot", shot, "--at", "0");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // whatever sound this machine has, at most one line about it
        Assert.True(stderr.Split('\n').Count(l => l.Contains("sound device")) <= 1, stderr);
        var png = Png.Read(shot);
        Assert.Equal((360, 640), (png.Width, png.Height));
        AssertColour(DemoScene.SkyTop, png[180, 0], 4, "top sky");

        // no sound server and an ALSA that knows no device: the device really fails to open; one line of
        // ours says so (none of ALSA's own), and the picture is the same
        var empty = Path.Combine(_dir, "alsa-empty.conf");
        File.WriteAllText(empty, "");
        var silent = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-pulse"), ["ALSA_CONFIG_PATH"] = empty, ["PIPEWIRE_REMOTE"] = Path.Combine(_dir, "no-pipewire") };
        var shot2 = Path.Combine(_dir, "small-silent.png");
        var (code2, _, stderr2) = HostProcess.Run(silent, _dir, "--demo", "--data-dir", Path.Combine(_dir, "data2"), "--size", "360x640", "--screenshot", shot2, "--at", "0");
        Assert.True(code2 == 0, $"exit {code2}: {stderr2}");
        var lines = stderr2.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("no sound device"));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA lib"));
        AssertColour(DemoScene.SkyTop, Png.Read(shot2)[180, 0], 4, "top sky, silent");
    }

    [Theory]
    [InlineData(null)]      // nothing set
    [InlineData(":987")]    // set, but no server there (raylib itself would crash on it)
    public void Without_a_display_the_window_run_fails_with_one_line_naming_headless_and_xvfb_run(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, _, stderr) = HostProcess.Run(env, _dir, "--demo");
        Assert.Equal(Program.NoDisplayExitCode, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }

    [Fact]
    public void The_executable_runs_headless_from_any_working_directory()
    {
        var (code, _, stderr) = HostProcess.Run(null, _dir, "--headless", "--duration", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {stderr}");
    }

    [Fact]
    public void Unknown_options_exit_with_2_from_the_executable_too()
    {
        var (code, _, stderr) = HostProcess.Run(null, _dir, "--no-such-option");
        Assert.Equal(2, code);
        Assert.Contains("--no-such-option", stderr);
    }
}
