using System;
using System.IO;
using Raylib_cs;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>Opening the window, with the failure reported as one line.</summary>
internal static class Window
{
    /// <summary>How this window paces its frames (set when it opens).</summary>
    public static FramePacing Pacing { get; private set; } = new(null, false);

    /// <summary>True when multisampling was left off because the GL renderer is a software rasteriser.</summary>
    public static bool AutoMsaaOff { get; private set; }

    public static bool Open(HostOptions options, TextWriter stderr)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // a software rasteriser shades every sample: without MSAA it keeps a 3,000-cube bag above 60 fps
        AutoMsaaOff = !options.NoMsaa && !options.ForceMsaa && SoftwareGlExpected();
        bool msaa = !options.NoMsaa && !AutoMsaaOff;
        Pacing = new FramePacing(options.FpsCap, options.LowEnd || PlayerPrefs.GetInt(FramePacing.LowEndKey, 0) == 1);
        var flags = ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (Pacing.Vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Purselle");
        WindowPreflight.Release(); // the window's own connection keeps the X server from resetting now
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("purselle: the window could not be opened (no usable display or OpenGL 3.3); run with --headless, or under a virtual display: xvfb-run -a purselle ...");
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        SetIcon(stderr);
        if (options.Fullscreen)
        {
            StartWindowed = Placement();
            ToggleFullscreen();
        }
        else if (!options.SizeGiven && WindowPlacement.TryLoad(out var saved, out bool wasFullscreen))
        {
            var r = WindowPlacement.Restore(saved, Monitors(), 90, 160);
            Raylib.SetWindowSize(r.Width, r.Height);
            Raylib.SetWindowPosition(r.X, r.Y);
            // the windowed place is kept as restored, not as the full screen it opens in
            StartWindowed = r;
            if (wasFullscreen) ToggleFullscreen();
        }
        else
        {
            FitToMonitor(options);
            StartWindowed = Placement();
        }
        return true;
    }

    /// <summary>The window's place before any full screen at start: what is saved if the run never leaves full screen.</summary>
    public static DesktopRect StartWindowed { get; private set; }

    /// <summary>Full screen as borderless, on the window's monitor: no video mode change, and the window comes back where it was.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public static DesktopRect Placement()
    {
        var p = Raylib.GetWindowPosition();
        return new DesktopRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static System.Collections.Generic.List<DesktopRect> Monitors()
    {
        var list = new System.Collections.Generic.List<DesktopRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new DesktopRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>The title bar and task switcher show the packaged icon; a missing file only costs the icon.</summary>
    private static void SetIcon(TextWriter stderr)
    {
        string file = Path.Combine(Resources.ContentRoot, "icons", "purselle-64.png");
        if (!File.Exists(file))
        {
            stderr.WriteLine($"purselle: warning: window icon {file} not found");
            return;
        }
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0) { stderr.WriteLine($"purselle: warning: window icon {file} could not be read"); return; }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Whether OpenGL will be Mesa's software rasteriser: asked for by LIBGL_ALWAYS_SOFTWARE, or a Linux
    /// machine without any GPU device node (DRI render nodes, NVIDIA, WSL's GPU), as under Xvfb in CI.
    /// </summary>
    internal static bool SoftwareGlExpected()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (File.Exists("/dev/nvidia0") || File.Exists("/dev/dxg")) return false;
        return !(Directory.Exists("/dev/dri") && Directory.GetFiles("/dev/dri", "renderD*").Length > 0);
    }

    /// <summary>A window taller or wider than the screen is scaled down (same shape) to nine tenths of it.</summary>
    private static void FitToMonitor(HostOptions options)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float k = Math.Min(1f, Math.Min(0.9f * mw / options.Width, 0.9f * mh / options.Height));
        if (k >= 1f) return;
        Raylib.SetWindowSize(Math.Max(90, (int)(options.Width * k)), Math.Max(160, (int)(options.Height * k)));
    }
}
