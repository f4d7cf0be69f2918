using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// A render mesh seen as triangles for a mesh collider, so a base's collider keeps the sub-meshes
/// (its coloured regions) of the mesh it draws.
/// </summary>
public sealed class MeshTriangles : ITriangleSource
{
    public MeshTriangles(Mesh mesh) => Mesh = mesh ?? throw new System.ArgumentNullException(nameof(mesh));

    public Mesh Mesh { get; }
    public Vector3[] vertices => Mesh.vertices;
    public int subMeshCount => Mesh.subMeshCount;
    public int[] GetTriangles(int subMesh) => Mesh.GetTriangles(subMesh);
}
