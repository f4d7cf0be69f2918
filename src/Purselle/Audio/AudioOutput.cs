using System;
using System.Collections.Generic;
using Raylib_cs;

namespace Purselle.Audio;

/// <summary>
/// raylib's audio device. Without a device (or with --mute) it stays silent and the game runs exactly
/// the same, since whether a source plays is decided by the engine, not by the device.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public bool Audible { get; private set; }

    public static AudioOutput Open(bool mute, Action<string> warn)
    {
        var a = new AudioOutput();
        if (mute) return a;
        if (!DeviceLikely())
        {
            warn("purselle: warning: no audio device found; the game runs silent");
            return a;
        }
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) a.Audible = true;
        else warn("purselle: warning: no audio device could be opened; the game runs silent");
        return a;
    }

    /// <summary>
    /// On Linux, asking ALSA for a device that is not there floods the terminal with library errors; look
    /// for a sound server socket or a sound card first.
    /// </summary>
    public static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (System.IO.File.Exists(System.IO.Path.Combine(runtime, "pulse", "native")) || System.IO.File.Exists(System.IO.Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return System.IO.Directory.Exists("/dev/snd") && System.IO.Directory.GetFiles("/dev/snd", "pcmC*").Length > 0;
        }
        catch (Exception ex) when (ex is System.IO.IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!Audible) return;
        Raylib.CloseAudioDevice();
        Audible = false;
    }
}
