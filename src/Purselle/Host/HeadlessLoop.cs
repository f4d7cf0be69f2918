using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>The frame loop without a window: fixed frames (1/60 s unless --frame-time says otherwise), as fast as the machine allows. Touches no raylib.</summary>
public static class HeadlessLoop
{
    public const float FrameTime = 1f / 60f;

    public static void Run(HostOptions options, RunMonitor monitor, IFrameDriver? driver, IInputTape? tape = null)
    {
        var input = new InputBridge();
        float dt = options.FrameTime;
        while (!monitor.ShouldStop(driver, windowClosed: false))
        {
            var frame = new FrameInput { FrameTime = dt, ViewWidth = Screen.width, ViewHeight = Screen.height, Pointer = PointerFrame.Idle };
            tape?.BeforeDriver(ref frame);
            driver?.BeforeFrame(new FrameContext(monitor.Frames, frame.FrameTime, (float)monitor.RunTime, true), ref frame.Pointer);
            tape?.AfterDriver(ref frame);
            frame.Apply(input);
            Diagnostics.Begin();
            World.Frame(frame.FrameTime);
            Diagnostics.End(Diagnostics.Span.Engine);
            monitor.FrameDone(frame.FrameTime);
            Diagnostics.AfterFrame(frame.FrameTime);
        }
    }
}
