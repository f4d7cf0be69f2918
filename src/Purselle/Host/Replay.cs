using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Reflection;
using System.Text;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>
/// A replay file: a header (format, game version, seed, the run's options, the clock and time zone at the
/// start, the data folder's save files as they were), then one line per frame with the input the host
/// handed the engine, then an end line with the frame count and why the run ended. Plain text, so it can
/// be attached to a bug report and read.
/// <code>
/// purselle-replay 1
/// version 1.0.0+0123abcd
/// seed 3
/// autoplay 1
/// levels 1
/// size 720x1280
/// clock 639000000000000000
/// timezone Europe/Paris
/// file UserData.txt eyJ1c2VyZGF0YUNy...
/// frames
/// 0.016666668 360 640 0 v720x1280
/// 0.016666668 361.5 622.25 1 k1 fl t7,10,20
/// end 1098 the driver finished
/// </code>
/// A frame line is: frame time, pointer x and y (engine pixels, origin bottom left), pointer held (0/1),
/// then only what is not the default: k game keys, v view size when it changed, f focus gained (g) or
/// lost (l), t one touch (id,x,y) each. Numbers are written so they read back to the same bits.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "purselle-replay 1";

    /// <summary>The largest replay read (about six hours of play at 60 fps).</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    /// <summary>The largest save file carried in a replay.</summary>
    public const int MaxCarriedFile = 4 * 1024 * 1024;

    public static string GameVersion =>
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    public string Version { get; init; } = "";
    public int Seed { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }
    public float? Duration { get; init; }
    public string? Recipe { get; init; }
    public int Width { get; init; } = 720;
    public int Height { get; init; } = 1280;
    public long ClockTicks { get; init; }
    public string TimeZone { get; init; } = "";
    public List<(string Name, byte[] Data)> Files { get; init; } = new();
    public List<FrameInput> Frames { get; } = new();

    /// <summary>The recorded frame count and end reason; null when the file has no end line (cut short).</summary>
    public int? EndFrames { get; private set; }
    public string? EndReason { get; private set; }

    /// <summary>Why the frames stop before the end line, when they do (cut short, or a frame line that cannot be played).</summary>
    public string? Truncation { get; private set; }

    public DateTime StartClock => new(ClockTicks, DateTimeKind.Local);

    /// <summary>The save files a replay carries: the record, the preferences, the collection and the player's own models.</summary>
    public static IEnumerable<string> CarriedFiles(string dataDir)
    {
        foreach (var name in new[] { "UserData.txt", "prefs.json", "collection.json" })
            if (IsRegularFile(Path.Combine(dataDir, name))) yield return name;
        var models = Path.Combine(dataDir, "models");
        if (!Directory.Exists(models)) yield break;
        var names = new List<string>();
        foreach (var f in Directory.GetFiles(models, "*.vox"))
            if (IsRegularFile(f)) names.Add("models/" + Path.GetFileName(f));
        names.Sort(StringComparer.Ordinal);
        foreach (var n in names) yield return n;
    }

    private static bool IsRegularFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.LinkTarget == null && (info.Attributes & FileAttributes.Directory) == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A carried file's name is one of the save files, never a path out of the data folder.</summary>
    internal static bool IsCarriedName(string name)
    {
        if (name is "UserData.txt" or "prefs.json" or "collection.json") return true;
        if (!name.StartsWith("models/", StringComparison.Ordinal)) return false;
        var file = name["models/".Length..];
        return file.EndsWith(".vox", StringComparison.OrdinalIgnoreCase) && file.Length > 4 && file.Length <= 128
            && file.IndexOfAny(['/', '\\', '\0']) < 0 && file != "." && file != ".." && !file.StartsWith('.');
    }

    /// <summary>Reads a replay; false with one line on <paramref name="error"/> naming the file when it cannot be played at all.</summary>
    public static bool TryLoad(string path, out ReplayFile? replay, out string error)
    {
        replay = null;
        error = "";
        string text;
        try
        {
            if (Directory.Exists(path)) { error = $"replay {path} is a folder, not a replay file"; return false; }
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"replay {path} does not exist"; return false; }
            // devices, pipes and sockets report no length: never opened, so a pipe cannot hang the start
            if (info.Length == 0) { error = $"replay {path} is empty or not a regular file"; return false; }
            if (info.Length > MaxBytes) { error = $"replay {path} is {info.Length} bytes, more than a replay can be ({MaxBytes})"; return false; }
            text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            error = ex is DecoderFallbackException ? $"replay {path} is not a replay file (not text)" : $"cannot read replay {path}: {ex.Message}";
            return false;
        }
        return TryParse(text, path, out replay, out error);
    }

    internal static bool TryParse(string text, string path, out ReplayFile? replay, out string error)
    {
        replay = null;
        // the piece after the last newline is empty, or a line that was being written when the recording stopped: never trusted
        var lines = text.Split('\n');
        int usable = lines.Length - 1;
        if (usable < 1 || lines[0].TrimEnd('\r') != Magic)
        {
            error = $"replay {path} is not a replay file (it does not start with '{Magic}')";
            return false;
        }

        string version = "", timeZone = "", recipe = "";
        int seed = 0, width = Screen.DefaultWidth, height = Screen.DefaultHeight;
        int? levels = null;
        float? duration = null;
        bool autoplay = false, sawFrames = false;
        long clock = 0;
        var files = new List<(string, byte[])>();
        int i = 1;
        for (; i < usable; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line == "frames") { sawFrames = true; i++; break; }
            int sp = line.IndexOf(' ');
            string key = sp < 0 ? line : line[..sp], value = sp < 0 ? "" : line[(sp + 1)..];
            bool ok = true;
            switch (key)
            {
                case "version": version = value; break;
                case "seed": ok = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed); break;
                case "autoplay": ok = value is "0" or "1"; autoplay = value == "1"; break;
                case "levels": ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int l) && l >= 1; levels = l; break;
                case "duration": ok = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float d) && d > 0 && float.IsFinite(d); duration = d; break;
                case "recipe": recipe = value; ok = value.Length > 0; break;
                case "size": ok = CommandLine.TryParseSize(value, out width, out height); break;
                case "clock": ok = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out clock) && clock >= DateTime.MinValue.Ticks && clock <= DateTime.MaxValue.Ticks; break;
                case "timezone": timeZone = value; break;
                case "file":
                {
                    int sp2 = value.IndexOf(' ');
                    string name = sp2 < 0 ? value : value[..sp2];
                    ok = IsCarriedName(name);
                    if (ok)
                    {
                        int n = 0;
                        var data = new byte[sp2 < 0 ? 0 : ((value.Length - sp2) * 3 / 4) + 3];
                        ok = sp2 > 0 && Convert.TryFromBase64String(value[(sp2 + 1)..], data, out n) && n <= MaxCarriedFile;
                        if (ok) files.Add((name, data[..n]));
                    }
                    break;
                }
                default: ok = false; break;
            }
            if (!ok)
            {
                error = $"replay {path} line {i + 1}: '{Shorten(line)}' cannot be used";
                return false;
            }
        }
        if (!sawFrames || version.Length == 0)
        {
            error = $"replay {path} has no {(version.Length == 0 ? "version line" : "frames")}; it was cut short before the first frame";
            return false;
        }

        var r = new ReplayFile
        {
            Version = version, Seed = seed, Autoplay = autoplay, Levels = levels, Duration = duration,
            Recipe = recipe.Length > 0 ? recipe : null, Width = width, Height = height, ClockTicks = clock,
            TimeZone = timeZone, Files = files,
        };
        int viewW = -1, viewH = -1;
        for (; i < usable; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                var rest = line[4..];
                int sp = rest.IndexOf(' ');
                if (sp > 0 && int.TryParse(rest[..sp], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    r.EndFrames = n;
                    r.EndReason = rest[(sp + 1)..];
                    if (n != r.Frames.Count) r.Truncation = $"its end line counts {n} frames but it holds {r.Frames.Count}";
                }
                else r.Truncation = $"line {i + 1} is not a valid end line";
                break;
            }
            if (!TryParseFrame(line, ref viewW, ref viewH, out var frame, out string problem))
            {
                r.Truncation = $"line {i + 1} cannot be played ({problem})";
                break;
            }
            r.Frames.Add(frame);
        }
        if (r.EndFrames == null && r.Truncation == null) r.Truncation = "it was cut short (no end line)";
        replay = r;
        error = "";
        return true;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "...";

    private static bool TryParseFrame(string line, ref int viewW, ref int viewH, out FrameInput frame, out string problem)
    {
        frame = default;
        var tokens = line.Split(' ');
        if (tokens.Length < 4) { problem = "fewer than four fields"; return false; }
        if (!TryFloat(tokens[0], out frame.FrameTime) || frame.FrameTime < 0 || frame.FrameTime > 1f) { problem = $"frame time '{Shorten(tokens[0])}'"; return false; }
        if (!TryCoord(tokens[1], out float x) || !TryCoord(tokens[2], out float y)) { problem = "pointer position"; return false; }
        if (tokens[3] is not ("0" or "1")) { problem = "pointer held is not 0 or 1"; return false; }
        frame.Pointer = PointerFrame.Idle;
        frame.Pointer.Position = new Vector2(x, y);
        frame.Pointer.Held = tokens[3] == "1";
        List<TouchPoint>? touches = null;
        for (int t = 4; t < tokens.Length; t++)
        {
            var tok = tokens[t];
            if (tok.Length < 2) { problem = $"field '{tok}'"; return false; }
            var body = tok[1..];
            switch (tok[0])
            {
                case 'k':
                    if (!int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out int k) || (k & ~(int)GameKeys.Back) != 0) { problem = $"keys '{Shorten(tok)}'"; return false; }
                    frame.Keys = (GameKeys)k;
                    break;
                case 'v':
                    if (!CommandLine.TryParseSize(body, out viewW, out viewH) && !TryParseView(body, out viewW, out viewH)) { problem = $"view size '{Shorten(tok)}'"; return false; }
                    break;
                case 'f':
                    if (body is not ("g" or "l")) { problem = $"focus '{Shorten(tok)}'"; return false; }
                    frame.Focus = body == "g" ? FocusEvent.Gained : FocusEvent.Lost;
                    break;
                case 't':
                {
                    var p = body.Split(',');
                    if (p.Length != 3 || !int.TryParse(p[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
                        || !TryCoord(p[1], out float tx) || !TryCoord(p[2], out float ty)) { problem = $"touch '{Shorten(tok)}'"; return false; }
                    touches ??= new List<TouchPoint>();
                    foreach (var other in touches)
                        if (other.Id == id) { problem = $"touch {id} twice"; return false; }
                    touches.Add(new TouchPoint(id, new Vector2(tx, ty)));
                    break;
                }
                default: problem = $"field '{Shorten(tok)}'"; return false;
            }
        }
        if (viewW < 1) { problem = "no view size before the first frame"; return false; }
        frame.ViewWidth = viewW;
        frame.ViewHeight = viewH;
        if (touches != null) frame.Pointer.Touches = touches.ToArray();
        problem = "";
        return true;
    }

    // views smaller than a window may be (a window shrunk to its minimum, letterboxed) are still views
    private static bool TryParseView(string text, out int w, out int h)
    {
        w = h = 0;
        var p = text.Split('x');
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) && w is >= 1 and <= 16384 && h is >= 1 and <= 16384;
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryCoord(string s, out float v) => TryFloat(s, out v) && MathF.Abs(v) < 1e6f;
}

