using System;

namespace Zendrik.Engine;

/// <summary>
/// Plays clips. Whether it is playing is worked out by the engine from game time, the clip's length and
/// |pitch| (a looping clip plays until stopped; pitch 0 holds the sound), so the game behaves the same with or
/// without a sound device. One-shots count as playing until the longest of them has ended.
/// Every change the host must hear about goes into <see cref="AudioSystem"/>'s event queue.
/// </summary>
public sealed class AudioSource : Behaviour, IRegistered
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;

    public bool playOnAwake = true;
    /// <summary>0 = flat (2D), 1 = fully positional (3D); the host may ignore it.</summary>
    public float spatialBlend;
    public int priority = 128;
    public AudioMixerGroup? outputAudioMixerGroup;

    [NonSerialized] private bool _playing;      // the main clip is running (or paused)
    [NonSerialized] private bool _paused;
    [NonSerialized] private double _startTime;  // game time at which _startPos was current
    [NonSerialized] private float _startPos;    // clip seconds
    [NonSerialized] private float _pausedPos;
    [NonSerialized] private double _oneShotEnd = double.NegativeInfinity;
    [NonSerialized] private int _registrySlot = -1;
    int IRegistered.RegistrySlot { get => _registrySlot; set => _registrySlot = value; }
    private static int _nextId { get => S._nextId; set => S._nextId = value; }
    [NonSerialized] private readonly int _id = ++_nextId;

    /// <summary>Stable id for the host's voice bookkeeping.</summary>
    public int sourceId => _id;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Emit(AudioEventType.Volume, null, 1f);
        }
    }

    /// <summary>Playback rate, -3..3 (negative plays backwards; the length is the same).</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = Math.Clamp(float.IsNaN(value) ? 1f : value, -3f, 3f);
            if (p == _pitch) return;
            // keep the position continuous across the rate change
            if (_playing && !_paused) { _startPos = PositionAt(Now); _startTime = Now; }
            _pitch = p;
            Emit(AudioEventType.Pitch, null, 1f);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            Emit(AudioEventType.Mute, null, 1f);
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            if (_playing && !_paused) { _startPos = PositionAt(Now); _startTime = Now; }
            _loop = value;
            Emit(AudioEventType.Loop, null, 1f);
        }
    }

    /// <summary>True while the clip or a one-shot is sounding (a paused source is not playing).</summary>
    public bool isPlaying
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            if (Now < _oneShotEnd) return true;
            return MainPlaying();
        }
    }

    public bool isPaused => _playing && _paused;

    /// <summary>Position in the main clip, seconds.</summary>
    public float time
    {
        get
        {
            if (!_playing) return _startPos;
            if (_paused) return _pausedPos;
            return MainPlaying() ? WrapPosition(PositionAt(Now)) : 0f;
        }
        set
        {
            float len = _clip?.length ?? 0f;
            float t = Math.Clamp(value, 0f, len);
            _startPos = t;
            _pausedPos = t;
            _startTime = Now;
            if (_playing) Emit(AudioEventType.Seek, _clip, 1f);
        }
    }

    /// <summary>Linear gain the host should apply: volume × mixer channels × listener volume (0 when muted).</summary>
    public float effectiveVolume =>
        _mute ? 0f : _volume * (outputAudioMixerGroup?.linearVolume ?? 1f) * AudioListener.volume;

    private static double Now => Time.time;

    private float Rate => MathF.Abs(_pitch);

    private float PositionAt(double now) => _startPos + (float)(Math.Max(0.0, now - _startTime) * Rate);

    private float WrapPosition(float p)
    {
        float len = _clip?.length ?? 0f;
        if (len <= 0f) return 0f;
        if (_loop) { p %= len; if (p < 0) p += len; return p; }
        return Math.Clamp(p, 0f, len);
    }

    private bool MainPlaying()
    {
        if (!_playing || _paused || _clip == null) return false;
        if (_loop || Rate == 0f) return true;
        return PositionAt(Now) < _clip.length;
    }

    /// <summary>Plays the clip from the start (or from <see cref="time"/> when it was set while stopped).</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source ('{name}').");
            return;
        }
        float from = _playing ? 0f : WrapPosition(_startPos);
        if (!_loop && _clip.length > 0 && from >= _clip.length) from = 0f;
        _playing = true;
        _paused = false;
        _startPos = from;
        _startTime = Now;
        Emit(AudioEventType.Play, _clip, 1f);
    }

    /// <summary>Plays after a delay of game time; the source counts as playing during the delay.</summary>
    public void PlayDelayed(float delay)
    {
        Play();
        if (_playing) _startTime = Now + Math.Max(0f, delay);
    }

    /// <summary>Plays a clip once over whatever is playing; it counts towards <see cref="isPlaying"/> for its length at the current pitch.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source ('{name}').");
            return;
        }
        double end = Rate == 0f ? double.PositiveInfinity : Now + oneShot.length / Rate;
        if (end > _oneShotEnd) _oneShotEnd = end;
        Emit(AudioEventType.OneShot, oneShot, Math.Max(0f, volumeScale));
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        bool was = _playing || Now < _oneShotEnd;
        _playing = false;
        _paused = false;
        _startPos = 0f;
        _pausedPos = 0f;
        _oneShotEnd = double.NegativeInfinity;
        if (was) Emit(AudioEventType.Stop, _clip, 1f);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _pausedPos = time;
        _paused = true;
        Emit(AudioEventType.Pause, _clip, 1f);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _startPos = _pausedPos;
        _startTime = Now;
        Emit(AudioEventType.UnPause, _clip, 1f);
    }

    private void Emit(AudioEventType type, AudioClip? c, float scale)
    {
        if (!AudioSystem.captureEvents) return;
        AudioSystem.Enqueue(new AudioEvent(type, this, c, scale, _volume, _pitch, _mute, _loop, type == AudioEventType.Seek ? time : _startPos));
    }

    internal override void OnEngineActivated()
    {
        AudioSystem.Sources.Add(this);
        if (playOnAwake && _clip != null) Play();
    }

    internal override void OnEngineDeactivated()
    {
        // a source switched off goes quiet, as a muted device would
        Stop();
        AudioSystem.Sources.Remove(this);
    }

    internal override void OnEngineDestroyed()
    {
        if (_playing) Stop();
        AudioSystem.Sources.Remove(this);
        Emit(AudioEventType.Destroyed, null, 1f);
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public int _nextId;
    }
}
