using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The atelier: one level that plays every design task. It starts with the design set-up (a design with
/// its mould scrape and base paint), then works a second design from waiting cubes to a coloured base,
/// and ends with three finished designs to place into the frame, and the frame's showcase.
/// </summary>
public partial class ScrapeDesignLevelTweekMachine
{
    public const string RegularRecipe = "regular";
    public const string AtelierRecipe = "atelier";
    public static readonly string[] RecipeNames = { RegularRecipe, AtelierRecipe };

    /// <summary>The recipe the next levels are built with.</summary>
    public static string SelectedRecipe { get => S.SelectedRecipe; private set => S.SelectedRecipe = value; }
    private static bool _forNextLevelOnly { get => S._forNextLevelOnly; set => S._forNextLevelOnly = value; }

    public Task? artPiecesArrangeTask;

    /// <summary>
    /// Chooses the recipe of the following levels by name (see <see cref="RecipeNames"/>);
    /// <paramref name="nextLevelOnly"/> falls back to the regular cycle after one level.
    /// </summary>
    public static void SelectRecipe(string name, bool nextLevelOnly = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        string n = name.Trim().ToLowerInvariant();
        if (Array.IndexOf(RecipeNames, n) < 0)
            throw new ArgumentException($"Unknown level recipe '{name}'; the recipes are: {string.Join(", ", RecipeNames)}.", nameof(name));
        SelectedRecipe = n;
        _forNextLevelOnly = nextLevelOnly && n != RegularRecipe;
    }

    /// <summary>Builds the level with the selected recipe when it is not the regular one; false leaves it to the regular recipe.</summary>
    /// <summary>The level being played was built as the atelier.</summary>
    public static bool InAtelier { get => S.InAtelier; private set => S.InAtelier = value; }

    /// <summary>A new run starts outside the atelier.</summary>
    internal static void ForgetAtelier() => InAtelier = false;

    internal bool TweekWithSelectedRecipe(Level l)
    {
        InAtelier = SelectedRecipe == AtelierRecipe;
        if (!InAtelier) return false;
        if (_forNextLevelOnly) SelectRecipe(RegularRecipe);
        CreateAtelier(l);
        return true;
    }

    /// <summary>The atelier level (see the class summary).</summary>
    public void CreateAtelier(Level l)
    {
        ArgumentNullException.ThrowIfNull(l);
        var assets = ScrapeDesignGameController.GetInstance()?.GameplayAssets
            ?? throw new InvalidOperationException("The atelier needs the scene's ScrapeDesignGameController with its GameplayAssets.");
        if (assets.DesignStructures.Length == 0)
            throw new InvalidOperationException("The atelier needs design pictures (content/designs); there are none.");
        var arrange = Require(designCubeArrangeTask, nameof(designCubeArrangeTask));
        var iron = Require(ArtCubeIronTask, nameof(ArtCubeIronTask));
        var scrape = Require(designCubeScrapTask, nameof(designCubeScrapTask));
        var colour = Require(scrapBaseColorTask, nameof(scrapBaseColorTask));
        var art = Require(artPiecesArrangeTask, nameof(artPiecesArrangeTask));
        Require(designInvertScrapeTask, nameof(designInvertScrapeTask));
        Require(scrapBasePaintTask, nameof(scrapBasePaintTask));

        // the design recipe: a design with its mould scrape and base paint
        var first = ChooseDesign(l);
        first.artIndex = 0;
        SpringLater(first);

        // our own chain on a second design
        var model = NextDesignModel(assets, first.DesignFGVoxel.Structure);
        var second = BuildDesign(l, assets, model);
        second.artIndex = 1;
        SpringLater(second);
        LevelRecipes.AppendTask<DesignCubeArrangeTask>(l, arrange).SetDesignObjects(second);
        LevelRecipes.AppendTask<ArtCubeIronTask>(l, iron).SetDesignObjects(second);
        LevelRecipes.AppendTask<DesignCubeScrapTask>(l, scrape).SetDesignObjects(second);
        LevelRecipes.AppendTask<DesignInvertScrapeTask>(l, designInvertScrapeTask!).SetDesignObjects(second);
        LevelRecipes.AppendTask<ScrapBasePaintTask>(l, scrapBasePaintTask!).SetDesignObject(second);
        var colourTask = LevelRecipes.AppendTask<ScrapBaseColorTask>(l, colour);
        colourTask.SetBaseObject(second.finalDesignBase!);
        colourTask.colorPicker ??= FindObjectOfType<ColorPicker>(true) ?? ColorPickerCanvas.Build(null!);

        // a third design, finished already, joins the two in the frame
        var third = BuildDesign(l, assets, NextDesignModel(assets, model));
        third.artIndex = 2;
        DesignStage.HideWorkParts(third);
        third.gameObject.SetActive(false);

        var artTask = LevelRecipes.AppendTask<ArtPiecesArrangeTask>(l, art);
        var frame = AtelierStage.BuildFrame(l.transform, 3);
        artTask.FinalArt = frame;
        artTask.pieceOuterPositions = AtelierStage.BuildSlots(l.transform, 3);
        foreach (var d in new[] { first, second, third }) artTask.AddDesignPieces(d);

        var stage = l.gameObject.AddComponent<DesignStage>();
        stage.designs.AddRange(new[] { first, second, third });
        stage.originalColours.AddRange(new[] { first, third });
        stage.finalArt = frame;
        var sizeRef = assets.scrapeSizeRef?.GetComponent<MeshRenderer>();
        if (sizeRef != null) stage.designWidth = sizeRef.bounds.size.X;
    }

    private static Task Require(Task? template, string field) =>
        template ?? throw new InvalidOperationException($"The atelier needs the configurator's {field} task template.");

    // the finished base waits small and springs to full size when the design above it is scraped away
    private static void SpringLater(DesignObject d)
    {
        if (d.finalDesignBase != null) d.finalDesignBase.transform.localScale = new Vector3(0.001f);
    }

    private static VoxelModel NextDesignModel(GameplayAssets assets, VoxelModel? after)
    {
        var all = assets.DesignStructures;
        int i = after == null ? -1 : Array.IndexOf(all, after);
        return all[(i + 1 + all.Length) % all.Length];
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed partial class State
    {
        public string SelectedRecipe = RegularRecipe;
        public bool _forNextLevelOnly;
        public bool InAtelier;
    }
}
