/*
 * Exercises audio sources, the host's event queue, mixer volumes and the loading of WAV clips.
 * Playback is judged from isPlaying and time while World.Advance moves engine time on, so no test
 * waits for real sound. AudioTests points Resources.ContentRoot at a temporary folder and fills it
 * with files built by Wav; PackagedSoundTests points it at the content folder beside the test
 * binaries. Both remember the previous root and put it back in Dispose.
 */
using System;
using System.IO;
using System.Text;
using Xunit;

namespace Zendrik.Engine.Tests;

public class AudioTests : IDisposable
{
    private readonly string _content;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _oldContent = Resources.ContentRoot;

    public AudioTests()
    {
        World.Reset();
        // Xunit constructs the class anew for each test, so the GUID gives every test a folder of
        // its own.
        _content = Path.Combine(Path.GetTempPath(), "zendrik-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_content, "Sounds"));
        Resources.ContentRoot = _content;
    }

    public void Dispose()
    {
        // Restored before the delete, so that a failing delete cannot leave the root pointing at
        // the temporary folder.
        Resources.ContentRoot = _oldContent;
        // A file still in use raises IOException and merely leaves the folder behind; other
        // exception types still surface.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a source that stays silent until a test starts it: the component is added without a
    /// clip, and playOnAwake is cleared before the clip is set.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Each row probes a 1 s clip near its expected end at 1 / |pitch| seconds. At pitch 0.5 that
    /// is 2 s, so it still plays after 1.9 s.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.95f, true)]
    [InlineData(1f, false, 1.05f, false)]
    [InlineData(2f, false, 0.45f, true)]   // twice as fast: half the time
    [InlineData(2f, false, 0.55f, false)]
    [InlineData(0.5f, false, 1.9f, true)]
    [InlineData(-2f, false, 0.55f, false)] // backwards at double speed takes as long as forwards
    [InlineData(1f, true, 5.3f, true)]     // looping plays on until stopped
    public void IsPlayingFollowsTheClipLengthAndPitch(float pitch, bool loop, float after, bool playing)
    {
        var s = Source(AudioClip.CreateSilent("pop", 1f));
        s.pitch = pitch;
        s.loop = loop;
        s.Play();
        Assert.True(s.isPlaying);
        World.Advance(after);
        Assert.Equal(playing, s.isPlaying);
    }

    [Fact]
    public void StopPauseAndPitchChangesMidwayKeepTheClockRight()
    {
        var s = Source(AudioClip.CreateSilent("music", 2f));
        s.loop = true;
        s.Play();
        World.Advance(0.5f);
        s.Stop();
        Assert.False(s.isPlaying);
        // Stop rewinds: the position is 0 again, not the 0.5 s that had been played.
        Assert.Equal(0f, s.time);

        s.loop = false;
        s.Play();
        World.Advance(0.5f);
        s.pitch = 3f;          // 1.5 s left at three times the speed: 0.5 s
        // Uses 0.45 s of the 0.5 s left; the further 0.1 s below then passes the end.
        World.Advance(0.45f);
        Assert.True(s.isPlaying);
        World.Advance(0.1f);
        Assert.False(s.isPlaying);

        s.pitch = 1f;
        s.Play();
        World.Advance(1f);
        s.Pause();
        Assert.False(s.isPlaying);
        // The pause outlasts the whole 2 s clip, so a clock that kept running would show here.
        // After UnPause 1 s is left, which the 1.1 s below uses up.
        World.Advance(5f);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.Equal(1f, s.time, 1);
        World.Advance(1.1f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void OneShotsCountAsPlayingAndADeactivatedSourceGoesQuiet()
    {
        var s = Source();
        var blip = AudioClip.CreateSilent("blip", 0.3f);
        // Pitch shortens a one-shot too: 0.3 s at 1.5 lasts 0.2 s, so it still sounds at 0.18 s
        // and is over at 0.23 s.
        s.pitch = 1.5f;
        s.PlayOneShot(blip);
        Assert.True(s.isPlaying);
        World.Advance(0.18f);
        Assert.True(s.isPlaying);
        World.Advance(0.05f);
        Assert.False(s.isPlaying);

        s.PlayOneShot(blip);
        // No time passes from here on, so silence after reactivation means the one-shot was
        // dropped and not just suspended.
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenAClonedSourceBecomesActive()
    {
        // The source on the template stays silent although it has a clip; the instantiated copy
        // starts by itself. playOnAwake is not set here, so the test relies on it being on by
        // default.
        var template = GameObject.CreateTemplate("Music");
        var ts = template.AddComponent<AudioSource>();
        ts.clip = AudioClip.CreateSilent("theme", 10f);
        ts.loop = true;
        var s = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(s.isPlaying);
        Assert.False(ts.isPlaying);
        Assert.NotEqual(ts.sourceId, s.sourceId);
    }

    [Fact]
    public void EventsAreQueuedForTheHostOnlyWhenCaptured()
    {
        var s = Source(AudioClip.CreateSilent("pop", 1f));
        // Played before capture is switched on, so this Play is missing from the queue and from
        // the list of kinds below.
        s.Play();
        Assert.Equal(0, AudioSystem.pendingEventCount);

        AudioSystem.captureEvents = true;
        s.pitch = 2f;
        s.mute = true;
        s.mute = true; // no change, no event
        s.PlayOneShot(AudioClip.CreateSilent("blip", 0.1f), 0.5f);
        s.Stop();
        var kinds = new System.Collections.Generic.List<AudioEventType>();
        // Draining the queue also empties it, so the overflow check below counts from zero.
        while (AudioSystem.TryDequeue(out var e))
        {
            Assert.Equal(s.sourceId, e.sourceId);
            kinds.Add(e.type);
            if (e.type == AudioEventType.OneShot) Assert.Equal(0.5f, e.volumeScale);
            // The Stop event carries the pitch in force when it was queued.
            if (e.type == AudioEventType.Stop) Assert.Equal(2f, e.pitch);
        }
        Assert.Equal(new[] { AudioEventType.Pitch, AudioEventType.Mute, AudioEventType.OneShot, AudioEventType.Stop }, kinds);

        // The values alternate between 0 and 0.5, so each write differs from the one before. Ten
        // more than the limit are made and the count stops at the limit; which events are dropped
        // is not tested.
        for (int i = 0; i < AudioSystem.MaxQueuedEvents + 10; i++) s.volume = (i % 2) * 0.5f;
        Assert.Equal(AudioSystem.MaxQueuedEvents, AudioSystem.pendingEventCount);
    }

    [Fact]
    public void MixerGroupsAndListenerScaleTheVolumeTheHostApplies()
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("Sfx");
        var s = Source();
        s.volume = 0.5f;
        s.outputAudioMixerGroup = sfx;
        // A gain in decibels becomes a factor of 10^(dB/20): -6.0206 dB is 0.5, and with the
        // source's own 0.5 that makes 0.25.
        sfx.volumeDb = -6.0206f;
        Assert.Equal(0.25f, s.effectiveVolume, 3);
        mixer.master.mute = true;
        Assert.Equal(0f, s.effectiveVolume);
        mixer.master.mute = false;
        // The exposed parameter is the group's name followed by "Volume". 0 dB is a factor of 1,
        // so the listener's 0.5 replaces the group's: 0.5 · 1 · 0.5 = 0.25.
        mixer.SetFloat("SfxVolume", 0f);
        AudioListener.volume = 0.5f;
        Assert.Equal(0.25f, s.effectiveVolume, 3);
        s.mute = true;
        Assert.Equal(0f, s.effectiveVolume);
    }

    /// <summary>
    /// Builds a WAV file in memory with silent samples. The defaults give plain PCM, and each
    /// optional argument lets a test change one property: the format code, the presence of the data
    /// chunk or the block align.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, int frames, int format = 1, bool withData = true, int? blockAlign = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int dataBytes = frames * channels * bits / 8;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + (withData ? dataBytes : 0));
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // This chunk holds just the four bytes of "INFO", so a loader has to skip by chunk size to
        // find the format; one that expects it at a fixed offset fails.
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        w.Write(4);
        w.Write(Encoding.ASCII.GetBytes("INFO")); // an unrelated chunk before the format
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(blockAlign ?? channels * bits / 8));
        w.Write((short)bits);
        if (withData)
        {
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(dataBytes);
            w.Write(new byte[dataBytes]);
        }
        return ms.ToArray();
    }

    [Fact]
    public void WavLoaderReadsTheLengthFromTheHeader()
    {
        // 11025 frames at 22050 per second last 0.5 s. The samples property counts frames, not the
        // 22050 separate values of the two channels.
        File.WriteAllBytes(Path.Combine(_content, "Sounds", "pop.wav"), Wav(2, 22050, 16, 11025));
        var clip = Resources.Load<AudioClip>("Sounds/pop");
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip!.length, 5);
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(11025, clip.samples);
        Assert.EndsWith("pop.wav", clip.sourcePath);

        // Format 3 is IEEE float; 96000 frames at 48000 per second last 2 s.
        File.WriteAllBytes(Path.Combine(_content, "Sounds", "float.wav"), Wav(1, 48000, 32, 96000, format: 3));
        Assert.Equal(2f, Resources.Load<AudioClip>("Sounds/float")!.length, 5);
    }

    [Theory]
    [InlineData("text", "not a WAV file")]
    [InlineData("nofmt", "no format chunk")]
    [InlineData("nodata", "no data chunk")]
    [InlineData("adpcm", "format 2")]
    [InlineData("bits", "12-bit")]
    [InlineData("align", "block align")]
    public void ABadWavIsAnErrorNamingTheFile(string kind, string message)
    {
        // Each kind has one defect for the loader to name, and also serves as the file name that
        // the message must contain. The default arm is "align": two 16-bit channels need 4 bytes
        // per frame, not 3.
        byte[] bytes = kind switch
        {
            "text" => Encoding.ASCII.GetBytes("hello, not a sound"),
            "nofmt" => Encoding.ASCII.GetBytes("RIFF\u0004\0\0\0WAVE"),
            "nodata" => Wav(1, 44100, 16, 10, withData: false),
            "adpcm" => Wav(1, 44100, 16, 10, format: 2),
            "bits" => Wav(1, 44100, 12, 10),
            _ => Wav(2, 44100, 16, 10, blockAlign: 3),
        };
        var file = Path.Combine(_content, "Sounds", kind + ".wav");
        File.WriteAllBytes(file, bytes);
        var ex = Assert.Throws<ResourceException>(() => Resources.Load<AudioClip>("Sounds/" + kind));
        Assert.Contains(kind + ".wav", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void ClipsMadeInCodeKnowTheirLength()
    {
        // The samples are interleaved, so 88200 values over 2 channels are 44100 frames, or 1 s.
        // Three values cannot be shared evenly by two channels, and a rate of 0 gives no length,
        // hence the two exceptions below.
        var clip = AudioClip.Create("tone", new float[44100 * 2], 2, 44100);
        Assert.Equal(1f, clip.length, 5);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("zero", new float[4], 1, 0));
    }
}

/// <summary>
/// Loads the sounds that ship with the tests through the normal resource path, to show that each is
/// found without its extension and has a usable length.
/// </summary>
public class PackagedSoundTests : IDisposable
{
    private readonly string _oldContent = Resources.ContentRoot;

    public PackagedSoundTests()
    {
        World.Reset();
        // other tests point the content folder elsewhere; read the packaged copy next to the tests
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    }

    public void Dispose() => Resources.ContentRoot = _oldContent;

    [Theory]
    [InlineData("sounds/music_loop")]
    [InlineData("sounds/paint_tick")]
    [InlineData("sounds/scrape")]
    [InlineData("sounds/task_complete")]
    public void PackagedSoundsLoadWithALength(string path)
    {
        var clip = Resources.LoadRequired<AudioClip>(path);
        // The lower bound catches a file that loads but whose length is read as nothing or nearly
        // nothing.
        Assert.True(clip.length > 0.01f, $"{path}: {clip.length} s");
        Assert.True(File.Exists(clip.sourcePath));
    }
}
