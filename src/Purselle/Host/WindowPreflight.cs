using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Purselle.Host;

/// <summary>
/// Checks made before raylib is touched at all: raylib's window set-up does not survive a display that
/// cannot be reached (it crashes), so the display is tried first.
/// </summary>
public static unsafe class WindowPreflight
{
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x) && string.IsNullOrWhiteSpace(wayland))
        {
            reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        if (!string.IsNullOrWhiteSpace(x))
        {
            if (CanOpenX11()) return true;
            if (string.IsNullOrWhiteSpace(wayland))
            {
                reason = $"the X display '{x}' cannot be opened";
                return false;
            }
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var socket = Path.IsPathRooted(wayland!) ? wayland! : Path.Combine(runtime ?? "", wayland!);
        if (File.Exists(socket) || !string.IsNullOrWhiteSpace(x)) return true;
        reason = $"the Wayland display '{wayland}' cannot be found";
        return false;
    }

    /// <summary>Opens and closes a connection with Xlib; true when Xlib itself is missing (GLFW will say more).</summary>
    private static bool CanOpenX11()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return true;
            var display = ((delegate* unmanaged<sbyte*, nint>)open)(null);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