/// <summary>Writes the run's input as it is played (see <see cref="ReplayFile"/>); each frame reaches the file at once, so a crash keeps what led to it.</summary>
public sealed class ReplayRecorder : IInputTape, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly string _path;
    private readonly Action<string> _warn;
    private readonly char[] _buffer = new char[64];
    private int _viewW = -1, _viewH = -1;
    private int _frames;
    private bool _failed;

    private ReplayRecorder(StreamWriter writer, string path, Action<string> warn)
    {
        _writer = writer;
        _path = path;
        _warn = warn;
    }

    /// <summary>True once a write failed (reported once); the game went on without recording.</summary>
    public bool Failed => _failed;

    /// <summary>Opens the file and writes the header; null with one line on <paramref name="warn"/> when the file cannot be written.</summary>
    public static ReplayRecorder? Start(string path, HostOptions options, int seed, DateTime clock, string dataDir, Action<string> warn)
    {
        StreamWriter writer;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) { warn($"purselle: cannot record to {path}: it is a folder"); return null; }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warn($"purselle: cannot record to {path}: {ex.Message}");
            return null;
        }
        var r = new ReplayRecorder(writer, path, warn);
        try
        {
            var inv = CultureInfo.InvariantCulture;
            writer.WriteLine(ReplayFile.Magic);
            writer.WriteLine("version " + ReplayFile.GameVersion);
            writer.WriteLine("seed " + seed.ToString(inv));
            writer.WriteLine("autoplay " + (options.Autoplay ? "1" : "0"));
            if (options.Levels is int l) writer.WriteLine("levels " + l.ToString(inv));
            if (options.Duration is float d) writer.WriteLine("duration " + d.ToString("R", inv));
            if (options.Recipe is string recipe) writer.WriteLine("recipe " + recipe.Trim().ToLowerInvariant());
            writer.WriteLine($"size {options.Width.ToString(inv)}x{options.Height.ToString(inv)}");
            writer.WriteLine("clock " + clock.Ticks.ToString(inv));
            writer.WriteLine("timezone " + TimeZoneInfo.Local.Id);
            foreach (var name in ReplayFile.CarriedFiles(dataDir))
            {
                byte[]? bytes;
                // checked on the open file: a FIFO swapped in would block, a device never end
                try { bytes = RegularFile.TryReadAllBytes(Path.Combine(dataDir, name), ReplayFile.MaxCarriedFile); }
                catch (FileRefusedException e)
                {
                    warn(e.TooLarge
                        ? $"purselle: warning: {name} is too large to carry in the replay; the replay starts without it"
                        : $"purselle: warning: {name} {e.Problem}; the replay starts without it");
                    continue;
                }
                if (bytes == null) continue;
                writer.WriteLine("file " + name + " " + Convert.ToBase64String(bytes));
            }
            writer.WriteLine("frames");
            writer.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"purselle: cannot record to {path}: {ex.Message}");
            writer.Dispose();
            return null;
        }
        return r;
    }

    public void BeforeDriver(ref FrameInput input) { }

    public void AfterDriver(ref FrameInput input)
    {
        if (_failed) return;
        try
        {
            Write(input.FrameTime); _writer.Write(' ');
            Write(input.Pointer.Position.X); _writer.Write(' ');
            Write(input.Pointer.Position.Y);
            _writer.Write(input.Pointer.Held ? " 1" : " 0");
            if (input.Keys != GameKeys.None) { _writer.Write(" k"); Write((int)input.Keys); }
            if (input.ViewWidth != _viewW || input.ViewHeight != _viewH)
            {
                _viewW = input.ViewWidth; _viewH = input.ViewHeight;
                _writer.Write(" v"); Write(_viewW); _writer.Write('x'); Write(_viewH);
            }
            if (input.Focus != FocusEvent.None) _writer.Write(input.Focus == FocusEvent.Gained ? " fg" : " fl");
            foreach (var t in input.Pointer.Touches ?? [])
            {
                _writer.Write(" t"); Write(t.Id); _writer.Write(',');
                Write(t.Position.X); _writer.Write(','); Write(t.Position.Y);
            }
            _writer.Write('\n');
            _writer.Flush();
            _frames++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex);
        }
    }

    /// <summary>The closing line: how many frames and why the run ended; a replay stops there with the same reason.</summary>
    public void Finish(string? endReason)
    {
        if (_failed) return;
        try
        {
            _writer.Write("end ");
            Write(_frames);
            _writer.Write(' ');
            _writer.Write((endReason ?? "unknown").Replace('\n', ' '));
            _writer.Write('\n');
            _writer.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex);
        }
    }

    private void Fail(Exception ex)
    {
        _failed = true;
        _warn($"purselle: the replay {_path} could not be written any further ({ex.Message}); the game goes on without recording");
    }

    private void Write(float v)
    {
        // the shortest text that reads back to the same float, without a string per number
        v.TryFormat(_buffer, out int n, default, CultureInfo.InvariantCulture);
        _writer.Write(_buffer, 0, n);
    }

    private void Write(int v)
    {
        v.TryFormat(_buffer, out int n, default, CultureInfo.InvariantCulture);
        _writer.Write(_buffer, 0, n);
    }

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { if (!_failed) Fail(ex); }
    }
}

