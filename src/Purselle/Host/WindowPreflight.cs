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

    // An X server resets when its last client leaves, and a connection tried meanwhile fails: the check's own
    // connection stays open until the window has one of its own (Release), and a failed try is repeated
    // for a moment in case another program just left.
    private static nint _lib, _display, _close;

    private const int OpenTries = 10;
    private const int OpenPauseMs = 50;

    /// <summary>Opens a connection with Xlib and keeps it until <see cref="Release"/>; true when Xlib itself is missing (GLFW will say more).</summary>
    private static bool CanOpenX11()
    {
        if (_display != 0) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return true;
        }
        for (int i = 0; i < OpenTries; i++)
        {
            if (i > 0) System.Threading.Thread.Sleep(OpenPauseMs);
            var display = ((delegate* unmanaged<sbyte*, nint>)open)(null);
            if (display == 0) continue;
            _lib = lib;
            _display = display;
            _close = close;
            return true;
        }
        NativeLibrary.Free(lib);
        return false;
    }

    /// <summary>Closes the check's connection, once the window holds its own.</summary>
    public static void Release()
    {
        if (_display == 0) return;
        ((delegate* unmanaged<nint, int>)_close)(_display);
        NativeLibrary.Free(_lib);
        _display = _lib = _close = 0;
    }
}
