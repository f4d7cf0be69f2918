/*
 * Writes a run to a line-based text file: a header with seed, options, clock, time zone and
 * carried save files, then a line per frame, then an end line. Start opens the file and returns a
 * recorder only once the whole header is out. AfterDriver then appends each frame, Finish adds the
 * end line, and Dispose closes the file, so Finish has to come before Dispose. The first failed
 * write sets a flag that silences the later ones, so a full disk costs the recording and not the
 * run.
 */
using System;
using System.Globalization;
using System.IO;
using System.Text;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>Writes the run's input as it is played (see <see cref="ReplayFile"/>); each frame reaches the file at once, so a crash keeps what led to it.</summary>
public sealed class ReplayRecorder : IInputTape, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly string _path;
    private readonly Action<string> _warn;
    /// <summary>
    /// Scratch space shared by both number writers; an int needs at most 11 characters, and a
    /// float's shortest text also fits.
    /// </summary>
    private readonly char[] _buffer = new char[64];
    /// <summary>
    /// Last view size written. Starting at -1 makes the first frame differ, so its line carries a
    /// size.
    /// </summary>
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
            // Create empties an existing file, and FileShare.Read lets others read it during the
            // run. No byte order mark is written, so the magic line starts at the first byte, and
            // line ends are the same on every platform.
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
            // Optional settings get a line only when they were given, so a missing line means "not
            // set" and not zero.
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
                // Base64 contains no spaces or line breaks, so a file of any content stays one
                // line with three fields, at four characters per three bytes.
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

    /// <summary>
    /// Nothing is recorded here because the driver may still replace the pointer; the tape has to
    /// hold what the game really receives.
    /// </summary>
    public void BeforeDriver(ref FrameInput input) { }

    public void AfterDriver(ref FrameInput input)
    {
        if (_failed) return;
        try
        {
            // A first frame of 0.016 s, pointer held at (120, 300.5) in a 540x960 view, becomes
            // "0.016 120 300.5 1 v540x960". The first four fields are in every line; the lettered
            // ones appear only when they have something to say.
            Write(input.FrameTime); _writer.Write(' ');
            Write(input.Pointer.Position.X); _writer.Write(' ');
            Write(input.Pointer.Position.Y);
            _writer.Write(input.Pointer.Held ? " 1" : " 0");
            if (input.Keys != GameKeys.None) { _writer.Write(" k"); Write((int)input.Keys); }
            // Size is written only on change, so a reader must carry the last one forward.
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
            // Flushing per frame hands the line to the operating system, which keeps it even if
            // the process dies.
            _writer.Flush();
            // Counted after the flush, so the end line's total covers only frames written whole.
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
            // A line break in the reason would split the closing line, so it becomes a space: "end
            // 1200 the game quit".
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
        // Set before warning; AfterDriver, Finish and Dispose check it, which keeps the warning to
        // one.
        _failed = true;
        _warn($"purselle: the replay {_path} could not be written any further ({ex.Message}); the game goes on without recording");
    }

    /// <summary>
    /// Invariant culture gives a point as decimal mark and no group separators, so the commas
    /// between touch fields stay unambiguous.
    /// </summary>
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
        // Closing flushes what is still buffered and can fail too; that is reported only if no
        // earlier write was.
        try { _writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { if (!_failed) Fail(ex); }
    }
}
