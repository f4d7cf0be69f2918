using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The handbag of a regular level: a finished base from the packaged "ScrapBases/" templates, covered
/// by a layer of cubes built from the front slice of a voxel model.
/// </summary>
public class ScrapeObject : Behaviour
{
    public const string BasePathPrefix = "ScrapBases/";

    public ScrapeVoxel? scrapeVoxel;
    /// <summary>The scene's cube shapes; <see cref="Create(VoxelModel)"/> hands them to the voxel object.</summary>
    public GameplayAssets? gameplayAssets;
    public ScrapBaseFinal? scrapeBase { get; set; }
    public bool readyToSwing;
    public Vector3 startMarker;
    public Vector3 endMarker;
    public float moveSpeed = 0.01f;
    /// <summary>The voxel model this object was built from.</summary>
    public string modelName = "";

    public ScrapeVoxel ScrapeVoxel =>
        scrapeVoxel ?? throw new InvalidOperationException($"{name}: the scrape object has no ScrapeVoxel; its template must set one.");

    /// <summary>Clones the model's base template under this object and builds the cubes of slice z = 0.</summary>
    public void Create(VoxelModel s) => Create(s, 0);

    /// <summary>As <see cref="Create(VoxelModel)"/>, with the cubes built <paramref name="cubesPerFrame"/> a frame from the next frame on when it is positive.</summary>
    public void Create(VoxelModel s, int cubesPerFrame)
    {
        ArgumentNullException.ThrowIfNull(s);
        var voxel = ScrapeVoxel;
        voxel.gameplayAssets = gameplayAssets;
        modelName = s.name;
        var template = Resources.Load<GameObject>(BasePathPrefix + s.name)
            ?? throw new ResourceException($"No base template '{BasePathPrefix}{s.name}' for voxel model '{s.name}': every scrape model needs one.");

        var baseObj = Instantiate(template, transform);
        try
        {
            baseObj.transform.localPosition = Vector3.Zero;
            baseObj.tag = "ScrapBase";
            baseObj.layer = GameplayAssets.LayerOf("ScrapBase");
            scrapeBase = baseObj.GetComponent<ScrapBaseFinal>()
                ?? throw new InvalidOperationException($"Base template '{BasePathPrefix}{s.name}' carries no ScrapBaseFinal on its root.");

            var r = baseObj.GetComponent<Renderer>();
            float depth = r != null ? r.bounds.size.Z : 0f;
            baseObj.transform.localPosition += new Vector3(0f, 0f, depth * 0.5f);

            if (cubesPerFrame > 0) voxel.SetStructureOverFrames(s, 0, cubesPerFrame);
            else voxel.SetStructure(s, 0);
        }
        catch
        {
            // leave nothing half-built behind
            scrapeBase = null;
            DestroyImmediate(baseObj);
            throw;
        }
    }

    /// <summary>End-of-level showcase: the base pops and returns to its colours, then the burst.</summary>
    public void BaseObjectShowcase()
    {
        if (scrapeBase != null) scrapeBase.ShowCaseWithOriginalColor();
        var particles = ScrapeDesignGameController.GetInstance()?.sceneParticles;
        // a hidden object has nothing to celebrate, and a routine cannot run on it
        if (particles != null && gameObject.activeInHierarchy) StartCoroutine(particles.PlayScrapCompleteAfter(0.1f));
    }

    public void StartSwing() => readyToSwing = true;

    protected override void Start()
    {
        startMarker = transform.localPosition;
        endMarker = startMarker + new Vector3(0f, 0.1f, 0f);
    }

    protected override void Update()
    {
        if (!readyToSwing) return;
        float r = (Time.time * moveSpeed) % 2f;
        float t = 1f - MathF.Abs(r - 1f);
        transform.localPosition = startMarker + (endMarker - startMarker) * t;
    }
}
