using System;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>
/// The scrape-object template and the rest of the mode's gameplay assets.
/// Scale: a cell is 0.1 local units, and the size reference makes every bag <see cref="BagWidth"/> world
/// units wide, so a cube ends up about 0.1 world units on an edge (0.09 for a 26-cell bag). That is the
/// scale the play area's fixed distances are measured in (tool reach 0.2, camera steering over x = −1…1,
/// the tool's park point at x = 10).
/// </summary>
public static class ScrapeObjectTemplate
{
    public const string Path = "ScrapeObjects/ScrapeObject";
    public const float CellSize = 0.1f;
    public const float BagWidth = 2.4f;

    public static void Register() => Resources.RegisterFactory(Path, Build);

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate("ScrapeObject");
        var scrape = root.AddComponent<ScrapeObject>();
        var voxelObj = new GameObject("ScrapeVoxel", root.transform);
        var voxel = voxelObj.AddComponent<ScrapeVoxel>();
        voxel.m_Scale = CellSize;
        // a quarter cell toward the viewer: the cubes' front faces stay clear of the base's front faces
        voxelObj.transform.localPosition = new Vector3(0f, 0f, -0.25f * CellSize);
        scrape.scrapeVoxel = voxel;
        return root;
    }

    public static ScrapeObject Load() =>
        Resources.LoadRequired<GameObject>(Path).GetComponent<ScrapeObject>()
        ?? throw new InvalidOperationException($"'{Path}' carries no ScrapeObject.");

    /// <summary>The size reference: an unseen square <see cref="BagWidth"/> wide whose renderer gives the width.</summary>
    public static Transform CreateSizeReference(Transform? parent)
    {
        var go = new GameObject("ScrapeSizeRef", parent);
        var b = new MeshBuilder();
        float h = BagWidth / 2f;
        b.Quad(new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0), -Vector3.UnitZ);
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("ScrapeSizeRef");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material { name = "ScrapeSizeRef" };
        r.enabled = false;
        return go.transform;
    }

    /// <summary>
    /// Fills the mode's assets with the registered content (call before the assets' object becomes active,
    /// or call <see cref="GameplayAssets.ChooseCubeShape"/> afterwards).
    /// </summary>
    public static void FillAssets(GameplayAssets assets, VoxelModel[] scrapeModels, Transform sizeRef)
    {
        assets.ScrapeStructures = scrapeModels;
        assets.cubeShapes = CubeShapes.LoadCubeShapes();
        assets.baseCubeShapes = CubeShapes.LoadBaseCubeShapes();
        assets.scrapeSizeRef = sizeRef;
        assets.scrapeObject = Load();
    }

    /// <summary>
    /// The mode's components on the game scene's controller object, in the order they need: the assets
    /// (filled with the registered content and <see cref="BaseTemplates.Models"/>), the scene particles with
    /// their bursts, then the controller. The object is switched off while they are added and left as it was;
    /// add the level configurator before the object first runs.
    /// </summary>
    public static T AddModeComponents<T>(GameObject controllerObject) where T : ScrapeDesignGameController, new()
    {
        bool wasActive = controllerObject.activeSelf;
        controllerObject.SetActive(false);
        var assets = controllerObject.AddComponent<GameplayAssets>();
        FillAssets(assets, BaseTemplates.Models, CreateSizeReference(controllerObject.transform));
        CelebrationBursts.AddTo(controllerObject.AddComponent<SceneParticles>(), controllerObject.transform);
        var controller = controllerObject.AddComponent<T>();
        controllerObject.SetActive(wasActive);
        return controller;
    }
}
