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
    private readonly Dictionary<string, Sound> _sounds = new();

    public bool Audible { get; private set; }

    public static AudioOutput Open(bool mute, Action<string> warn)
    {
        var a = new AudioOutput();
        if (mute) return a;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) a.Audible = true;
        else warn("purselle: warning: no audio device could be opened; the game runs silent");
        return a;
    }

    /// <summary>The sound of a file, loaded once; null when silent or unreadable.</summary>
    public Sound? SoundFor(string file)
    {
        if (!Audible) return null;
        if (_sounds.TryGetValue(file, out var s)) return s;
        s = Raylib.LoadSound(file);
        if (s.FrameCount == 0) return null;
        _sounds[file] = s;
        return s;
    }

    public void Dispose()
    {
        if (!Audible) return;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        Audible = false;
    }
}
