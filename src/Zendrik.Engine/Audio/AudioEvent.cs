namespace Zendrik.Engine;

public enum AudioEventType
{
    Play = 0,
    Stop = 1,
    Pause = 2,
    UnPause = 3,
    OneShot = 4,
    Pitch = 5,
    Volume = 6,
    Mute = 7,
    Loop = 8,
    Seek = 9,
    /// <summary>The source is gone; the host drops its voices.</summary>
    Destroyed = 10,
}

/// <summary>One change for the host's mixer. The source's settings at the time travel with it.</summary>
public readonly struct AudioEvent
{
    public AudioEvent(AudioEventType type, AudioSource source, AudioClip? clip, float volumeScale, float volume, float pitch, bool mute, bool loop, float time)
    {
        this.type = type; this.source = source; sourceId = source.sourceId; this.clip = clip; this.volumeScale = volumeScale;
        this.volume = volume; this.pitch = pitch; this.mute = mute; this.loop = loop; this.time = time;
    }

    public readonly AudioEventType type;
    public readonly AudioSource source;
    public readonly int sourceId;
    /// <summary>The clip to start (Play, OneShot) or the source's clip.</summary>
    public readonly AudioClip? clip;
    /// <summary>The one-shot's volume scale (1 otherwise).</summary>
    public readonly float volumeScale;
    public readonly float volume;
    public readonly float pitch;
    public readonly bool mute;
    public readonly bool loop;
    /// <summary>Start position in the clip, seconds (Play, Seek).</summary>
    public readonly float time;
}
