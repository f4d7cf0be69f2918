/*
 * Runs the regular game scene in a small form to check when its mode controller loads, starts and
 * ends a level. Booted swaps in a scene builder that calls Scene, registers the shapes and
 * templates, and takes the game from the loading scene to the regular one. There OneScrapeTweek
 * fills the level with an optional scrape object and one ProbeTask, whose recorded times and
 * forced completion drive the checks. The builder is static state, so each test must dispose its
 * Booted to put the earlier one back.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>Builds one scrape object from the next model and appends one task that works on nothing.</summary>
public class OneScrapeTweek : LevelTweekMachine
{
    public GameObject? taskTemplate;
    public bool buildScrape = true;

    /// <summary>
    /// Fills the level in a fixed order. The scrape object gets its assets before Create, and the
    /// level is told of it only once it is built. GetScrapStructure also moves the counter on by
    /// one, which is why a test reads 1 after a single level.
    /// </summary>
    public override void Tweek(Level l, bool retry)
    {
        if (buildScrape)
        {
            var assets = ScrapeDesignGameController.GetInstance()!.GameplayAssets;
            var scrape = Instantiate(assets.scrapeObject!, l.transform);
            scrape.gameplayAssets = assets;
            scrape.Create(assets.GetScrapStructure());
            l.GetComponent<ScrapDesignLevel>()!.SetScrapObject(scrape);
        }
        var task = Instantiate(taskTemplate!);
        task.transform.SetParent(l.transform, true);
        // Placed last among the level's children, so that it comes after whatever the level
        // already holds.
        task.transform.SetAsLastSibling();
    }
}

public class ModeControllerTests
{
    /// <summary>
    /// A block of 3 by 2 by 1 cells in which the callback returns x, so the three columns get the
    /// values 0, 1 and 2.
    /// </summary>
    private static readonly VoxelModel Bag = VoxelFixture.Block("bag", 3, 2, 1, (x, _, _) => x, 3);

    /// <summary>The regular game scene in small: the mode controller with its assets, particles and a configurator.</summary>
    private static void Scene(bool buildScrape)
    {
        TestScenes.CameraRig();
        var go = new GameObject("ScrapeDesignGame");
        // Kept inactive until the components are added and the tweek's fields are set, so that
        // nothing on the object starts with taskTemplate still null.
        go.SetActive(false);
        ScrapeObjectTemplate.AddModeComponents<ScrapeDesignGameController>(go);
        var tweek = go.AddComponent<OneScrapeTweek>();
        tweek.buildScrape = buildScrape;
        tweek.taskTemplate = Resources.LoadRequired<GameObject>("Tests/ProbeTask");
        go.SetActive(true);
    }

    /// <summary>
    /// A game world taken as far as the first frame of the regular scene. A constructor that
    /// returns has reached that scene, because RunUntilScene is asserted.
    /// </summary>
    private sealed class Booted : IDisposable
    {
        private readonly GameWorld _w;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the builder that was
        /// in place before the swap.
        /// </summary>
        private readonly Action _previous = GameSetup.RegularSceneBuilder;

        public Booted(bool buildScrape, int? hapticPref)
        {
            _w = new GameWorld();
            // With null the key is left unset, so a test can see the default. The preference has
            // to be stored before the scene is built, because the tests expect the scene to follow
            // it.
            if (hapticPref is { } h) PlayerPrefs.SetInt("HapticEnabled", h);
            GameSetup.RegularSceneBuilder = () => Scene(buildScrape);
            GameSetup.Install();
            CubeShapes.Register();
            ScrapeObjectTemplate.Register();
            BaseTemplates.Register(new[] { Bag });
            // Builds the probe as a template on request; OneScrapeTweek then clones it into the
            // level, so the template itself is never played.
            Resources.RegisterFactory("Tests/ProbeTask", () =>
            {
                var t = GameObject.CreateTemplate("ProbeTask");
                t.AddComponent<ProbeTask>();
                return t;
            });
            SceneManager.LoadSceneImmediate(GameSetup.LoadingSceneIndex);
            GameManager.GetInstance()!.CheckAndStartGame();
            Assert.True(GameManagerTests.RunUntilScene(GameSetup.RegularSceneIndex));
            // Taken before the first frame, so the delays measured by the timing test include that
            // frame.
            SceneStart = Time.time;
            World.Frame(1 / 60f); // the scene's first frame: the controller starts
        }

        public float SceneStart { get; }

        public void Dispose()
        {
            GameSetup.RegularSceneBuilder = _previous;
            _w.Dispose();
        }
    }

    [Fact]
    public void The_level_loads_a_tenth_after_the_scene_starts_and_plays_three_tenths_later()
    {
        using var b = new Booted(buildScrape: true, hapticPref: null);
        var controller = ScrapeDesignGameController.GetInstance()!;
        Assert.NotNull(controller.GameplayAssets);
        Assert.NotNull(controller.sceneParticles);
        Assert.Same(controller, GameController.GetInstance());
        Assert.True(Platform.Haptics.HapticsEnabled);

        float start = b.SceneStart;
        Assert.True(World.RunUntil(() => controller.currentPlayingLevel != null, 1f));
        // The level is due 0.1 s after the scene starts. The range leaves room for whole frames,
        // since a time can only be seen on a frame.
        Assert.InRange(Time.time - start, 0.09f, 0.14f);
        var level = (ScrapDesignLevel)controller.currentPlayingLevel!;
        Assert.NotNull(level.scrapObj);
        Assert.Equal(1, UserDataController.getController().userData!.scrapObjectIndex);

        var task = level.GetComponentsInChildren<ProbeTask>(true).Single();
        Assert.True(World.RunUntil(() => task.At("Load") != null, 1f));
        // The task loads 0.3 s after the level, so 0.1 + 0.3 = 0.4 s after the scene start, again
        // with some room for frames.
        Assert.InRange(task.At("Load")!.Value - start, 0.38f, 0.44f);
    }

    [Fact]
    public void Level_end_counts_the_level_and_shows_the_scrape_object_off()
    {
        using var b = new Booted(buildScrape: true, hapticPref: null);
        var controller = ScrapeDesignGameController.GetInstance()!;
        Assert.True(World.RunUntil(() => controller.currentPlayingLevel?.currentPlayingTask != null, 1f));
        var level = (ScrapDesignLevel)controller.currentPlayingLevel!;
        var baseObj = level.scrapObj!.scrapeBase!;
        // The probe task does nothing with the scrape object, so the test shows it itself. The
        // frame after that lets the object settle before its scale is read as the starting value.
        level.scrapObj.gameObject.SetActive(true);
        World.Frame(1 / 60f);
        var scale = baseObj.transform.localScale;
        long before = UserDataController.getController().userData!.level;
        Platform.Haptics.ClearHistory();

        level.currentPlayingTask!.ForceComplete();
        Assert.True(World.RunUntil(() => level.IsLevelComplete(), 2f));
        // Gives the showcase time to finish, since the scale is compared with its end value of 0.2
        // more on each axis.
        World.Advance(1.5f);

        Assert.Equal(before + 1, UserDataController.getController().userData!.level);
        Approx.Equal(scale + new Vector3(0.2f), baseObj.transform.localScale);
        Assert.True(controller.sceneParticles!.scrapCompleteParticle!.isPlaying);
        Assert.Contains(Platform.Haptics.History, h => h.Preset == HapticPreset.Warning);
    }

    [Fact]
    public void A_level_without_a_scrape_object_ends_without_a_showcase()
    {
        using var b = new Booted(buildScrape: false, hapticPref: null);
        var controller = ScrapeDesignGameController.GetInstance()!;
        Assert.True(World.RunUntil(() => controller.currentPlayingLevel?.currentPlayingTask != null, 1f));
        var level = (ScrapDesignLevel)controller.currentPlayingLevel!;
        Assert.Null(level.scrapObj);
        long before = UserDataController.getController().userData!.level;
        Platform.Haptics.ClearHistory();

        level.currentPlayingTask!.ForceComplete();
        Assert.True(World.RunUntil(() => level.IsLevelComplete(), 2f));
        World.Advance(0.5f);
        Assert.Equal(before + 1, UserDataController.getController().userData!.level);
        Assert.False(controller.sceneParticles!.scrapCompleteParticle!.isPlaying);
        Assert.Empty(Platform.Haptics.History);
    }

    /// <summary>
    /// Of the stored values tried here, only 1 turns haptics on; 2 counts as off, so the preference
    /// is not read as "anything but zero". With no stored value they are on, as the timing test
    /// checks.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Haptics_follow_the_stored_preference_in_the_game_scene(int pref, bool on)
    {
        using var b = new Booted(buildScrape: false, hapticPref: pref);
        Assert.Equal(on, Platform.Haptics.HapticsEnabled);
    }

    [Fact]
    public void CollectCoin_has_no_effect()
    {
        using var b = new Booted(buildScrape: false, hapticPref: null);
        // The census is taken just before the call, so an object created or removed by CollectCoin
        // would change it.
        var census = World.Census();
        ScrapeDesignGameController.GetInstance()!.CollectCoin(new Vector3(1, 2, 3));
        Assert.Equal(census, World.Census());
    }
}
