using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Rendering;

/// <summary>
/// One mesh to draw. Draws that share mesh, sub-mesh, texture and blending go into one instanced call;
/// the colour (material colour × tint) travels per instance, so material instances that differ only in
/// colour still batch together.
/// </summary>
public struct MeshDraw
{
    public HostMesh Mesh;
    public int SubMesh;
    public HostMaterial Material;
    public Matrix4x4 World;
    public Color Tint;
}
