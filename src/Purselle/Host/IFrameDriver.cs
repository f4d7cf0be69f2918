using System;

namespace Purselle.Host;

/// <summary>What a driver knows about the frame about to run.</summary>
public readonly record struct FrameContext(int FrameIndex, float FrameTime, float RunTime, bool Headless);

/// <summary>
/// Called before every World.Frame, after the host has read the real pointer. A driver may replace the
/// pointer (a bot plays through the same input as a finger) and may ask the run to end.
/// </summary>
public interface IFrameDriver
{
    void BeforeFrame(in FrameContext frame, ref PointerFrame pointer);

    /// <summary>True once the driver considers the run finished (for example after the requested levels).</summary>
    bool Finished { get; }
}

/// <summary>Where frame drivers come from; the autoplay bot registers its factory here.</summary>
public static class FrameDrivers
{
    /// <summary>Builds the bot for --autoplay; null while no bot is part of the build.</summary>
    public static Func<HostOptions, IFrameDriver>? AutoplayFactory { get; set; }

    public static IFrameDriver? Create(HostOptions options, Action<string> warn)
    {
        if (!options.Autoplay) return null;
        if (AutoplayFactory != null) return AutoplayFactory(options);
        warn("purselle: warning: --autoplay is not available in this build; the pointer stays with the player");
        return null;
    }
}
