using System;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>
/// Builds the cubes of one z slice of a model (clones of the scene's cube shape, each with a
/// <see cref="PaintCube"/>) and prepares them for each task.
/// </summary>
public class ScrapeVoxel : VoxelObject
{
    public int voxLayer;

    [NonSerialized] private PaintCubeGrid? _grid;

    /// <summary>The grid that wakes this bag's paint cubes near the tool.</summary>
    public PaintCubeGrid Grid => _grid ??= GetComponent<PaintCubeGrid>() ?? gameObject.AddComponent<PaintCubeGrid>();

    public void SetStructure(VoxelModel s, int l)
    {
        voxLayer = l;
        Grid.Clear();
        SetStructure(s);
    }

    /// <summary>As <see cref="SetStructure(VoxelModel, int)"/>, the cubes built <paramref name="cubesPerFrame"/> a frame (see <see cref="VoxelObject.LoadStructureOverFrames"/>).</summary>
    public void SetStructureOverFrames(VoxelModel s, int l, int cubesPerFrame)
    {
        voxLayer = l;
        Grid.Clear();
        SetStructureOverFrames(s, cubesPerFrame);
    }

    // the object is never shown, nor its cubes simulated, half built
    protected override void OnEnable() => FinishBuild();

    protected override bool WouldBuild(VoxelCell cell) => cell.z == voxLayer;

    public override GameObject? ProcessStructure(VoxelCell vox, int palette, Color color)
    {
        if (!WouldBuild(vox)) return null;

        var cube = Instantiate(Assets.SelectedCubeShape!, transform);
        cube.name = CubeName(vox);
        float s = m_Scale;
        cube.transform.localPosition = CellPoint(vox) + new Vector3(0f, 0f, 0.5f * s);
        cube.transform.localScale = new Vector3(s);
        cube.transform.localEulerAngles = new Vector3(180f, 0f, 0f);
        // a trigger from the start: the paint task wants triggers, and switching 12,000 cubes over when their
        // entry begins rebuilds every one of their bodies
        var col = cube.GetComponent<Collider>();
        if (col != null)
        {
            col.isTrigger = true;
            // off until the object has turned in: the turn-in moves every cube each step, and a body with a shape
            // is re-placed in the broad phase at each of those steps (12,000 of them in a big bag)
            col.enabled = false;
        }
        // and its body keeps the cube's place while the cube bobs in and leans away from the tool: the tool reaches
        // through the whole depth the bob spans, and the lean is a quarter of a cube at most, so the cubes the tool
        // meets are the same, while following them would re-place the bodies in the broad phase at every step
        var body = cube.GetComponent<Rigidbody>();
        if (body != null) body.followsTransform = false;
        var paint = cube.AddComponent<PaintCube>();
        paint.ColorGroup = palette;
        paint.grid = Grid;
        cube.layer = GameplayAssets.LayerOf("ScrapCube");
        cube.tag = "CubeCollider";
        return cube;
    }

    public int GetColorGroupsCount() => voxChildrenGroup.Count;

    /// <summary>Each cube can be touched from now on and bobs out and back in; when its bob ends it starts reacting to <paramref name="touchAreaRef"/>.</summary>
    public void StartCubesEntry(Transform touchAreaRef)
    {
        float s = m_Scale;
        int n = 0;
        foreach (var group in voxChildrenGroup.Values)
            if (group != null) n += group.transform.childCount;
        // one ticker for the whole bag instead of a tween sequence a cube
        var bob = new CubeEntryBob(n, -2f * s, touchAreaRef);
        foreach (var group in voxChildrenGroup.Values)
        {
            if (group == null) continue;
            foreach (var cubeTransform in group.transform)
            {
                var cube = cubeTransform.gameObject;
                if (cube.name == "Lookat") continue;
                var col = cube.GetComponent<Collider>();
                if (col != null)
                {
                    col.isTrigger = true;
                    col.enabled = true;
                }
                bob.Add(cubeTransform, Rng.Range(0f, 0.3f), cube.GetComponent<Rigidbody>(), cube.GetComponent<PaintCube>());
            }
        }
        bob.Start(transform);
    }

    /// <summary>Solid, dynamic cubes that the tool can push off.</summary>
    public void PrepareForScraping()
    {
        foreach (var group in voxChildrenGroup.Values)
        {
            if (group == null) continue;
            foreach (var cubeTransform in group.transform)
            {
                var col = cubeTransform.GetComponent<Collider>();
                if (col != null)
                {
                    col.isTrigger = false;
                    col.enabled = true; // a cube whose entry was cut short by a skipped paint step
                }
                var rb = cubeTransform.GetComponent<Rigidbody>();
                if (rb != null)
                {
                    rb.followsTransform = true;
                    // cubes at rest sleep on until the tool reaches them: woken all at once, every one of them
                    // would be put into the broad phase again in one step
                    rb.MakeDynamicWithoutWaking();
                }
            }
        }
    }

    /// <summary>Every cube back in its place, turned over, hidden, inert and touchable by trigger.</summary>
    public void PrepareForBasePainting()
    {
        int layer = GameplayAssets.LayerOf("ScrapCube");
        foreach (var (cube, position) in voxChildrenPositions)
        {
            if (cube == null) continue;
            var col = cube.GetComponent<Collider>();
            if (col != null)
            {
                col.isTrigger = true;
                col.enabled = true;
            }
            var rb = cube.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.followsTransform = true;
                rb.isKinematic = true;
                rb.useGravity = false;
            }
            var r = cube.GetComponent<Renderer>();
            if (r != null) r.enabled = false;
            cube.transform.localEulerAngles = new Vector3(180f, 0f, 0f);
            cube.transform.localPosition = position;
            cube.layer = layer;
            cube.tag = "CubeCollider";
        }
    }
}
