using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>The frame loop without a window: fixed 1/60 s frames, as fast as the machine allows. Touches no raylib.</summary>
public static class HeadlessLoop
{
    public const float FrameTime = 1f / 60f;

    public static void Run(HostOptions options, RunMonitor monitor, IFrameDriver? driver)
    {
        var input = new InputBridge();
        while (!monitor.ShouldStop(driver, windowClosed: false))
        {
            var pointer = PointerFrame.Idle;
            driver?.BeforeFrame(new FrameContext(monitor.Frames, FrameTime, (float)monitor.RunTime, true), ref pointer);
            input.Apply(pointer);
            World.Frame(FrameTime);
            monitor.FrameDone(FrameTime);
        }
    }
}
