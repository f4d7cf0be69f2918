/*
 * Builds the cubes of one slice and re-dresses them for each stage of the work. SetStructure
 * starts the load, and ProcessStructure turns a cell into a coloured cube with a DesignCube and a
 * holder of pieces. The Prepare methods then switch colliders, renderers, poses and tags on those
 * same cubes. Ironing has to be prepared before scraping, because scraping needs the ArtWaveCube
 * that ironing adds.
 */
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The design cubes of a design object: one z slice of the design model, each cube a clone of the scene's
/// cube shape carrying its pieces, and the preparations each design task needs.
/// </summary>
public class DesignVoxel : VoxelObject
{
    public int voxLayer;

    public void SetStructure(VoxelModel s, BoundsInt area, int l)
    {
        // The slice, model and area go in before LoadStructure, so the build filters on the new
        // slice and not on the previous one.
        voxLayer = l;
        Structure = s;
        voxelStructureArea = area;
        LoadStructure();
    }

    public override GameObject? ProcessStructure(VoxelCell vox, int palette, Color color)
    {
        if (vox.z != voxLayer) return null;
        var assets = Assets;
        // Checked before the cube is cloned, so a missing template leaves no half-built cube in
        // the scene.
        var piecesTemplate = assets.artCubePieces
            ?? throw new System.InvalidOperationException($"{name}: the gameplay assets have no artCubePieces template; every design cube carries its pieces.");

        var cube = Instantiate(assets.SelectedCubeShape!);
        cube.name = CubeName(vox);
        float s = m_Scale;
        var o = m_OriginPoint;
        // world placement first: no depth offset for the cell's z
        cube.transform.position = new Vector3(vox.x * s + o.X, vox.y * s + o.Y, o.Z);
        cube.transform.localScale = new Vector3(s);
        cube.transform.localEulerAngles = new Vector3(180f, 0f, 0f);
        // Keeps the world pose set above; the local values absorb whatever transform this object
        // has.
        cube.transform.SetParent(transform, true);

        var r = cube.GetComponent<Renderer>();
        // The colour goes on before the DesignCube is added, because its Start stores the
        // material's colour as the one to return to and then paints the cube white.
        r?.material?.SetColor("_BaseColor", color);
        cube.AddComponent<DesignCube>();

        var pieces = Instantiate(piecesTemplate);
        pieces.transform.SetParent(cube.transform, false);
        // PrepareForScraping takes child 0 as the holder of the pieces, and DesignCube adds its
        // pivot as another child, so the holder must stay first.
        pieces.transform.SetAsFirstSibling();

        cube.layer = GameplayAssets.LayerOf("DesignCube");
        cube.tag = "CubeCollider";
        return cube;
    }

    /// <summary>Every cube's collider becomes a trigger, so the tool's passing reports it.</summary>
    public void PrepareCubesForAlignment()
    {
        foreach (var cube in Cubes())
        {
            var col = cube.GetComponent<Collider>();
            if (col != null) col.isTrigger = true;
        }
    }

    /// <summary>Cubes back in place at 0.7 scale in colour, touchable triggers that will wave once ironed.</summary>
    public void PrepareCubesForIron()
    {
        foreach (var group in voxChildrenGroup.Values)
        {
            if (group == null) continue;
            var groupRenderer = group.GetComponent<Renderer>();
            // The group's own renderer goes off, leaving the picture to the single cubes switched
            // on below.
            if (groupRenderer != null) groupRenderer.enabled = false;
            foreach (var cubeTransform in Children(group.transform))
            {
                var cube = cubeTransform.gameObject;
                // Also brings a cube that was never aligned to its place, since Reset writes the
                // recorded pose outright.
                cube.GetComponent<DesignCube>()?.Reset();
                cube.SetActive(true);
                cube.tag = "CubeCollider";
                var col = cube.GetComponent<Collider>();
                if (col != null) col.isTrigger = true;
                // PrepareForScraping looks this component up and throws when a cube with pieces
                // lacks it.
                cube.AddComponent<ArtWaveCube>();
            }
        }
    }

