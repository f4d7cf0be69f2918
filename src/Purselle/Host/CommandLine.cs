/*
 * Turns the argument list into an Outcome: either options to run with, or null options and an exit
 * code to return at once. Parse is the entry point; it switches the thread to the invariant
 * culture and hands over to Run on a new instance, whose fields are the option definitions. Run
 * first deals with parse errors, then with --help and --version, and only then checks ranges and
 * combinations, gathering its complaints in one list so that the player sees them together. Usage
 * errors go to stderr with the help text and UsageExitCode, while requested help and the version
 * go to stdout with code 0.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.IO;
using System.Linq;

namespace Purselle.Host;

/// <summary>Turns the argument list into <see cref="HostOptions"/>; usage errors never start the game.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Returned through Usage for parse errors and for failed checks alike; help and version return
    /// 0.
    /// </summary>
    public const int UsageExitCode = 2;

    private readonly Option<bool> Headless = new("--headless") { Description = "No window, no sound: fixed 1/60 s frames as fast as the machine allows" };
    private readonly Option<bool> Autoplay = new("--autoplay") { Description = "A bot plays: it sweeps the finger over the object and presses continue" };
    /// <summary>
    /// Nullable, so that an absent option (null) differs from a given 0. A check such as "levels is
    /// &lt; 1" is false for null, which lets absent options pass.
    /// </summary>
    private readonly Option<int?> Levels = new("--levels") { CustomParser = WholeNumber, Description = "Quit after the level-complete screen of the N-th level played" };
    private readonly Option<int?> Seed = new("--seed") { CustomParser = WholeNumber, Description = "Seed of the random generator (reproducible runs)" };
    private readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for saves and preferences" };
    private readonly Option<string?> Size = new("--size") { Description = "Window size WxH in pixels (default 720x1280)" };
    private readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen" };
    private readonly Option<bool> NoMsaa = new("--no-msaa") { Description = "No multisampling" };
    private readonly Option<bool> ForceMsaa = new("--msaa") { Description = "4x multisampling even on a software renderer such as Mesa's llvmpipe (left off there by default: it halves the frame rate)" };
    private readonly Option<bool> Mute = new("--mute") { Description = "No sound" };
    /// <summary>
    /// Screenshot and At are two separate lists joined only by position: the first file belongs to
    /// the first time, and so on. Run refuses lists of different lengths.
    /// </summary>
    private readonly Option<string[]> Screenshot = new("--screenshot") { Description = "Write the window to this PNG file (repeatable, paired in order with --at)" };
    private readonly Option<float[]> At = new("--at") { CustomParser = Numbers, Description = "Game time in seconds of the matching --screenshot" };
    private readonly Option<bool> Fps = new("--fps") { Description = "Show a frame-time overlay" };
    private readonly Option<string?> Recipe = new("--recipe") { Description = "Play this level recipe instead of the regular cycle" };
    private readonly Option<string?> Report = new("--report") { Description = "Write a JSON summary of the run to this file" };
    private readonly Option<int?> FpsCap = new("--fps-cap") { CustomParser = WholeNumber, Description = "Frame-rate cap (0 = uncapped; default: follow the display, vsync)" };
    private readonly Option<bool> LowEnd = new("--low-end") { Description = "Draw at the game's low-end frame rate (30 fps, saves battery) instead of following the display" };
    private readonly Option<float?> FrameTime = new("--frame-time") { CustomParser = Number, Description = "Headless: each frame lasts this many seconds (0.001 to 0.1; default 1/60)" };
    private readonly Option<float?> Duration = new("--duration") { CustomParser = Number, Description = "Quit after this many seconds of game time" };
    private readonly Option<bool> Bench = new("--bench") { Description = "Draw benchmark: instanced against one call per cube, then quit" };
    private readonly Option<int?> BenchCubes = new("--bench-cubes") { CustomParser = WholeNumber, Description = "Cubes in the draw benchmark (default 3000)" };
    private readonly Option<bool> Demo = new("--demo") { Description = "Show the host's own test scene instead of the game" };
    private readonly Option<string?> Record = new("--record") { Description = "Write the run's input to this replay file (attach it to a bug report)" };
    private readonly Option<string?> Replay = new("--replay") { Description = "Play a replay file back, in a window or with --headless; the seed and the run's options come from the file" };

    /// <summary>
    /// The latest game time <c>--at</c> and <c>--duration</c> accept: a day. Far beyond it the run time, a sum of
    /// frame times, could no longer grow to reach the mark.
    /// </summary>
    public const float MaxSeconds = 86_400f;

    // our own number parsers: the library's messages name .NET types ("System.Nullable`1[System.Int32]")
    private static int? WholeNumber(ArgumentResult r)
    {
        // With no token the text is empty, which fails to parse and ends in the error below.
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Only digits with an optional leading sign pass: "-5" is read, while "5.0", "1,000" and "
        // 5" are refused. A number too large for int also fails, which is why the message names
        // the range.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        // The added error lands in result.Errors, so Run stops at Usage before it would take the
        // returned null for an option left out.
        r.AddError($"{OptionName(r)} '{text}' is not a whole number (from {int.MinValue} to {int.MaxValue})");
        return null;
    }

    private static float? Number(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (TryParseNumber(text, out var v)) return v;
        r.AddError($"{OptionName(r)} '{text}' is not a number");
        return null;
    }

    private static float[] Numbers(ArgumentResult r)
    {
        // One slot per token keeps the values in command-line order, which the pairing with
        // --screenshot relies on. A bad token leaves 0 in its slot and adds an error, and the loop
        // goes on, so later bad tokens are reported too.
        var values = new float[r.Tokens.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (TryParseNumber(r.Tokens[i].Value, out values[i])) continue;
            r.AddError($"{OptionName(r)} '{r.Tokens[i].Value}' is not a number");
        }
        return values;
    }

    /// <summary>
    /// Takes a decimal point and an exponent but no thousands separator: "2.5" and "1e2" (100)
    /// pass, "2,5" fails. "NaN" and "Infinity" parse as well, so the callers' range checks have to
    /// turn them away.
    /// </summary>
    private static bool TryParseNumber(string text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// The argument's parent is the option it was given to; the fallback text only serves an
    /// argument that has no option as its parent.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "the value";

    private RootCommand BuildRoot()
    {
        var root = new RootCommand("Purselle: paint a voxel handbag with a swipe, then knock its cubes off.");
        // An option is recognised only once it is in this array; a new field has to be added here
        // as well as read in Run.
        foreach (var o in new Option[] { Headless, Autoplay, Levels, Seed, DataDir, Size, Fullscreen, NoMsaa, ForceMsaa, Mute, Screenshot, At, Fps, Recipe, Report, FpsCap, FrameTime, Duration, Bench, BenchCubes, Demo, Record, Replay, LowEnd })
            root.Add(o);
        // Each value needs its own flag, as in "--at 1 --at 2", which keeps the pairing of files
        // and times readable.
        Screenshot.AllowMultipleArgumentsPerToken = false;
        At.AllowMultipleArgumentsPerToken = false;
        return root;
    }

    /// <summary>The game's version, as <c>--version</c> prints it: the project's Version, without build metadata.</summary>
    public static string Version
    {
        get
        {
            var asm = typeof(CommandLine).Assembly;
            // Tries the informational version first, then the assembly version cut to three parts,
            // then "0.0.0", so the result is never null.
            var info = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(asm)?.InformationalVersion
                ?? asm.GetName().Version?.ToString(3) ?? "0.0.0";
            // Build metadata starts at the plus sign: "1.4.0+abc" becomes "1.4.0", and text
            // without a plus is returned whole.
            int plus = info.IndexOf('+');
            return plus < 0 ? info : info[..plus];
        }
    }

    /// <summary>The outcome of parsing: options to run with, or an exit code to return at once (help, usage error).</summary>
    public sealed record Outcome(HostOptions? Options, int ExitCode);

    /// <summary>
    /// The culture is put back in the finally block, so the caller's thread keeps its own language
    /// settings even when Run throws.
    /// </summary>
    public static Outcome Parse(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // numbers on the command line are written the same way whatever the player's language ("--at 2.5")
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { return new CommandLine().Run(args, stdout, stderr); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    private Outcome Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = BuildRoot();
        var result = root.Parse(args);
        // Parse errors are reported on their own; the checks further down run only on values that
        // parsed.
        if (result.Errors.Count > 0)
            return Usage(root, stderr, result.Errors.Select(e => e.Message));
        // The library's help action is only recognised here, not invoked, so that the text goes to
        // the writer passed in.
        if (result.Action is HelpAction)
        {
            WriteHelp(root, stdout);
            return new Outcome(null, 0);
        }
        // RootCommand brings its own VersionOption. The pattern needs a result that is not
        // implicit, meaning that --version was actually typed; a missing result (null) does not
        // match either.
        if (result.GetResult(root.Options.OfType<VersionOption>().First()) is { Implicit: false })
        {
            stdout.WriteLine("purselle " + Version);
            return new Outcome(null, 0);
        }

        var problems = new List<string>();
        // These defaults survive only when --size is absent, because the && below then skips
        // TryParseSize. A failed parse overwrites them, but it also adds a problem, so the values
        // are not used.
        int w = Zendrik.Engine.Screen.DefaultWidth, h = Zendrik.Engine.Screen.DefaultHeight;
        var size = result.GetValue(Size);
        if (size != null && !TryParseSize(size, out w, out h))
            problems.Add($"--size '{size}' is not WxH with both between 64 and 8192 (example: 720x1280)");

        var files = result.GetValue(Screenshot) ?? [];
        var times = result.GetValue(At) ?? [];
        if (files.Length != times.Length)
            problems.Add($"every --screenshot needs one --at (got {files.Length} --screenshot and {times.Length} --at)");
        var shots = new List<ScreenshotRequest>();
        // Stops at the shorter list, so the complete pairs are still checked when the counts
        // differ.
        for (int i = 0; i < Math.Min(files.Length, times.Length); i++)
        {
            // Written as a negated range because comparisons with NaN are false: "!(t >= 0 && t <=
            // max)" refuses NaN, while "t < 0 || t > max" would let it through. The checks of
            // --duration and --frame-time take the same form.
            if (!(times[i] >= 0 && times[i] <= MaxSeconds)) problems.Add($"--at {times[i].ToString(CultureInfo.InvariantCulture)} must be a time from 0 to {MaxSeconds:0} seconds");
            if (string.IsNullOrWhiteSpace(files[i])) problems.Add("--screenshot needs a file name");
            shots.Add(new ScreenshotRequest(files[i], times[i]));
        }

        bool headless = result.GetValue(Headless);
        bool bench = result.GetValue(Bench);
        if (headless && shots.Count > 0) problems.Add("--screenshot needs a window; it cannot be combined with --headless");
        if (headless && bench) problems.Add("--bench draws, so it cannot be combined with --headless");
        var levels = result.GetValue(Levels);
        if (levels is < 1) problems.Add("--levels must be 1 or more");
        var cap = result.GetValue(FpsCap);
        if (cap is < 0) problems.Add("--fps-cap must be 0 (uncapped) or more");
        var duration = result.GetValue(Duration);
        // Zero is refused here, although --at accepts it for a picture at the very start.
        if (duration is { } d && !(d > 0 && d <= MaxSeconds)) problems.Add($"--duration must be a positive number of seconds, at most {MaxSeconds:0}");
        var frameTime = result.GetValue(FrameTime);
        if (frameTime is { } ft && !(ft >= 0.001f && ft <= 0.1f)) problems.Add("--frame-time must be between 0.001 and 0.1 seconds");
        if (frameTime != null && !headless) problems.Add("--frame-time sets the frames of a --headless run; a window follows the clock");
        var cubes = result.GetValue(BenchCubes);
        if (cubes is < 1 or > 1_000_000) problems.Add("--bench-cubes must be between 1 and 1000000");
        var dataDir = result.GetValue(DataDir);
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir)) problems.Add("--data-dir needs a folder");
        var report = result.GetValue(Report);
        if (report != null && string.IsNullOrWhiteSpace(report)) problems.Add("--report needs a file name");
        var recipe = result.GetValue(Recipe);
        var recipes = Zendrik.ScrapeGame.ScrapeDesignLevelTweekMachine.RecipeNames;
        // Case and surrounding blanks are ignored for this comparison only; HostOptions receives
        // the text as typed. Since the typed name is lowered, an entry of RecipeNames can match
        // only if it is lower-case itself.
        if (recipe != null && Array.IndexOf(recipes, recipe.Trim().ToLowerInvariant()) < 0)
            problems.Add($"--recipe '{recipe}' is not a level recipe; the recipes are: {string.Join(", ", recipes)}");

        var record = result.GetValue(Record);
        var replay = result.GetValue(Replay);
        if (record != null && string.IsNullOrWhiteSpace(record)) problems.Add("--record needs a file name");
        if (replay != null && string.IsNullOrWhiteSpace(replay)) problems.Add("--replay needs a file name");
        if (record != null && replay != null) problems.Add("--record and --replay cannot be combined");
        // Options outside this list, such as --mute or --fullscreen, stay allowed with --replay,
        // as they do not come from the file.
        if (replay != null)
        {
            // a replay plays the recorded run as it was: these come from the file
            foreach (var (given, name) in new[] { (result.GetValue(Autoplay), "--autoplay"), (result.GetValue(Seed) != null, "--seed"), (levels != null, "--levels"), (duration != null, "--duration"), (result.GetValue(Recipe) != null, "--recipe"), (size != null, "--size") })
                if (given) problems.Add($"{name} comes from the replay file; leave it out with --replay");
        }
        if ((record != null || replay != null) && (bench || result.GetValue(Demo))) problems.Add("--record and --replay play the game; they cannot be combined with --bench or --demo");

        if (problems.Count > 0) return Usage(root, stderr, problems);

        // Puts the requests in time order, however they were typed: "--at 5" before "--at 2" ends
        // up as 2, 5. Each file travels with its time because the pairs were made first. Requests
        // with equal times may change places, as this sort is not stable.
        shots.Sort((a, b) => a.At.CompareTo(b.At));
        // Reached only with no problems left. Absent nullable options stay null, except that frame
        // time and cube count get their defaults here. SizeGiven tells a typed --size from the
        // default, even when the numbers are equal.
        return new Outcome(new HostOptions
        {
            Headless = headless,
            Autoplay = result.GetValue(Autoplay),
            Levels = levels,
            Seed = result.GetValue(Seed),
            DataDir = dataDir,
            Width = w,
            Height = h,
            Fullscreen = result.GetValue(Fullscreen),
            SizeGiven = size != null,
            NoMsaa = result.GetValue(NoMsaa),
            ForceMsaa = result.GetValue(ForceMsaa),
            Mute = result.GetValue(Mute),
            Screenshots = shots,
            ShowFps = result.GetValue(Fps),
            Recipe = recipe,
            ReportFile = report,
            FpsCap = cap,
            Duration = duration,
            FrameTime = frameTime ?? HeadlessLoop.FrameTime,
            Bench = bench,
            BenchCubes = cubes ?? 3000,
            Demo = result.GetValue(Demo),
            LowEnd = result.GetValue(LowEnd),
            RecordFile = record,
            ReplayFile = replay,
        }, 0);
    }

    /// <summary>
    /// Accepts "720x1280", also with a capital X or blanks around the whole text. Signs and inner
    /// blanks fail, as do "720x" (empty second part) and "1x2x3" (three parts). Use the out values
    /// only after true: "720x10" returns false with 720 and 10 already set.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }

    /// <summary>
    /// Writes one prefixed line per problem, a blank line, then the full help.
    /// </summary>
    private static Outcome Usage(RootCommand root, TextWriter stderr, IEnumerable<string> problems)
    {
        foreach (var p in problems) stderr.WriteLine("purselle: " + p);
        stderr.WriteLine();
        WriteHelp(root, stderr);
        return new Outcome(null, UsageExitCode);
    }

    /// <summary>
    /// Parses a fresh "--help" instead of reusing the player's arguments, so help can be printed
    /// even when those were wrong. Both streams are sent to the one writer.
    /// </summary>
    private static void WriteHelp(RootCommand root, TextWriter to) =>
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = to, Error = to });
}
