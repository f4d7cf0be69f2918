using System;

namespace Zendrik.Engine;

/// <summary>One mixer channel: a volume in decibels and a mute switch; its parents' settings apply too.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>Decibels (0 = unchanged, -80 = silent).</summary>
    public float volumeDb;
    public bool mute;

    /// <summary>Linear gain of this group and its parents (0 when any is muted).</summary>
    public float linearVolume
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.parent)
            {
                if (x.mute) return 0f;
                g *= x.volumeDb <= -80f ? 0f : MathF.Pow(10f, x.volumeDb / 20f);
            }
            return g;
        }
    }
}