/// <summary>
/// Plays a replay back: each frame's recorded input replaces the live one. A bot that recorded the run
/// plays along unseen (its pointer is replaced too), so its level report comes out the same.
/// </summary>
public sealed class ReplayPlayer : IFrameDriver, IInputTape
{
    private readonly ReplayFile _file;
    private int _next;
    private FrameInput _current;

    public ReplayPlayer(ReplayFile file, IFrameDriver? inner)
    {
        _file = file;
        Inner = inner;
    }

    /// <summary>The bot that played the recorded run, if it was one.</summary>
    public IFrameDriver? Inner { get; }

    public int FramesPlayed => _next;

    public bool Finished => _next >= _file.Frames.Count;

    /// <summary>The recorded run's end reason, or that the replay was cut short.</summary>
    public string EndReason => _file.Truncation == null && _file.EndReason != null
        ? _file.EndReason
        : $"the replay ended after {_file.Frames.Count} frames: {_file.Truncation}";

    public void BeforeDriver(ref FrameInput input)
    {
        _current = _file.Frames[_next++];
        input = _current;
    }

    public void BeforeFrame(in FrameContext frame, ref PointerFrame pointer) => Inner?.BeforeFrame(frame, ref pointer);

    public void AfterDriver(ref FrameInput input) => input.Pointer = _current.Pointer;
}

