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
