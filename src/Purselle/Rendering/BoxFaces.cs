using System;
using System.Numerics;

namespace Purselle.Rendering;

/// <summary>
/// Which triangles of a mesh lie flat on one of the six sides of its bounding box, and whether the two
/// opposite sides of an axis are the same full rectangle, so that two copies side by side press those
/// sides together exactly (a cube's faces, a bevelled cube's inset faces; not a cube smaller than its cell).
/// </summary>
internal sealed class BoxFaces
{
    /// <summary>Per triangle: side 2a (the +a side) or 2a + 1 (the −a side), or −1.</summary>
    public readonly int[] FaceOfTriangle;
    private readonly bool[] _pressable = new bool[3];
    private readonly float[] _size = new float[3];

    public bool Pressable(int axis) => _pressable[axis];
    public float Size(int axis) => _size[axis];

    public BoxFaces(HostMesh mesh)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var tris = mesh.SubMeshes.Length > 0 ? mesh.SubMeshes[0] : [];
        FaceOfTriangle = new int[tris.Length / 3];
        Array.Fill(FaceOfTriangle, -1);
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var size = max - min;
        float eps = 1e-4f * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var area = new double[6];
        var rectMin = new Vector2[6];
        var rectMax = new Vector2[6];
        for (int f = 0; f < 6; f++) { rectMin[f] = new Vector2(float.MaxValue); rectMax[f] = new Vector2(float.MinValue); }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            uint i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            for (int a = 0; a < 3 && FaceOfTriangle[t / 3] < 0; a++)
                for (int s = 0; s < 2; s++)
                {
                    float plane = s == 0 ? Get(max, a) : Get(min, a);
                    float sign = s == 0 ? 1f : -1f;
                    if (MathF.Abs(Get(p[i0], a) - plane) > eps || MathF.Abs(Get(p[i1], a) - plane) > eps || MathF.Abs(Get(p[i2], a) - plane) > eps) continue;
                    if (Get(Vector3.Normalize(n[i0]), a) * sign < 0.999f || Get(Vector3.Normalize(n[i1]), a) * sign < 0.999f || Get(Vector3.Normalize(n[i2]), a) * sign < 0.999f) continue;
                    int f = 2 * a + s;
                    FaceOfTriangle[t / 3] = f;
                    var q0 = Flat(p[i0], a); var q1 = Flat(p[i1], a); var q2 = Flat(p[i2], a);
                    area[f] += Math.Abs((double)(q1.X - q0.X) * (q2.Y - q0.Y) - (double)(q2.X - q0.X) * (q1.Y - q0.Y)) / 2;
                    rectMin[f] = Vector2.Min(rectMin[f], Vector2.Min(q0, Vector2.Min(q1, q2)));
                    rectMax[f] = Vector2.Max(rectMax[f], Vector2.Max(q0, Vector2.Max(q1, q2)));
                    break;
                }
        }
        for (int a = 0; a < 3; a++)
        {
            _size[a] = Get(size, a);
            bool Full(int f)
            {
                var d = rectMax[f] - rectMin[f];
                double rect = (double)d.X * d.Y;
                return area[f] > 0 && Math.Abs(area[f] - rect) <= 1e-3 * rect;
            }
            int fp = 2 * a, fm = 2 * a + 1;
            _pressable[a] = _size[a] > eps && Full(fp) && Full(fm)
                && Vector2.Distance(rectMin[fp], rectMin[fm]) <= eps && Vector2.Distance(rectMax[fp], rectMax[fm]) <= eps;
        }
    }

    private static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    private static Vector2 Flat(Vector3 v, int a) => a == 0 ? new Vector2(v.Y, v.Z) : a == 1 ? new Vector2(v.X, v.Z) : new Vector2(v.X, v.Y);
}
