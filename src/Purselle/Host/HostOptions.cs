using System.Collections.Generic;

namespace Purselle.Host;

/// <summary>One screenshot request: write the window to <see cref="File"/> once game time reaches <see cref="At"/>.</summary>
public readonly record struct ScreenshotRequest(string File, float At);

/// <summary>Everything the command line decided, in one place; the frame loops read nothing else.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int Width { get; init; } = Zendrik.Engine.Screen.DefaultWidth;
    public int Height { get; init; } = Zendrik.Engine.Screen.DefaultHeight;
    public bool Fullscreen { get; init; }
    /// <summary>--size was given: the window opens at that size, not where the last run left it.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Single-sampled window; software renderers run about twice as fast without multisampling.</summary>
    public bool NoMsaa { get; init; }

    /// <summary>Multisample even on a software renderer (where it is left off by default).</summary>
    public bool ForceMsaa { get; init; }
    public bool Mute { get; init; }
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];
    public bool ShowFps { get; init; }
    public string? Recipe { get; init; }
    public string? ReportFile { get; init; }
    /// <summary>Null: follow the display (vsync), or the game's own target with <see cref="LowEnd"/>; 0: uncapped.</summary>
    public int? FpsCap { get; init; }
    /// <summary>Draw at the game's low-end target (30 fps) instead of following the display.</summary>
    public bool LowEnd { get; init; }
    /// <summary>Quit once this much game time has passed (null: run until the game or the player ends it).</summary>
    public float? Duration { get; init; }
    /// <summary>Length of every headless frame in seconds (the window follows the clock instead).</summary>
    public float FrameTime { get; init; } = HeadlessLoop.FrameTime;
    public bool Bench { get; init; }
    public int BenchCubes { get; init; } = 3000;
    public bool Demo { get; init; }
    /// <summary>Write the run's input to this replay file as it is played.</summary>
    public string? RecordFile { get; init; }
    /// <summary>Play this replay file back instead of reading the player's input.</summary>
    public string? ReplayFile { get; init; }
}
