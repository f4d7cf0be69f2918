/*
 * Keeps one surviving set of audio sources and plays or mutes them. Awake lets the first copy
 * claim the shared instance and take the music source from its own object, while a later copy
 * destroys its object. Start then begins the music and applies the saved sound preference to all
 * three channels. The play methods ignore a missing source or clip.
 */
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The three sound channels (music, cube sound, task jingle); kept across scene loads.</summary>
public class ScrapeAudioHandler : Behaviour
{
    public static ScrapeAudioHandler? instance { get => S.instance; set => S.instance = value; }

    public AudioSource? cachedTaskAudioSource;
    public AudioSource? cachedTaskCompleteAudioSource;
    public AudioSource? cachedBgAudioSource;

    public static ScrapeAudioHandler? GetInstance() => instance;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        instance = this;
        cachedBgAudioSource = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        // A rejected copy is destroyed too, and must leave the survivor's registration in place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        cachedBgAudioSource?.Play();
        bool muted = !SoundPreference.IsSoundOn();
        ToggleMuteSfx(muted);
        if (cachedBgAudioSource != null) cachedBgAudioSource.mute = muted;
    }

    /// <summary>The cube channel never overlaps itself: a sound that comes while one plays is dropped.</summary>
    public void PlayTaskSound(AudioClip? clip, float pitch)
    {
        var src = cachedTaskAudioSource;
        if (src == null || clip == null) return;
        if (src.isPlaying) return;
        src.pitch = pitch;
        src.clip = clip;
        src.Play();
    }

    /// <summary>
    /// Unlike PlayTaskSound it has no isPlaying check, so a jingle is started even while an earlier
    /// one sounds.
    /// </summary>
    public void PlayTaskCompleteSound(AudioClip? clip, float pitch)
    {
        var src = cachedTaskCompleteAudioSource;
        if (src == null || clip == null) return;
        src.pitch = pitch;
        src.PlayOneShot(clip);
    }

    /// <summary>
    /// Covers the cube and jingle channels only; music has its own switch, so either can be muted
    /// alone.
    /// </summary>
    public void ToggleMuteSfx(bool isSfxMuted)
    {
        if (cachedTaskAudioSource != null) cachedTaskAudioSource.mute = isSfxMuted;
        if (cachedTaskCompleteAudioSource != null) cachedTaskCompleteAudioSource.mute = isSfxMuted;
    }

    public void ToggleMuteMusic(bool isMusicMuted)
    {
        if (cachedBgAudioSource != null) cachedBgAudioSource.mute = isMusicMuted;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public ScrapeAudioHandler? instance;
    }
}
