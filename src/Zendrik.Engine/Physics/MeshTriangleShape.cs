using System;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zendrik.Engine;

/// <summary>
/// One triangle of a mesh collider. Jitter's own triangle ray test takes only points strictly inside a
/// triangle, so a ray along an edge shared by two triangles (or through a shared vertex) misses both of
/// them: a tap on the screen's centre column fell through a base whose triangles meet there. This one
/// takes the edges and corners too, with a hair of tolerance for rounding; the nearer of two equal hits
/// is as good as the other.
/// </summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    /// <summary>How far outside a triangle, in barycentric units, a ray may pass and still hit it.</summary>
    public const float EdgeTolerance = 1e-5f;

    public MeshTriangleShape(TriangleMesh mesh, int index) : base(mesh, index) { }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        JVector v0 = Mesh.Vertices[t.IndexA], v1 = Mesh.Vertices[t.IndexB], v2 = Mesh.Vertices[t.IndexC];
        JVector u = v0 - v1, v = v0 - v2;
        JVector n = JVector.Cross(u, v);
        float it = 1f / n.LengthSquared();
        float denominator = JVector.Dot(direction, n);
        // parallel to the plane, or coming from behind (back faces are not hit, as with Jitter's own test)
        float side = JVector.Dot(v0 - origin, n);
        if (MathF.Abs(denominator) < 1e-6f || side > 0f) return Miss(out normal, out lambda);

        lambda = side / denominator;
        JVector at = v0 - (origin + lambda * direction);
        float gamma = JVector.Dot(JVector.Cross(u, at), n) * it;
        float beta = JVector.Dot(JVector.Cross(at, v), n) * it;
        float alpha = 1f - gamma - beta;
        if (alpha < -EdgeTolerance || beta < -EdgeTolerance || gamma < -EdgeTolerance) return Miss(out normal, out lambda);

        normal = n * (denominator < 0f ? MathF.Sqrt(it) : -MathF.Sqrt(it));
        return true;
    }

    private static bool Miss(out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        return false;
    }
}
