namespace Purselle.Host;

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