    /// <summary>Every cube hides itself and shows its pieces in its own colour instead.</summary>
    public void PrepareForScraping()
    {
        foreach (var group in voxChildrenGroup.Values)
        {
            if (group == null) continue;
            foreach (var cubeTransform in Children(group.transform))
            {
                // A cube without children has no pieces to show, so it stays whole.
                if (cubeTransform.childCount == 0) continue;
                var holder = cubeTransform.GetChild(0);
                var cubeRenderer = cubeTransform.GetComponent<Renderer>();
                var cubeCollider = cubeTransform.GetComponent<Collider>();
                foreach (var piece in Children(holder))
                {
                    var pr = piece.GetComponent<Renderer>();
                    if (pr != null)
                    {
                        // The pieces take over the cube's materials, and with them its colour,
                        // before the cube itself is hidden.
                        if (cubeRenderer != null) pr.materials = cubeRenderer.materials;
                        pr.enabled = true;
                    }
                    var pc = piece.GetComponent<Collider>();
                    if (pc != null) pc.enabled = true;
                    // Done inside the piece loop, so a cube whose holder is empty stays visible
                    // and keeps its collider.
                    if (cubeRenderer != null) cubeRenderer.enabled = false;
                    if (cubeCollider != null) cubeCollider.enabled = false;
                    var wave = cubeTransform.GetComponent<ArtWaveCube>()
                        ?? throw new System.InvalidOperationException($"Design cube '{cubeTransform.name}' was never ironed: prepare the cubes for ironing before scraping them.");
                    wave.enabled = false;
                }
            }
        }
    }

    /// <summary>Every cube back near its place, as a full cube again, touchable and inert.</summary>
    public void PrepareForBasePainting()
    {
        // Without a shape mesh each cube keeps the mesh it has.
        var shapeMesh = Assets.SelectedCubeShape!.GetComponent<MeshFilter>()?.sharedMesh;
        int layer = GameplayAssets.LayerOf("DesignCube");
        // Walks the recorded positions instead of the groups, so each cube is placed from its
        // stored position and not from where it stands now.
        foreach (var (cube, position) in voxChildrenPositions)
        {
            if (cube == null) continue;
            var filter = cube.GetComponent<MeshFilter>();
            if (filter != null && shapeMesh != null) filter.sharedMesh = shapeMesh;
            var col = cube.GetComponent<Collider>();
            if (col != null)
            {
                // Undoes what PrepareForScraping switched off; the renderer follows below.
                col.enabled = true;
                col.isTrigger = true;
            }
            var rb = cube.GetComponent<Rigidbody>();
            if (rb != null)
            {
                // Kinematic and without gravity, a cube stays where it is put instead of falling.
                rb.isKinematic = true;
                rb.useGravity = false;
            }
            var r = cube.GetComponent<Renderer>();
            if (r != null) r.enabled = true;
            cube.transform.localEulerAngles = new Vector3(180f, 0f, 0f);
            // Measured after the rotation is set, because the bounds follow the cube's
            // orientation. A depth of 0.2 moves the cube 0.12 along z from its stored position.
            float d = r != null ? r.bounds.size.Z : 0f;
            cube.transform.localPosition = position + new Vector3(0f, 0f, 0.6f * d);
            var ls = cube.transform.localScale;
            // The same flattening as DesignCube.ArrangePosition, taken from the current scale: 0.2
            // in X and Y becomes 0.1 while Z stays. The position above is absolute, but a repeated
            // call would halve the scale again.
            cube.transform.localScale = new Vector3(0.5f * ls.X, 0.5f * ls.Y, ls.Z);
            cube.layer = layer;
            cube.tag = "CubeCollider";
        }
    }

    /// <summary>
    /// Does nothing: the cubes stay separate objects, as the preparations handle them one by one.
    /// </summary>
    public void CombineMeshes() { }

    /// <summary>
    /// Takes the direct children of each group as the cubes. While DesignCube.Align is running, a
    /// cube hangs under its pivot, so the pivot stands in its place here until PostAlign puts the
    /// cube back.
    /// </summary>
    private System.Collections.Generic.IEnumerable<GameObject> Cubes()
    {
        foreach (var group in voxChildrenGroup.Values)
        {
            if (group == null) continue;
            foreach (var t in Children(group.transform)) yield return t.gameObject;
        }
    }

    // a snapshot: the walk changes tags and components, never the children, but stays safe if it did
    private static Transform[] Children(Transform t)
    {
        var list = new Transform[t.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = t.GetChild(i);
        return list;
    }
}
