using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>The frame loop without a window: fixed frames (1/60 s unless --frame-time says otherwise), as fast as the machine allows. Touches no raylib.</summary>
public static class HeadlessLoop
{
    public const float FrameTime = 1f / 60f;

    public static void Run(HostOptions options, RunMonitor monitor, IFrameDriver? driver)
    {
        var input = new InputBridge();
        float dt = options.FrameTime;
        while (!monitor.ShouldStop(driver, windowClosed: false))
        {
            var pointer = PointerFrame.Idle;
            driver?.BeforeFrame(new FrameContext(monitor.Frames, dt, (float)monitor.RunTime, true), ref pointer);
            input.Apply(pointer);
            World.Frame(dt);
            monitor.FrameDone(dt);
            Diagnostics.AfterFrame(dt);
        }
    }
}
