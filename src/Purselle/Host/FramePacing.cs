using System;

namespace Purselle.Host;

/// <summary>
/// How fast the window draws. On the desktop it follows the display (vsync) unless told otherwise; the
/// game's own target (30 fps, a battery choice on phones) applies only on a low-end setting, and
/// <c>--fps-cap N</c> sets the rate outright (0 = as fast as possible). Where vsync does not pace the
/// frames (a virtual display, a driver that ignores it), the monitor's refresh rate becomes the cap.
/// </summary>
public sealed class FramePacing
{
    /// <summary>The preference that asks for the game's low-end frame rate on the desktop too.</summary>
    public const string LowEndKey = "Purselle.LowEnd";

    private const int Probe = 90, Skip = 15;
    private readonly int? _cap;
    private readonly bool _lowEnd;
    private int _frames;
    private double _time;

    public FramePacing(int? fpsCap, bool lowEnd)
    {
        _cap = fpsCap;
        _lowEnd = lowEnd && fpsCap == null;
        Vsync = fpsCap == null && !_lowEnd;
    }

    /// <summary>The window asks the driver to wait for the display.</summary>
    public bool Vsync { get; }

    /// <summary>True once the first frames showed that vsync does not pace them.</summary>
    public bool VsyncIneffective { get; private set; }

    /// <summary>The frame cap to apply now (0: none; the display paces the frames).</summary>
    public int Cap(int gameTarget, int refreshRate)
    {
        int refresh = refreshRate > 0 ? refreshRate : 60;
        if (_cap is int c) return c;
        if (_lowEnd) return gameTarget > 0 ? gameTarget : refresh;
        return VsyncIneffective ? refresh : 0;
    }

    /// <summary>Watches the first frames: far shorter than the display's period means nothing waits for it.</summary>
    public void Observe(float frameTime, int refreshRate)
    {
        if (!Vsync || VsyncIneffective || _frames >= Probe + Skip) return;
        if (++_frames <= Skip) return;
        _time += frameTime;
        if (_frames < Probe + Skip) return;
        double average = _time / Probe;
        int refresh = refreshRate > 0 ? refreshRate : 60;
        VsyncIneffective = average < 0.6 / refresh;
    }
}
