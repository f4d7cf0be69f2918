using System;
using System.IO;
using Xunit;

namespace Purselle.Tests;

/// <summary>The theme's sky as the window draws it: a radial theme glows in the middle, a linear one runs top to bottom.</summary>
// its two windows are shot early in the run, which a busy machine delays: not beside other tests
[Collection(Zendrik.Testing.ProcessWide.Name)]
public sealed class ThemeSkyWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-sky-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Brightness of the sky down the left edge (clear of the bag and the HUD), at three heights of the view.</summary>
    private (float upper, float middle, float lower) LeftEdge(int level)
    {
        var data = Path.Combine(_dir, "data" + level);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "UserData.txt"),
            "{\"userdataCreatedTime\":\"2026-01-01T12:00:00.0000000+00:00\",\"version\":1,\"level\":" + level + ",\"primaryCurrency\":0,\"bgColorRadial\":90}");
        var shot = Path.Combine(_dir, $"level{level}.png");
        // the home screen, just after the loading screen: the left edge is all sky
        var (code, _, stderr) = HostProcess.Run(null, _dir, "--data-dir", data, "--mute", "--seed", "1",
            "--size", "360x640", "--screenshot", shot, "--at", "2.6");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var png = Png.Read(shot);
        // a few pixels in from the edge; the median of a short column steps over a drifting particle
        float At(int y)
        {
            var v = new float[9];
            for (int i = 0; i < 9; i++)
            {
                var p = png[4, y - 8 + 2 * i];
                v[i] = p.r + p.g + p.b;
            }
            Array.Sort(v);
            return v[4];
        }
        // the radial glow's centre is at 56 % of the height from the bottom
        return (At(png.Height * 22 / 100), At(png.Height * 44 / 100), At(png.Height * 80 / 100));
    }

    [DisplayFact]
    public void Level_two_has_a_radial_sky_and_level_one_a_linear_one()
    {
        // the two runs side by side: each waits out its loading screen
        var runs = new[] { System.Threading.Tasks.Task.Run(() => LeftEdge(2)), System.Threading.Tasks.Task.Run(() => LeftEdge(1)) };
        System.Threading.Tasks.Task.WaitAll(runs);
        var radial = runs[0].Result;
        Assert.True(radial.middle > radial.upper + 6 && radial.middle > radial.lower + 6,
            $"level 2 (radial): upper {radial.upper}, middle {radial.middle}, lower {radial.lower}");
        var linear = runs[1].Result;
        bool monotonic = (linear.upper <= linear.middle + 3 && linear.middle <= linear.lower + 3)
                         || (linear.upper + 3 >= linear.middle && linear.middle + 3 >= linear.lower);
        Assert.True(monotonic, $"level 1 (linear): upper {linear.upper}, middle {linear.middle}, lower {linear.lower}");
    }
}
