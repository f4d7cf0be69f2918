using System;
using System.IO;
using System.Text;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;
using static System.FormattableString;

namespace Purselle.Host;

/// <summary>
/// Hidden run diagnostics, switched on by the environment variable PURSELLE_DIAG (comma-separated words):
/// "census" prints one line per finished level (managed heap after a full collection, scene objects, enabled
/// behaviours, pending invokes, routines, active tweens, physics bodies, touch handlers) for the soak script;
/// "save-stress" writes the player record and the preferences every frame for the kill script;
/// "timing" prints when the home screen first takes input (wall milliseconds since the process started, frames,
/// game seconds) and, per finished level, the wall and game time, frames and managed bytes allocated per
/// frame since the previous line; "quit-at-home" ends
/// the run on that first interactive home frame (the start-up benchmark); "frames" prints, every two seconds of
/// wall time, the average frame split into the engine frame, reading the world and drawing (in a window),
/// with the managed bytes allocated per frame; "no-batching" draws every renderer on its own (the renderer as it
/// was before chunk meshes, for comparisons); "no-facing" draws chunk meshes whole; "no-flat" draws a large
/// mesh's cell quads one by one instead of joined; "shot-compare" writes each
/// window screenshot three times more from the same frame: chunks whole and quads not joined (FILE.whole.png), no chunks (FILE.single.png)
/// and chunks in full detail however small (FILE.full.png); "no-lod" keeps chunks in full detail; "frames" also
/// counts the chunks drawn as plain boxes (coarse=);
/// "clicks" says whether the window's mouse-button hook is in place, and prints each queued press or release
/// handed to the game while the button itself is already the other way (a click shorter than a frame);
/// "no-click-hook" leaves the hook out (the button read from raylib's state alone, for comparisons);
/// "fonts" prints how long the fontconfig look-up took and each Chinese, Japanese or Korean face as it is loaded
/// (weight, glyphs, milliseconds).
/// Off unless asked for; costs nothing then.
/// </summary>
public static class Diagnostics
{
    public const string Variable = "PURSELLE_DIAG";

    private static bool _census, _saveStress, _timing, _quitAtHome, _homeDone, _frameLines;
    private static long _spanStart, _lineStart, _lineAllocated;
    private static readonly double[] _spans = new double[3];
    private static readonly long[] _spanBytes = new long[3];
    private static long _spanAllocStart;
    private static int _lineFrames;
    private static long _triangles, _draws, _batched, _chunks, _culled, _coarse;

    /// <summary>What the last frame drew, summed into the next "frames" line.</summary>
    public static void Drawn(int draws, long triangles, int batched, int chunks, int culled, int coarse = 0)
    {
        if (!_frameLines) return;
        _draws += draws; _triangles += triangles; _batched += batched; _chunks += chunks; _culled += culled; _coarse += coarse;
    }

    /// <summary>Parts of a frame that "frames" reports.</summary>
    public enum Span { Engine, Collect, Draw }

    /// <summary>"no-batching": every renderer drawn on its own, as before chunk meshes (for comparisons).</summary>
    public static bool NoBatching { get; private set; }

    /// <summary>"no-facing": chunk meshes drawn whole, leaving the faces turned away to the GPU's culling (for comparisons).</summary>
    public static bool NoFacing { get; private set; }

    /// <summary>"no-flat": a large mesh's coplanar cell quads are drawn as they are, not joined (for comparisons).</summary>
    public static bool NoFlat { get; private set; }

    /// <summary>"no-lod": chunks keep the full cube shapes however small they show (for comparisons).</summary>
    public static bool NoLod { get; private set; }

    /// <summary>"shot-compare": every window screenshot also drawn with chunks whole and with every renderer on its own.</summary>
    public static bool ShotCompare { get; private set; }

    /// <summary>"clicks": a line on the mouse-button hook, and one for each short click's press and release handed over.</summary>
    public static bool Clicks { get; private set; }

    /// <summary>"no-click-hook": the mouse button is read from raylib's state alone, as before the hook (for comparisons).</summary>
    public static bool NoClickHook { get; private set; }
    /// <summary>"fonts": a line per font look-up and CJK face load.</summary>
    public static bool FontLines { get; private set; }

