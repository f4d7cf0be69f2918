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
