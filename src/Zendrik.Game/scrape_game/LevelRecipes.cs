using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The steps the level recipes share: appending a task and fitting an object to the size reference.</summary>
public static class LevelRecipes
{
    /// <summary>Clones a task template at the scene root, then moves it under the level as its last child.</summary>
    public static T AppendTask<T>(Level l, Task template) where T : Task
    {
        var clone = EngineObject.Instantiate(template.gameObject);
        clone.transform.SetParent(l.transform, true);
        clone.transform.SetAsLastSibling();
        return clone.GetComponent<T>()
            ?? throw new System.InvalidOperationException($"Task template '{template.name}' carries no {typeof(T).Name}.");
    }

    /// <summary>How many of a level's bag cubes are built a frame (12,000 take a dozen frames; the tote's 500, one).</summary>
    public const int CubesBuiltPerFrame = 1000;

    public static ScrapeObject CreateScrapeObject(Level l, GameplayAssets assets, VoxelModel model)
    {
        var scrape = EngineObject.Instantiate(assets.scrapeObject!, l.transform);
        try
        {
            scrape.gameplayAssets = assets;
            // the level starts playing a few frames after it is built: a big bag's cubes are built over those frames
            scrape.Create(model, CubesBuiltPerFrame);
            FitToSizeReference(scrape.transform, scrape.scrapeBase, assets);
        }
        catch
        {
            // no half-built object stays in the level
            EngineObject.DestroyImmediate(scrape.gameObject);
            throw;
        }
        return scrape;
    }

    /// <summary>Scales the object so that its base is as wide as the size reference.</summary>
    public static void FitToSizeReference(Transform obj, Component? baseComponent, GameplayAssets assets)
    {
        var refRenderer = assets.scrapeSizeRef?.GetComponent<MeshRenderer>();
        var baseRenderer = baseComponent?.GetComponent<MeshRenderer>();
        if (refRenderer == null || baseRenderer == null) return;
        float wRef = refRenderer.bounds.size.X;
        float wObj = baseRenderer.bounds.size.X;
        if (wObj <= 0f) return;
        float k = wRef / wObj;
        obj.localScale = new System.Numerics.Vector3(k, k, k);
    }

    /// <summary>The paint colour follows the sky hue: hue = (bgColorRadial mod 360) / 360, saturation 0.7, value 1.</summary>
    public static Color PaintColourFor(int bgColorRadial)
    {
        int deg = bgColorRadial % 360;
        return Color.HSVToRGB(deg / 360f, 0.7f, 1f);
    }
}
