/*
 * Turns the audio events queued by the engine into raylib calls, with one lasting voice per source
 * id and a separate list of one-shot aliases. Update first drains the queue through Handle, then
 * refreshes each voice's volume, feeds its stream and clears out finished one-shots and voices
 * whose source is gone. Sample data is loaded once per clip and cached on the clip itself, while
 * voices hold only aliases or streams of their own.
 */
using System;
using System.Collections.Generic;
using Raylib_cs;
using Zendrik.Engine;

namespace Purselle.Audio;

/// <summary>
/// Makes the engine's audio sources audible: drains the engine's audio events each frame and drives raylib
/// voices (one per source, plus short-lived one-shot voices). Long file clips stream as music. The engine
/// decides what is playing; this only follows it, so a missing device changes nothing in the game.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>File clips at least this long stream from disk instead of loading whole.</summary>
    public const float StreamSeconds = 8f;

    /// <summary>
    /// Cached in the clip's hostData. A streaming clip fills only Path and leaves Sound at its
    /// default, so Sound may be used or unloaded only when Streams is false.
    /// </summary>
    private sealed class ClipData { public Sound Sound; public bool Streams; public string? Path; }

    /// <summary>
    /// At most one of Alias and Music is set, because Bind releases both before assigning either;
    /// with neither set the voice stays silent.
    /// </summary>
    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip? Clip;
        public Sound? Alias;
        public Music? Music;
        public bool Loop, Paused, Playing;
    }

    private readonly AudioOutput _output;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Sound> _oneShots = new();
    private readonly List<ClipData> _clips = new();
    private readonly List<int> _dead = new();

    /// <summary>
    /// Without an audible output Update returns before draining, so event capture is switched off
    /// to match.
    /// </summary>
    public AudioPlayer(AudioOutput output)
    {
        _output = output;
        AudioSystem.captureEvents = output.Audible;
    }

    public void Update()
    {
        if (!_output.Audible) return;
        while (AudioSystem.TryDequeue(out var e)) Handle(e);

        foreach (var (id, v) in _voices)
        {
            if (v.Source == null) { _dead.Add(id); continue; } // destroyed source
            float vol = v.Source.effectiveVolume;
            if (v.Music is { } music)
            {
                Raylib.SetMusicVolume(music, vol);
                if (v.Playing && !v.Paused) Raylib.UpdateMusicStream(music);
            }
            else if (v.Alias is { } s)
            {
                Raylib.SetSoundVolume(s, vol);
                // raylib's sounds do not loop; start them again while the engine says the source still plays
                if (v.Playing && v.Loop && !v.Paused && !Raylib.IsSoundPlaying(s) && v.Source.isPlaying) Raylib.PlaySound(s);
            }
        }
        // Dead voices are dropped after the loop, so the dictionary is not changed while it is
        // being enumerated.
        foreach (var id in _dead) Drop(id);
        _dead.Clear();

        // Walks backwards so that RemoveAt shifts only entries already checked.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(_oneShots[i])) { Raylib.UnloadSoundAlias(_oneShots[i]); _oneShots.RemoveAt(i); }
    }

    private void Handle(in AudioEvent e)
    {
        var v = VoiceFor(e);
        // Only the size of the pitch is used, with a floor above zero: -1.5 becomes 1.5 and 0
        // becomes 0.01.
        float pitch = MathF.Max(0.01f, MathF.Abs(e.pitch));
        float vol = e.mute ? 0 : (e.source != null ? e.source.effectiveVolume : e.volume);
        switch (e.type)
        {
            case AudioEventType.Play:
                Bind(v, e.clip);
                v.Loop = e.loop; v.Paused = false; v.Playing = true;
                if (v.Music is { } m)
                {
                    // Music is a struct, so the flag is set on a copy and stored back; otherwise
                    // Update would pass the old Looping value to UpdateMusicStream.
                    var mm = m; mm.Looping = e.loop; v.Music = mm;
                    Raylib.SetMusicPitch(mm, pitch); Raylib.SetMusicVolume(mm, vol);
                    Raylib.PlayMusicStream(mm);
                    if (e.time > 0) Raylib.SeekMusicStream(mm, e.time);
                }
                else if (v.Alias is { } s)
                {
                    Raylib.SetSoundPitch(s, pitch); Raylib.SetSoundVolume(s, vol);
                    Raylib.PlaySound(s);
                }
                break;
            case AudioEventType.OneShot:
                if (e.clip != null && Load(e.clip) is { Streams: false } data)
                {
                    // An alias shares the clip's samples but plays on its own, so shots of one
                    // clip can overlap. Its volume is fixed here, and Update unloads it once it
                    // stops.
                    var shot = Raylib.LoadSoundAlias(data.Sound);
                    Raylib.SetSoundPitch(shot, pitch);
                    Raylib.SetSoundVolume(shot, vol * e.volumeScale);
                    Raylib.PlaySound(shot);
                    _oneShots.Add(shot);
                }
                break;
            case AudioEventType.Stop:
                v.Playing = false;
                if (v.Music is { } ms) Raylib.StopMusicStream(ms);
                if (v.Alias is { } ss) Raylib.StopSound(ss);
                break;
            case AudioEventType.Pause:
                v.Paused = true;
                if (v.Music is { } mp) Raylib.PauseMusicStream(mp);
                if (v.Alias is { } sp) Raylib.PauseSound(sp);
                break;
            case AudioEventType.UnPause:
                v.Paused = false;
                if (v.Music is { } mu) Raylib.ResumeMusicStream(mu);
                if (v.Alias is { } su) Raylib.ResumeSound(su);
                break;
            case AudioEventType.Pitch:
                if (v.Music is { } mpi) Raylib.SetMusicPitch(mpi, pitch);
                if (v.Alias is { } spi) Raylib.SetSoundPitch(spi, pitch);
                break;
            case AudioEventType.Loop:
                v.Loop = e.loop;
                if (v.Music is { } ml) { var m2 = ml; m2.Looping = e.loop; v.Music = m2; }
                break;
            case AudioEventType.Seek:
                if (v.Music is { } mk) Raylib.SeekMusicStream(mk, e.time);
                break;
            case AudioEventType.Destroyed:
                Drop(e.sourceId);
                break;
                // volume and mute are read from the source every frame
        }
    }

    private Voice VoiceFor(in AudioEvent e)
    {
        if (!_voices.TryGetValue(e.sourceId, out var v))
            _voices[e.sourceId] = v = new Voice { Source = e.source };
        return v;
    }

    /// <summary>
    /// Replaying the same clip keeps the alias or stream already held. A clip that failed to load
    /// leaves both null, so the next Play tries it again.
    /// </summary>
    private void Bind(Voice v, AudioClip? clip)
    {
        if (ReferenceEquals(v.Clip, clip) && (v.Alias != null || v.Music != null)) return;
        Release(v);
        v.Clip = clip;
        if (clip == null || Load(clip) is not { } data) return;
        if (data.Streams)
        {
            var music = Raylib.LoadMusicStream(data.Path!);
            if (music.FrameCount > 0) v.Music = music;
        }
        else v.Alias = Raylib.LoadSoundAlias(data.Sound);
    }

    /// <summary>
    /// Returns the cached entry or builds one: long files are only recorded by path, since each
    /// voice opens its own stream in Bind, short files load whole, and clips without a path are
    /// built from their samples. Returns null, caching nothing, when no frames were loaded.
    /// </summary>
    private ClipData? Load(AudioClip clip)
    {
        if (clip.hostData is ClipData d) return d;
        d = new ClipData();
        if (clip.sourcePath != null && clip.length >= StreamSeconds)
        {
            d.Streams = true;
            d.Path = clip.sourcePath;
        }
        else if (clip.sourcePath != null)
        {
            d.Sound = Raylib.LoadSound(clip.sourcePath);
        }
        else if (clip.data is { Length: > 0 } samples && clip.channels > 0 && clip.frequency > 0)
        {
            fixed (float* p = samples)
            {
                // SampleCount is per channel: 88,200 floats in stereo give 44,100.
                // LoadSoundFromWave copies the samples, so the array need only stay pinned for
                // this call.
                var wave = new Wave { SampleCount = (uint)(samples.Length / clip.channels), SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p };
                d.Sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        if (!d.Streams && d.Sound.FrameCount == 0) return null;
        clip.hostData = d;
        _clips.Add(d);
        return d;
    }

    /// <summary>
    /// Fields are nulled after unloading, so a second call does nothing and Bind sees the voice as
    /// empty.
    /// </summary>
    private static void Release(Voice v)
    {
        if (v.Music is { } m) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); v.Music = null; }
        if (v.Alias is { } s) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); v.Alias = null; }
    }

    private void Drop(int sourceId)
    {
        if (!_voices.Remove(sourceId, out var v)) return;
        Release(v);
    }

    /// <summary>
    /// Aliases go before the sounds whose samples they share. Call this before disposing the
    /// AudioOutput, which clears Audible and would make this return without unloading anything.
    /// </summary>
    public void Dispose()
    {
        if (!_output.Audible) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _oneShots) Raylib.UnloadSoundAlias(s);
        _oneShots.Clear();
        foreach (var c in _clips) if (!c.Streams) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        AudioSystem.captureEvents = false;
    }
}