/// <summary>The data folder and time zone a replay starts from.</summary>
internal static class ReplaySetup
{
    /// <summary>Puts the recorded save files into the (empty) data folder; false with one line when the folder is not empty or cannot be written.</summary>
    public static bool PrepareFolder(ReplayFile replay, string dataDir, System.IO.TextWriter stdout, System.IO.TextWriter stderr)
    {
        try
        {
            // the lock this run holds on the folder does not count
            if (Directory.EnumerateFileSystemEntries(dataDir).Any(e => Path.GetFileName(e) != DataFolderLock.FileName))
            {
                stderr.WriteLine($"purselle: --replay needs an empty data folder, and {dataDir} is not empty (leave out --data-dir to replay in a new one)");
                return false;
            }
            foreach (var (name, data) in replay.Files)
            {
                var path = Path.Combine(dataDir, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, data);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"purselle: cannot prepare the data folder {dataDir} for the replay: {ex.Message}");
            return false;
        }
        stdout.WriteLine($"purselle: replaying {replay.Frames.Count} frames in data folder {dataDir}");
        return true;
    }

    /// <summary>Dates in the record are written in local time: the replay reads the clock in the recording's zone.</summary>
    public static void UseTimeZone(string id, System.IO.TextWriter stderr)
    {
        if (id.Length == 0 || TimeZoneInfo.Local.Id == id) return;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                TimeZoneInfo.FindSystemTimeZoneById(id);
                Environment.SetEnvironmentVariable("TZ", id);
                TimeZoneInfo.ClearCachedData();
                if (TimeZoneInfo.Local.Id == id) return;
            }
            catch (Exception ex) when (ex is TimeZoneNotFoundException or InvalidTimeZoneException) { }
        }
        stderr.WriteLine($"purselle: warning: the replay was recorded in time zone {id}; dates in the record may come out in {TimeZoneInfo.Local.Id} instead");
    }
}
