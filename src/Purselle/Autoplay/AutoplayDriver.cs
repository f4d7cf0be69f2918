using Purselle.Host;

namespace Purselle.Autoplay;

/// <summary>Plugs the bot into the host's frame loop: the bot's finger replaces the real pointer.</summary>
public sealed class AutoplayDriver : IFrameDriver
{
    private readonly AutoplayBot _bot;

    public AutoplayDriver(HostOptions options)
    {
        _bot = new AutoplayBot(options.Levels, options.ReportFile);
    }

    public AutoplayBot Bot => _bot;

    public bool Finished => _bot.Finished;

    public void BeforeFrame(in FrameContext frame, ref PointerFrame pointer)
    {
        _bot.BeforeFrame(frame.FrameTime);
        pointer.Position = _bot.Finger.Position;
        pointer.Held = _bot.Finger.Held;
        pointer.Touches = [];
    }
}
