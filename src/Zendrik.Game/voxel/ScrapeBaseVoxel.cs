using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>Builds a base cube for every cell of a model; the cubes can be merged into one mesh.</summary>
public class ScrapeBaseVoxel : VoxelObject
{
    public override GameObject? ProcessStructure(VoxelCell vox, int palette, Color color)
    {
        var cube = Instantiate(Assets.SelectedBaseCubeShape!, transform);
        cube.name = CubeName(vox);
        float s = m_Scale;
        cube.transform.localPosition = CellPoint(vox) + new Vector3(0f, 0f, 0.48f * s);
        cube.transform.localScale = new Vector3(s);
        return cube;
    }

    public override void OnStructureLoaded() => gameObject.AddComponent<MeshCombiner>();

    /// <summary>All base cubes become one mesh.</summary>
    public void CombineMeshes() => GetComponent<MeshCombiner>()?.CombineMesh();
}