    /// <summary>Writes a "fonts" line when they were asked for.</summary>
    public static void FontLine(string line)
    {
        if (FontLines) _out.WriteLine("fonts: " + line);
    }

    /// <summary>True when per-frame timing lines were asked for (the window loop then times its parts).</summary>
    public static bool FrameLines => _frameLines;
    private static int _levelsSeen, _saves, _homeSeenFrames, _frames;
    private static double _markWallMs, _markGame, _game;
    private static int _markFrames;
    private static long _markAllocated;
    private static TextWriter _out = TextWriter.Null;
    private static Func<int> _levelsCompleted = () => 0;

    public static void Configure(TextWriter output, Func<int> levelsCompleted)
    {
        _levelsCompleted = levelsCompleted;
        var words = (Environment.GetEnvironmentVariable(Variable) ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        _census = Array.IndexOf(words, "census") >= 0;
        _saveStress = Array.IndexOf(words, "save-stress") >= 0;
        _timing = Array.IndexOf(words, "timing") >= 0;
        _quitAtHome = Array.IndexOf(words, "quit-at-home") >= 0;
        _frameLines = Array.IndexOf(words, "frames") >= 0;
        NoBatching = Array.IndexOf(words, "no-batching") >= 0;
        NoFacing = Array.IndexOf(words, "no-facing") >= 0;
        NoFlat = Array.IndexOf(words, "no-flat") >= 0;
        NoLod = Array.IndexOf(words, "no-lod") >= 0;
        ShotCompare = Array.IndexOf(words, "shot-compare") >= 0;
        Clicks = Array.IndexOf(words, "clicks") >= 0;
        NoClickHook = Array.IndexOf(words, "no-click-hook") >= 0;
        FontLines = Array.IndexOf(words, "fonts") >= 0;
        _lineStart = 0;
        _lastFrame = 0;
        _lineFrames = 0;
        Array.Clear(_spans);
        _levelsSeen = _saves = _homeSeenFrames = _frames = 0;
        _homeDone = false;
        _markGame = _game = 0;
        _markWallMs = 0;
        _markFrames = 0;
        _markAllocated = 0;
        _out = output;
    }

    /// <summary>Starts timing a part of the frame (cheap, and nothing at all unless "frames" is on).</summary>
    public static void Begin()
    {
        if (!_frameLines) return;
        _spanAllocStart = GC.GetAllocatedBytesForCurrentThread();
        _spanStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public static void End(Span span)
    {
        if (!_frameLines) return;
        _spans[(int)span] += System.Diagnostics.Stopwatch.GetElapsedTime(_spanStart).TotalMilliseconds;
        _spanBytes[(int)span] += GC.GetAllocatedBytesForCurrentThread() - _spanAllocStart;
    }

    public static void AfterFrame(float dt)
    {
        _frames++;
        _game += dt;
        if (_frameLines) FrameLine();
        if ((_timing || _quitAtHome) && !_homeDone) WatchHome();
        if (_census || _timing)
        {
            int levels = _levelsCompleted();
            if (levels != _levelsSeen)
            {
                _levelsSeen = levels;
                if (_timing)
                {
                    double now = WallMs();
                    long allocated = GC.GetTotalAllocatedBytes();
                    int frames = _frames - _markFrames;
                    _out.WriteLine(Invariant($"diag level-time level={levels} wall-ms={now - _markWallMs:0.0} game-s={_game - _markGame:0.00} ") +
                                   Invariant($"frames={frames} alloc-per-frame={(allocated - _markAllocated) / Math.Max(1, frames)}"));
                    _markWallMs = now;
                    _markGame = _game;
                    _markFrames = _frames;
                    _markAllocated = allocated;
                }
                if (_census) _out.WriteLine(CensusLine(levels));
            }
        }
        if (_saveStress) SaveEverything();
    }

    private static long _lastFrame;
    private static double _worstMs;
    private static int _gc0, _gc1, _gc2;
    private static TimeSpan _gcPause;

    private static void MarkCollections()
    {
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _gcPause = GC.GetTotalPauseDuration();
    }

    private static void FrameLine()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // the longest frame of the line: a one-off stall hides in an average
        double frameMs = _lastFrame == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
        _lastFrame = now;
        if (_lineStart == 0) { _lineStart = now; _lineAllocated = allocated; Array.Clear(_spans); Array.Clear(_spanBytes); _lineFrames = 0; _worstMs = 0; MarkCollections(); return; }
        _lineFrames++;
        _worstMs = Math.Max(_worstMs, frameMs);
        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(_lineStart, now).TotalMilliseconds;
        if (wall < 2000) return;
        int f = _lineFrames;
        _out.WriteLine(Invariant($"diag frames={f} fps={f * 1000 / wall:0.0} frame-ms={wall / f:0.00} worst-ms={_worstMs:0.0} gc={GC.CollectionCount(0) - _gc0}/{GC.CollectionCount(1) - _gc1}/{GC.CollectionCount(2) - _gc2} gc-pause-ms={(GC.GetTotalPauseDuration() - _gcPause).TotalMilliseconds:0.0} engine-ms={_spans[0] / f:0.00} collect-ms={_spans[1] / f:0.00} ") +
                       Invariant($"draw-ms={_spans[2] / f:0.00} draws={_draws / f} triangles={_triangles / f} batched={_batched / f} chunks={_chunks / f} coarse={_coarse / f} culled={_culled / f} ") +
                       Invariant($"alloc-per-frame={(allocated - _lineAllocated) / f} (engine {_spanBytes[0] / f}, collect {_spanBytes[1] / f}, draw {_spanBytes[2] / f})"));
        Array.Clear(_spanBytes);
        _draws = _triangles = _batched = _chunks = _culled = _coarse = 0;
        _lineStart = now;
        _lineAllocated = allocated;
        _lineFrames = 0;
        _worstMs = 0;
        MarkCollections();
        Array.Clear(_spans);
        // the line itself was made after the count: the next line starts after it
        _lineAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    private static double WallMs() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>
    /// The home screen takes input from the frame after it is first seen active (its Start, which subscribes
    /// to touches, runs at the beginning of the next frame).
    /// </summary>
    private static void WatchHome()
    {
        var home = EngineObject.FindObjectOfType<Zendrik.ScrapeGame.HomeScreen>();
        if (home == null || !home.isActiveAndEnabled || (Zendrik.InputManager.Instance?.HandlerCount ?? 0) == 0)
        {
            _homeSeenFrames = 0;
            return;
        }
        if (++_homeSeenFrames < 2) return;
        _homeDone = true;
        _markWallMs = WallMs();
        _markGame = _game;
        _markFrames = _frames;
        _markAllocated = GC.GetTotalAllocatedBytes();
        if (_timing) _out.WriteLine(Invariant($"diag home-interactive wall-ms={_markWallMs:0.0} frames={_frames} game-s={_game:0.00}"));
        if (_quitAtHome) Application.Quit();
    }

    public static string CensusLine(int level)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        var (objects, behaviours, invokes, routines) = World.Census();
        int handlers = Zendrik.InputManager.Instance?.HandlerCount ?? 0;
        return $"diag level={level} heap={heap} objects={objects} behaviours={behaviours} invokes={invokes} routines={routines} " +
               $"tweens={Tweens.TotalActive} bodies={Physics.bodyCount} handlers={handlers}";
    }

    /// <summary>
    /// Both files change every frame, and the preference value's length follows the counter, so a reader can
    /// tell a complete file (counter and padding agree) from a mixture.
    /// </summary>
    private static void SaveEverything()
    {
        _saves++;
        PlayerPrefs.SetInt("diag.saves", _saves);
        PlayerPrefs.SetString("diag.pad", new string('x', _saves % 4000));
        PlayerPrefs.Save();
        var record = Zendrik.UserDataController.getController();
        if (record.userData == null) return;
        record.userData.primaryCurrency = _saves;
        record.SaveToLocal();
    }
}
