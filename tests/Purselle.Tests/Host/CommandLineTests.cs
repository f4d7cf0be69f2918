/*
 * Checks the command-line parser and the fitting of the game view into a window, without starting
 * the game or opening a window. The parser tests go through one helper that captures both output
 * streams, since which stream receives the text is part of what is checked. Options is null
 * whenever the run should stop at once, and the exit code then tells a usage error (2) from help
 * or version (0). The layout tests feed plain numbers to ViewLayout.
 */
using System.IO;
using Purselle.Host;
using Xunit;

namespace Purselle.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Gives the parser string writers in place of the console, and returns its outcome with
    /// everything it wrote to each.
    /// </summary>
    private static (CommandLine.Outcome outcome, string stdout, string stderr) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var r = CommandLine.Parse(args, o, e);
        return (r, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each row holds a command line and a text the error must contain. Some command lines appear
    /// twice, once for the option or value named and once for the fuller wording.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--levels abc", "abc")]
    [InlineData("--size 720", "--size")]
    [InlineData("--size 0x1280", "--size")]
    [InlineData("--size 720x1280x3", "--size")]
    [InlineData("--screenshot a.png", "--at")]
    [InlineData("--at 2", "--at")]
    [InlineData("--screenshot a.png --at -1", "--at")]
    [InlineData("--headless --screenshot a.png --at 1", "--headless")]
    [InlineData("--levels 0", "--levels")]
    [InlineData("--fps-cap -5", "--fps-cap")]
    [InlineData("--duration 0", "--duration")]
    [InlineData("--headless --bench", "--bench")]
    [InlineData("--recipe bogus", "--recipe 'bogus' is not a level recipe; the recipes are: regular, atelier")]
    [InlineData("--screenshot a.png --at 1e30", "--at 1E+30 must be a time from 0 to 86400 seconds")]
    [InlineData("--screenshot a.png --at NaN", "--at NaN must be a time")]
    [InlineData("--duration 1e9", "--duration must be a positive number of seconds, at most 86400")]
    [InlineData("--levels abc", "--levels 'abc' is not a whole number")]
    [InlineData("--seed 99999999999", "--seed '99999999999' is not a whole number")]
    [InlineData("--screenshot a.png --at soon", "--at 'soon' is not a number")]
    [InlineData("--duration 1,5", "--duration '1,5' is not a number")]
    [InlineData("--headless --frame-time 0", "--frame-time")]
    [InlineData("--headless --frame-time 0.5", "--frame-time")]
    [InlineData("--headless --frame-time NaN", "--frame-time")]
    [InlineData("--frame-time 0.01", "--frame-time")]
    [InlineData("--record a.replay --replay b.replay", "--record and --replay")]
    [InlineData("--replay b.replay --seed 3", "--seed comes from the replay")]
    [InlineData("--replay b.replay --autoplay", "--autoplay comes from the replay")]
    [InlineData("--replay b.replay --levels 2", "--levels comes from the replay")]
    [InlineData("--record a.replay --bench", "--bench")]
    public void Usage_errors_exit_with_2_and_name_the_problem_before_the_usage(string args, string named)
    {
        // Splits at every space, so no argument in the rows can itself contain one.
        var (outcome, stdout, stderr) = Parse(args.Split(' '));
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(named, stderr);
        Assert.Contains("Usage:", stderr);
        Assert.DoesNotContain("System.", stderr); // no .NET type names
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Version_prints_one_line_to_standard_output_with_exit_code_0()
    {
        var (outcome, stdout, stderr) = Parse("--version");
        // The cast gives the null a type, which the tuple needs to be compared with the outcome's
        // values.
        Assert.Equal((0, (HostOptions?)null, ""), (outcome.ExitCode, outcome.Options, stderr));
        // The optional \r accepts either platform's line ending, as StringWriter uses the
        // environment's newline.
        Assert.Matches(@"^purselle \d+\.\d+\.\d+\r?\n$", stdout);
    }

    [Fact]
    public void Every_option_of_the_game_is_understood()
    {
        // The later screenshot is given first, so the expected list (a.png at 1, b.png at 2.5)
        // shows that pairs are sorted by time. --headless is left out because it is refused
        // together with --screenshot.
        var (outcome, _, stderr) = Parse("--autoplay", "--levels", "3", "--seed", "42", "--data-dir", "/tmp/p", "--size", "360x640",
            "--fullscreen", "--mute", "--screenshot", "b.png", "--at", "2.5", "--screenshot", "a.png", "--at", "1", "--fps",
            "--recipe", "atelier", "--report", "r.json", "--fps-cap", "0");
        Assert.Equal("", stderr);
        var o = outcome.Options!;
        Assert.True(o.Autoplay && o.Fullscreen && o.Mute && o.ShowFps && !o.Headless);
        // A frame cap of 0 is accepted and kept as 0, whereas -5 is a usage error.
        Assert.Equal((3, 42, "/tmp/p", 360, 640, "atelier", "r.json", 0), (o.Levels, o.Seed, o.DataDir, o.Width, o.Height, o.Recipe, o.ReportFile, o.FpsCap));
        // paired in order as given, then taken in time order
        Assert.Equal([new ScreenshotRequest("a.png", 1f), new ScreenshotRequest("b.png", 2.5f)], o.Screenshots);
    }

    [Fact]
    public void Defaults_are_a_portrait_window_following_the_game()
    {
        var o = Parse().outcome.Options!;
        // FpsCap and Levels stay null when not given, which keeps "not set" distinct from an
        // explicit cap of 0.
        Assert.Equal((720, 1280, false, null, null), (o.Width, o.Height, o.Headless, o.FpsCap, o.Levels));
        Assert.Empty(o.Screenshots);
    }

    [Fact]
    public void Help_goes_to_standard_output_with_exit_code_0()
    {
        var (outcome, stdout, stderr) = Parse("--help");
        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Contains("--headless", stdout);
        Assert.Contains("--screenshot", stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// Columns are window size, view size to keep, then the expected offset and size. The smaller
    /// of the two ratios sets the scale: for 1000x1280 it is min(1.39, 1) = 1, leaving (1000 - 720)
    /// / 2 = 140 on each side; for 360x640 it is 0.5 with no bars.
    /// </summary>
    [Theory]
    [InlineData(1000, 1280, 720, 1280, 140, 0, 720, 1280)]   // wide window: bars left and right
    [InlineData(720, 2000, 720, 1280, 0, 360, 720, 1280)]    // tall window: bars top and bottom
    [InlineData(360, 640, 720, 1280, 0, 0, 360, 640)]        // same aspect, smaller
    public void The_view_keeps_its_aspect_centred_in_the_window(int ww, int wh, int aw, int ah, int x, int y, int w, int h)
    {
        Assert.Equal(new ViewLayout(x, y, w, h), ViewLayout.Fit(ww, wh, aw, ah));
    }

    [Fact]
    public void Window_points_become_engine_pixels_from_the_bottom_left_of_the_view()
    {
        var view = ViewLayout.Fit(1000, 1280, 720, 1280); // view starts 140 px in
        // Window y grows downwards and engine y upwards, so the view's top left corner (140, 0)
        // maps to x = 140 - 140 = 0 and y = 1280 - 0 = 1280. The scale is 1 here, so only the
        // offset and the flip act.
        Assert.Equal(new System.Numerics.Vector2(0, 1280), view.ToEngine(new(140, 0)));
        Assert.Equal(new System.Numerics.Vector2(360, 640), view.ToEngine(new(500, 640)));
        Assert.Equal(new System.Numerics.Vector2(720, 0), view.ToEngine(new(860, 1280)));
    }
}
