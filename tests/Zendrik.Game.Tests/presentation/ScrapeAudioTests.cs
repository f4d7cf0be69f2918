/*
 * Plays the game scene and reads the captured audio events to check music, cube sounds and
 * completion jingles. Most tests drain the event log just before the action under test, because it
 * also holds what earlier steps played, and then filter the new events by channel. The task
 * channel plays one sound at a time and drops what comes meanwhile, so tests that expect a second
 * cube sound first let the channel run out.
 */
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The three sound channels of the game scene and the cube sounds the tasks play on them.</summary>
public class ScrapeAudioTests
{
    private static readonly VoxelModel Small = PlayScene.Block("audio_small", 6, 3);

    /// <summary>
    /// Read from the static instance at each use, so it is valid only once a PlayScene has started
    /// the game scene.
    /// </summary>
    private static ScrapeAudioHandler Handler => ScrapeAudioHandler.instance!;

    /// <summary>
    /// A null leaves the preference key unwritten. The last row stores sound as on and is still
    /// muted, so the forced mute wins over the stored choice.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)] // a fresh install has sound
    [InlineData(1, false, false)]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)] // muted for the run from the command line
    public void At_start_the_music_plays_and_the_preference_decides_whether_all_channels_are_muted(int? stored, bool forceMuted, bool muted)
    {
        try
        {
            // Set before the scene is built, because the handler decides on muting as it starts.
            // The flag is static, so the finally block clears it.
            SoundPreference.ForceMuted = forceMuted;
            using var s = new PlayScene(Small, record: _ => { if (stored is int v) PlayerPrefs.SetInt(SoundPreference.Key, v); });
            var h = Handler;
            Assert.True(h.cachedBgAudioSource!.isPlaying);
            Assert.True(h.cachedBgAudioSource.loop);
            Assert.Equal(muted, h.cachedBgAudioSource.mute);
            Assert.Equal(muted, h.cachedTaskAudioSource!.mute);
            Assert.Equal(muted, h.cachedTaskCompleteAudioSource!.mute);

            // The effects switch covers both the task and the completion channel; the music has
            // its own switch and is not touched by the first call.
            h.ToggleMuteSfx(true);
            h.ToggleMuteMusic(false);
            Assert.True(h.cachedTaskAudioSource.mute);
            Assert.True(h.cachedTaskCompleteAudioSource.mute);
            Assert.False(h.cachedBgAudioSource.mute);
        }
        finally { SoundPreference.ForceMuted = false; }
    }

    [Fact]
    public void The_handler_survives_the_next_game_scene_whose_own_copy_goes_and_the_music_is_not_restarted()
    {
        using var s = new PlayScene(Small);
        var h = Handler;
        // Emptied before the load, so an earlier start of the music cannot be taken for a restart.
        PlayScene.DrainSounds();
        SceneManager.LoadSceneImmediate(GameSetup.RegularSceneIndex);
        World.Advance(0.2f);
        Assert.Same(h, ScrapeAudioHandler.instance);
        Assert.Single(EngineObject.FindObjectsOfType<ScrapeAudioHandler>());
        Assert.True(h.cachedBgAudioSource!.isPlaying);
        Assert.DoesNotContain(PlayScene.DrainSounds(), e => e.type == AudioEventType.Play && ReferenceEquals(e.source, h.cachedBgAudioSource));
    }

    [Fact]
    public void A_cube_sound_that_comes_while_one_plays_is_dropped_and_the_task_jingle_plays_over_it()
    {
        using var s = new PlayScene(Small);
        var h = Handler;
        // The clip sets the timeline: at 0 and 0.3 seconds the channel is busy, and at 0.55
        // seconds it is free.
        var longClip = AudioClip.CreateSilent("long", 0.5f);
        PlayScene.DrainSounds();

        h.PlayTaskSound(longClip, 1f);
        h.PlayTaskSound(AudioContent.PaintTick, 2f);
        World.Advance(0.3f);
        h.PlayTaskSound(AudioContent.PaintTick, 2f);
        var cube = PlayScene.CubeSounds(PlayScene.DrainSounds());
        Assert.Same(longClip, Assert.Single(cube).clip);
        // A dropped request must not change the pitch of the sound that is still playing.
        Assert.Equal(1f, h.cachedTaskAudioSource!.pitch);

        h.PlayTaskCompleteSound(AudioContent.TaskComplete, 1f);
        var jingle = Assert.Single(PlayScene.CompletionSounds(PlayScene.DrainSounds()));
        Assert.Same(AudioContent.TaskComplete, jingle.clip);
        Assert.True(h.cachedTaskAudioSource.isPlaying); // the cube sound goes on

        World.Advance(0.25f); // the long clip is over
        Assert.False(h.cachedTaskAudioSource.isPlaying);
        h.PlayTaskSound(AudioContent.PaintTick, 1.5f);
        var next = Assert.Single(PlayScene.CubeSounds(PlayScene.DrainSounds()));
        Assert.Same(AudioContent.PaintTick, next.clip);
        Assert.Equal(1.5f, next.pitch);
    }

    [Fact]
    public void Two_cubes_painted_in_one_physics_step_make_one_sound()
    {
        using var s = new PlayScene(Small);
        var task = s.WaitFor<ScrapCubePaintTask>();
        // Sorted by height and then from left to right, so the first two cubes are neighbours in
        // the bottom row.
        var cubes = PlayScene.Cubes(task.scrapeObject!).OrderBy(c => c.transform.position.Y).ThenBy(c => c.transform.position.X).ToList();
        // on the edge between two neighbours of the bottom row
        var edge = (cubes[0].transform.position + cubes[1].transform.position) / 2f;
        PlayScene.DrainSounds();
        new Finger().Press(edge);
        Assert.Equal(2, task.paintedCubes.Count);
        var sounds = PlayScene.CubeSounds(PlayScene.DrainSounds());
        Assert.Single(sounds);
        Assert.Equal(1f, sounds[0].pitch);
        // Both cubes receive their pitch, although only one of them was heard.
        Assert.All(task.paintedCubes, c => Assert.Equal(1f, c.GetComponent<AudioObject>()!.pitch));
    }

    [Fact]
    public void The_last_cube_plays_the_jingle_first_then_its_own_sound_in_its_new_colour()
    {
        // The gaps between the cubes let each press paint exactly one, so the last cube can be
        // held back.
        using var s = new PlayScene(PlayScene.Block("audio_spaced_paint", 3, 2, spaced: true));
        var task = s.WaitFor<ScrapCubePaintTask>();
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        var finger = new Finger();
        foreach (var c in cubes.Take(cubes.Count - 1))
        {
            finger.Press(c.transform.position);
            finger.Lift();
        }
        Assert.Equal(cubes.Count - 1, task.paintedCubes.Count);
        // Without this wait the last cube's sound could be dropped behind the one before it.
        World.Advance(AudioContent.PaintTick!.length + 0.05f); // the cube channel is free
        PlayScene.DrainSounds();

        var last = cubes[^1];
        finger.Press(last.transform.position);
        Assert.True(task.IsComplete());
        Assert.True(last.GetComponent<PaintCube>()!.isPainted);
        var events = PlayScene.DrainSounds();
        var jingle = Assert.Single(PlayScene.CompletionSounds(events));
        var cube = Assert.Single(PlayScene.CubeSounds(events));
        // A single press causes both events. The jingle has a channel of its own, so it does not
        // block the cube sound that follows.
        Assert.True(events.IndexOf(jingle) < events.IndexOf(cube));
        Assert.Same(AudioContent.PaintTick, cube.clip);
        Assert.Equal(1f, cube.pitch);
        finger.Lift();
    }

    [Fact]
    public void A_scrape_pitch_at_its_ceiling_plays_the_cube_sound_two_and_a_half_times_as_fast()
    {
        using var s = new PlayScene(PlayScene.Block("audio_spaced", 4, 2, spaced: true));
        var task = s.ToScrape();
        // The pitch goes up before the sound is played: one removed cube takes 2.49 to 2.5, and
        // that is the pitch heard.
        task.startSFXPitch = 2.49f; // one step below the ceiling
        var cube = PlayScene.Cubes(task.scrapeObject!)[0];
        PlayScene.DrainSounds();
        var finger = new Finger();
        finger.Press(cube.transform.position);
        Finger.Step();
        Assert.Equal(1, task.cubesRemoved);
        Assert.Equal(2.5f, task.sfxPitch);
        var played = Assert.Single(PlayScene.CubeSounds(PlayScene.DrainSounds()));
        Assert.Equal(2.5f, played.pitch);
        Assert.Same(AudioContent.Scrape, played.clip);

        // busy for the clip's length at 2.5 times speed, then free
        var src = Handler.cachedTaskAudioSource!;
        // A faster pitch shortens the playing time: a clip of 0.5 seconds would last 0.2. The
        // channel is checked shortly before and shortly after that moment.
        float length = AudioContent.Scrape!.length / 2.5f;
        World.Advance(length - 0.05f);
        Assert.True(src.isPlaying);
        World.Advance(0.1f);
        Assert.False(src.isPlaying);
    }
}
