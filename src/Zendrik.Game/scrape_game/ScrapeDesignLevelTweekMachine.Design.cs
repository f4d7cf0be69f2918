using System;
using System.Collections.Generic;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The design operations of the configurator: a design object with its two tasks, and a colour split among scrape models.</summary>
public partial class ScrapeDesignLevelTweekMachine
{
    /// <summary>Weights of one to four models in the colour split; they add up to 100.</summary>
    public static readonly int[] ModelCountWeights = { 10, 35, 40, 15 };

    /// <summary>Builds a design object for the freshly cloned level and appends the mould scrape and base paint tasks on it.</summary>
    public DesignObject ChooseDesign(Level l)
    {
        ArgumentNullException.ThrowIfNull(l);
        var assets = ScrapeDesignGameController.GetInstance()?.GameplayAssets
            ?? throw new InvalidOperationException("ChooseDesign needs the scene's ScrapeDesignGameController with its GameplayAssets.");
        var invertTemplate = designInvertScrapeTask
            ?? throw new InvalidOperationException($"{name}: no designInvertScrapeTask template to append.");
        var paintTemplate = scrapBasePaintTask
            ?? throw new InvalidOperationException($"{name}: no scrapBasePaintTask template to append.");

        var controller = UserDataController.getController();
        if (controller.userData == null) controller.initialize();
        var design = BuildDesign(l, assets, assets.GetDesignStructure(controller.userData!.level));

        var invert = LevelRecipes.AppendTask<DesignInvertScrapeTask>(l, invertTemplate);
        invert.SetDesignObjects(design);
        var paint = LevelRecipes.AppendTask<ScrapBasePaintTask>(l, paintTemplate);
        paint.SetDesignObject(design);

        var level = l.GetComponent<ScrapDesignLevel>();
        if (level != null) level.designObject = design;
        return design;
    }

    /// <summary>Clones the design template under the level, builds the whole z = 0 slice of the model and fits it to the size reference.</summary>
    public static DesignObject BuildDesign(Level l, GameplayAssets assets, VoxelModel model)
    {
        var template = assets.designObject
            ?? throw new InvalidOperationException($"{assets.name}: the gameplay assets have no designObject template.");
        var area = new BoundsInt(Vector3Int.zero, new Vector3Int(model.voxelSize.x, model.voxelSize.y, 0));
        var design = EngineObject.Instantiate(template, l.transform);
        try
        {
            design.gameplayAssets = assets;
            design.Create(model, area);
        }
        catch
        {
            EngineObject.DestroyImmediate(design.gameObject);
            throw;
        }
        FitPictureToSizeReference(design.transform, model, assets);
        return design;
    }

    /// <summary>
    /// Scales a design so that its whole picture rectangle (the mould fills what the picture leaves empty) is as
    /// wide as the size reference: fitting the base alone made the mould of a narrow picture wider than the view.
    /// </summary>
    public static void FitPictureToSizeReference(Transform design, VoxelModel model, GameplayAssets assets)
    {
        var refRenderer = assets.scrapeSizeRef?.GetComponent<MeshRenderer>();
        if (refRenderer == null) return;
        float picture = System.Math.Max(model.voxelSize.x, model.voxelSize.y) * DesignTemplates.CellSize;
        if (picture <= 0f) return;
        float k = refRenderer.bounds.size.X / picture;
        design.localScale = new System.Numerics.Vector3(k, k, k);
    }

    /// <summary>Divides <paramref name="colorsCount"/> colours among one to four scrape models, taken in turn.</summary>
    public Dictionary<VoxelModel, int> GetColorStructureCombo(int colorsCount)
    {
        var assets = ScrapeDesignGameController.GetInstance()?.GameplayAssets
            ?? throw new InvalidOperationException("GetColorStructureCombo needs the scene's ScrapeDesignGameController with its GameplayAssets.");
        return ColorSplit(colorsCount, Rng.Range(0f, 100f), assets.GetScrapStructure);
    }

    /// <summary>The colour split for a drawn value <paramref name="r"/> in [0, 100]; <paramref name="nextModel"/> hands out the models.</summary>
    public static Dictionary<VoxelModel, int> ColorSplit(int colorsCount, float r, Func<VoxelModel> nextModel)
    {
        if (colorsCount < 0) throw new ArgumentOutOfRangeException(nameof(colorsCount), $"A colour split needs a count of 0 or more; got {colorsCount}.");
        int n = 1;
        int sum = 0;
        for (int i = 0; i < ModelCountWeights.Length; i++)
        {
            sum += ModelCountWeights[i];
            if (sum >= r)
            {
                n = i + 1;
                break;
            }
        }
        if (4 * n < colorsCount) n = (colorsCount + 3) / 4;

        var models = new List<VoxelModel>(n);
        for (int i = 0; i < n; i++)
        {
            var m = nextModel();
            // a model picked twice cannot hold two shares; say so instead of losing colours
            if (models.Contains(m))
                throw new InvalidOperationException($"The colour split needs {n} different scrape models in a row, but '{m.name}' came up twice; the model list is too short.");
            models.Add(m);
        }

        var combo = new Dictionary<VoxelModel, int>(n);
        int share = colorsCount / n;
        int extra = colorsCount % n;
        for (int i = 0; i < n; i++) combo[models[i]] = share + (i < extra ? 1 : 0);
        return combo;
    }
}
