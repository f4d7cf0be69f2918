using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// A decoration for a bag: design cubes over a background and a base, the model's finished base and the
/// inverted mould of the design. The design tasks work on it in turn.
/// </summary>
public class DesignObject : Behaviour
{
    public const string InvertSuffix = "Invert";

    public DesignBaseVoxel? designBGVoxel;
    public DesignVoxel? designFGVoxel;
    public DesignBaseVoxel? designBaseVoxel;
    public DesignInvert? designInvert;
    /// <summary>The scene's cube shapes; <see cref="Create"/> hands them to the voxel objects.</summary>
    public GameplayAssets? gameplayAssets;
    public ScrapBaseFinal? finalDesignBase;
    /// <summary>The place of this design in the final frame.</summary>
    public int artIndex;

    public DesignBaseVoxel DesignBGVoxel => designBGVoxel ?? throw Missing(nameof(designBGVoxel));
    public DesignVoxel DesignFGVoxel => designFGVoxel ?? throw Missing(nameof(designFGVoxel));
    public DesignBaseVoxel DesignBaseVoxel => designBaseVoxel ?? throw Missing(nameof(designBaseVoxel));
    public ScrapBaseFinal? FinalDesignBase => finalDesignBase;
    public DesignInvert DesignInvert => designInvert ?? throw Missing(nameof(designInvert));

    private System.InvalidOperationException Missing(string field) =>
        new($"{name}: the design object has no {field}; its template must set one.");

    /// <summary>Clones the model's base and mould under this object, then builds the design cubes of <paramref name="area"/>.</summary>
    public void Create(VoxelModel s, BoundsInt area)
    {
        System.ArgumentNullException.ThrowIfNull(s);
        var fg = DesignFGVoxel;
        var invert = DesignInvert;
        fg.gameplayAssets = gameplayAssets;
        if (designBGVoxel != null) designBGVoxel.gameplayAssets = gameplayAssets;
        if (designBaseVoxel != null) designBaseVoxel.gameplayAssets = gameplayAssets;

        // both templates are checked before anything is cloned, so a missing one leaves nothing behind
        string basePath = ScrapeObject.BasePathPrefix + s.name;
        string mouldPath = basePath + InvertSuffix;
        var baseTemplate = Resources.Load<GameObject>(basePath)
            ?? throw new ResourceException($"No base template '{basePath}' for design model '{s.name}': every design model needs one.");
        var mouldTemplate = Resources.Load<GameObject>(mouldPath)
            ?? throw new ResourceException($"No mould template '{mouldPath}' for design model '{s.name}': every design model needs one.");
        if (baseTemplate.GetComponent<ScrapBaseFinal>() == null)
            throw new System.InvalidOperationException($"Base template '{basePath}' carries no ScrapBaseFinal on its root.");

        var baseObj = Instantiate(baseTemplate, transform);
        baseObj.transform.localPosition = Vector3.Zero;
        baseObj.tag = "ScrapBase";
        baseObj.layer = GameplayAssets.LayerOf("ScrapBase");

        var mould = Instantiate(mouldTemplate, transform);
        mould.transform.localPosition = Vector3.Zero;

        finalDesignBase = baseObj.GetComponent<ScrapBaseFinal>();
        fg.SetStructure(s, area, 0);
        invert.SetStructure(s);
    }

    /// <summary>End-of-level showcase: the base pops keeping the chosen colours, then the burst.</summary>
    public void BaseObjectShowcase()
    {
        finalDesignBase?.ShowCaseWithCustomColor();
        var particles = ScrapeDesignGameController.GetInstance()?.sceneParticles;
        if (particles != null) StartCoroutine(particles.PlayScrapCompleteAfter(0.1f));
    }
}
