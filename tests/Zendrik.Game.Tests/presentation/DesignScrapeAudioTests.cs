/*
 * Runs the Atelier recipe in the game scene and checks the sounds that two of its scrape tasks
 * make. BootAtelier starts the level, Reach completes tasks by force until the wanted one is
 * running, Sweep drags a finger over up to eight pieces, and AssertScrapeSounds judges the
 * captured events. The selected recipe is static state that outlives a test, so both tests select
 * "regular" again in a finally block.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The atelier's two scrape steps, played in the real game scene with the finger: their pieces sound as they fall.</summary>
public class DesignScrapeAudioTests
{
    /// <summary>
    /// The recipe has to be selected before the loading scene starts the game. Returns once the
    /// level has a current task, and fails if none appears within 3 seconds.
    /// </summary>
    private static Level BootAtelier()
    {
        GameSetup.Install();
        ScrapeDesignLevelTweekMachine.SelectRecipe("Atelier");
        SceneManager.LoadSceneImmediate(GameSetup.LoadingSceneIndex);
        GameManager.GetInstance()!.CheckAndStartGame();
        Assert.True(GameManagerTests.RunUntilScene(GameSetup.RegularSceneIndex));
        AudioSystem.captureEvents = true;
        Assert.True(World.RunUntil(() => GameController.GetInstance()?.currentPlayingLevel?.currentPlayingTask != null, 3f));
        return GameController.GetInstance()!.currentPlayingLevel!;
    }

    /// <summary>
    /// Waits up to 8 seconds for each task. One that is not a T is completed by force so that the
    /// level moves on to the next; a T is returned after a further 0.6 seconds of play.
    /// </summary>
    private static T Reach<T>(Level level) where T : Task
    {
        while (true)
        {
            // Waiting for a task that is executing and not yet complete keeps the loop from
            // forcing the same task twice while the level is changing over.
            Assert.True(World.RunUntil(() => level.currentPlayingTask is { } t && !t.IsComplete() && t.isActiveAndEnabled && PlayScene.Executing(t), 8f),
                $"stuck at {level.currentPlayingTask?.GetType().Name}");
            if (level.currentPlayingTask is T found) { World.Advance(0.6f); return found; }
            level.currentPlayingTask!.ForceComplete();
        }
    }

    /// <summary>Sweeps the finger over every piece in turn; the cube-channel sounds it made, in order.</summary>
    private static List<AudioEvent> Sweep(IEnumerable<GameObject> pieces, System.Func<int> removed)
    {
        PlayScene.DrainSounds();
        var sounds = new List<AudioEvent>();
        var finger = new Finger();
        bool down = false;
        // The list is copied first, because knocking pieces off can change the hierarchy that the
        // lazy query walks.
        foreach (var p in pieces.ToList())
        {
            // An earlier contact may already have destroyed or hidden this piece.
            if (p == null || !p.activeInHierarchy) continue;
            // Only the first live piece gets a press; the rest are reached by moving, so the sweep
            // is one unbroken stroke.
            if (!down) { finger.Press(p.transform.position); down = true; }
            else finger.MoveTo(p.transform.position);
            Finger.Step();
            sounds.AddRange(PlayScene.CubeSounds(PlayScene.DrainSounds()));
            World.Advance(AudioContent.Scrape!.length + 0.02f); // the cube channel is free again
        }
        finger.Lift();
        Assert.True(removed() > 0, "the sweep knocked nothing off");
        return sounds;
    }

    private static void AssertScrapeSounds(List<AudioEvent> sounds, float start)
    {
        Assert.True(sounds.Count >= 3, $"{sounds.Count} scrape sounds");
        Assert.All(sounds, e => Assert.Same(AudioContent.Scrape, e.clip));
        // the pitch climbs from the task's start with each piece
        Assert.True(sounds[0].pitch > start && sounds[0].pitch < start + 0.2f, $"first pitch {sounds[0].pitch}");
        // Each pitch must be strictly higher than the one before, so a repeated pitch fails too.
        for (int i = 1; i < sounds.Count; i++) Assert.True(sounds[i].pitch > sounds[i - 1].pitch, $"pitch {i}: {sounds[i].pitch} after {sounds[i - 1].pitch}");
    }

    [Fact]
    public void The_mould_pieces_sound_with_the_scrape_clip_at_a_rising_pitch()
    {
        using var w = new GameWorld();
        try
        {
            var level = BootAtelier();
            var task = Reach<DesignInvertScrapeTask>(level);
            var mould = task.designObject!.DesignInvert.parent!.transform.Cast<Transform>().Select(t => t.gameObject).Take(8);
            var sounds = Sweep(mould, () => task.cubesRemoved);
            AssertScrapeSounds(sounds, task.startSFXPitch);
        }
        finally { ScrapeDesignLevelTweekMachine.SelectRecipe("regular"); }
    }

    [Fact]
    public void The_design_cube_pieces_sound_with_the_scrape_clip_at_a_rising_pitch()
    {
        using var w = new GameWorld();
        try
        {
            var level = BootAtelier();
            var task = Reach<DesignCubeScrapTask>(level);
            var design = DesignStage.DesignOf(task)!;
            // Inactive pieces are included in the query and may use up some of the eight places;
            // Sweep passes over them.
            var pieces = design.DesignFGVoxel.voxChildrenPositions.Keys
                .SelectMany(c => c.GetComponentsInChildren<AudioObject>(true)).Select(a => a.gameObject).Take(8);
            var sounds = Sweep(pieces, () => task.cubesRemoved);
            AssertScrapeSounds(sounds, task.startSFXPitch);
        }
        finally { ScrapeDesignLevelTweekMachine.SelectRecipe("regular"); }
    }
}
