using System;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zendrik.Engine;

namespace Purselle.Audio;

/// <summary>
/// raylib's audio device. Without a device (or with --mute) it stays silent and the game runs exactly
/// the same, since whether a source plays is decided by the engine, not by the device.
/// </summary>
internal sealed partial class AudioOutput : IDisposable
{
    /// <summary>
    /// Frames in each half of a music stream's buffer (about 0.19 s at 44.1 kHz). raylib's default is a
    /// thirtieth of a second, refilled once a frame: any frame slower than that ran the stream dry and left a
    /// gap of silence, heard as a click. This much survives the slowest frames of a loaded machine.
    /// </summary>
    public const int MusicBufferFrames = 8192;

    public bool Audible { get; private set; }

    /// <summary>Opening the device was tried and failed (not set for --mute).</summary>
    public bool NoDevice { get; private set; }

    public static AudioOutput Open(bool mute, Action<string> warn) => Open(mute, warn, TryInitDevice);

    /// <summary>The decision, with the device's opening passed in so tests can make it fail.</summary>
    internal static AudioOutput Open(bool mute, Action<string> warn, Func<bool> initDevice)
    {
        var a = new AudioOutput();
        if (mute) return a;
        if (initDevice())
        {
            a.Audible = true;
            AudioSystem.deviceAvailable = true;
            return a;
        }
        a.NoDevice = true;
        AudioSystem.deviceAvailable = false;
        warn("purselle: warning: no sound device could be opened (no PulseAudio, PipeWire or ALSA output answered); the game runs silent");
        return a;
    }

    /// <summary>
    /// Asks raylib (miniaudio: PulseAudio, then ALSA, ...) for the default output. ALSA prints its own errors
    /// straight to the terminal while the backends are tried; they are kept off the terminal, and one line
    /// of ours says what happened instead.
    /// </summary>
    private static bool TryInitDevice()
    {
        using (StderrSilencer.Begin())
            Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        return true;
    }

    public void Dispose()
    {
        if (!Audible) return;
        Raylib.CloseAudioDevice();
        Audible = false;
    }

    /// <summary>Points file descriptor 2 at /dev/null for a moment (Linux and macOS).</summary>
    private readonly partial struct StderrSilencer : IDisposable
    {
        private readonly int _saved;
        private StderrSilencer(int saved) => _saved = saved;

        public static StderrSilencer Begin()
        {
            if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return new StderrSilencer(-1);
            try
            {
                Console.Error.Flush();
                int saved = dup(2);
                if (saved < 0) return new StderrSilencer(-1);
                int nul = open("/dev/null", 1 /* O_WRONLY */);
                if (nul < 0) { close(saved); return new StderrSilencer(-1); }
                dup2(nul, 2);
                close(nul);
                return new StderrSilencer(saved);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return new StderrSilencer(-1);
            }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, 2);
            close(_saved);
        }

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
        [LibraryImport("libc")] private static partial int dup(int fd);
        [LibraryImport("libc")] private static partial int dup2(int fd, int fd2);
        [LibraryImport("libc")] private static partial int close(int fd);
    }
}
