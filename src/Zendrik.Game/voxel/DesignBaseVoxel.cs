using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The background or the base under a design: plain base cubes of one z slice.</summary>
public class DesignBaseVoxel : VoxelObject
{
    public int voxLayer;

    public void SetStructure(VoxelModel s, BoundsInt area, int l)
    {
        voxLayer = l;
        Structure = s;
        voxelStructureArea = area;
        LoadStructure();
    }

    public override GameObject? ProcessStructure(VoxelCell vox, int palette, Color color)
    {
        if (vox.z != voxLayer) return null;
        var cube = Instantiate(Assets.SelectedBaseCubeShape!, transform);
        cube.name = CubeName(vox);
        float s = m_Scale;
        var o = m_OriginPoint;
        cube.transform.localPosition = new Vector3(o.X + vox.x * s, o.Y + vox.y * s, 0f);
        cube.transform.localScale = new Vector3(s);
        return cube;
    }

    public override void OnStructureLoaded() => gameObject.AddComponent<MeshCombiner>();

    /// <summary>Left empty on purpose: the background and the base keep their parts as they are.</summary>
    public void CombineMeshes() { }
}
