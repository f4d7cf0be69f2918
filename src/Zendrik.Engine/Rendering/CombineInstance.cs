using System.Numerics;

namespace Zendrik.Engine;

/// <summary>One input of <see cref="Mesh.CombineMeshes(CombineInstance[], bool, bool)"/>.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;
    /// <summary>Applied to the part's vertices when matrices are used (row-vector convention: p' = Transform(p, M)).</summary>
    public Matrix4x4 transform;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, int subMeshIndex = 0)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.subMeshIndex = subMeshIndex;
    }
}
