using System;
using System.Collections.Generic;
using System.Numerics;

namespace Purselle.Rendering;

/// <summary>
/// A small box-shaped part drawn on its own (a cube leaning or waiting to rejoin its chunk) sent with only the
/// sides turned toward the eye: what back-face culling keeps, decided before the vertices are shaded. Every
/// triangle of such a mesh lies on a side of its box, so whether it faces an eye is the sign of the eye's
/// distance to that side's plane in the part's own space; the parts seen from one region share a mesh (at
/// most one per subset of triangles), so they stay one instanced draw each.
/// </summary>
internal sealed class EyeFacingParts
{
    /// <summary>Meshes with more triangles than this are drawn whole (a subset is a bit of a mask).</summary>
    public const int MaxTriangles = 16;

    private sealed class Sides
    {
        public readonly int[] Axis;
        public readonly float[] Plane;
        /// <summary>+1 when the triangle faces along +axis (by its winding), −1 along −axis.</summary>
        public readonly float[] Sign;
        public readonly float Slack;
        public readonly HostMesh?[] Variants;

        public Sides(int n, float slack)
        {
            Axis = new int[n]; Plane = new float[n]; Sign = new float[n]; Slack = slack;
            Variants = new HostMesh?[1 << n];
        }
    }

    private readonly Dictionary<HostMesh, Sides?> _sides = new(ReferenceEqualityComparer.Instance);
    private HostMesh? _lastMesh;
    private Sides? _lastSides;

    /// <summary>Parts drawn with fewer triangles than their mesh has, since the last <see cref="Clear"/> (for tests).</summary>
    public long Trimmed { get; private set; }

    /// <summary>
    /// The mesh to draw <paramref name="mesh"/> with under <paramref name="world"/> for an eye at
    /// <paramref name="eye"/> (perspective): its triangles toward the eye, or the mesh itself when it is no
    /// plain box, is mirrored, or every triangle faces the eye anyway.
    /// </summary>
    public HostMesh For(HostMesh mesh, in Matrix4x4 world, Vector3 eye)
    {
        // the cubes drawn on their own mostly share one mesh
        Sides? sides;
        if (ReferenceEquals(mesh, _lastMesh)) sides = _lastSides;
        else
        {
            if (!_sides.TryGetValue(mesh, out sides)) _sides[mesh] = sides = Measure(mesh);
            _lastMesh = mesh;
            _lastSides = sides;
        }
        if (sides == null || world.GetDeterminant() <= 0 || !Matrix4x4.Invert(world, out var toMesh)) return mesh;
        // under a positive-determinant affine map the side of a plane the eye is on is the same in the part's space
        var local = Vector3.Transform(eye, toMesh);
        int n = sides.Axis.Length, mask = 0;
        for (int t = 0; t < n; t++)
        {
            float e = sides.Axis[t] == 0 ? local.X : sides.Axis[t] == 1 ? local.Y : local.Z;
            // within the slack of the plane (edge-on) it is kept: nothing that culling would keep is ever left out
            if (sides.Sign[t] * (e - sides.Plane[t]) > -sides.Slack) mask |= 1 << t;
        }
        if (mask == (1 << n) - 1 || mask == 0) return mesh;
        Trimmed++;
        return sides.Variants[mask] ??= Subset(mesh, mask);
    }

    /// <summary>Frees the subsets' GPU buffers and forgets them.</summary>
    public void Clear()
    {
        foreach (var s in _sides.Values)
            if (s != null)
                foreach (var v in s.Variants) v?.Gpu?.Delete();
        _sides.Clear();
        _lastMesh = null;
        _lastSides = null;
        Trimmed = 0;
    }

    private static Sides? Measure(HostMesh mesh)
    {
        if (mesh.SubMeshes.Length != 1 || !mesh.WindsClockwise) return null;
        var tris = mesh.SubMeshes[0];
        int n = tris.Length / 3;
        if (n < 2 || n > MaxTriangles) return null;
        var faces = mesh.Faces.FaceOfTriangle;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        var sides = new Sides(n, 1e-4f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        var p = mesh.Positions;
        for (int t = 0; t < n; t++)
        {
            int f = faces[t];
            if (f < 0) return null; // a slanted triangle (a bevel): not a plain box
            int a = f >> 1;
            var g = Vector3.Cross(p[tris[3 * t + 1]] - p[tris[3 * t]], p[tris[3 * t + 2]] - p[tris[3 * t]]);
            float along = a == 0 ? g.X : a == 1 ? g.Y : g.Z;
            if (along == 0) return null;
            var corner = p[tris[3 * t]];
            sides.Axis[t] = a;
            sides.Plane[t] = a == 0 ? corner.X : a == 1 ? corner.Y : corner.Z;
            sides.Sign[t] = along > 0 ? 1 : -1;
        }
        return sides;
    }

    private static HostMesh Subset(HostMesh mesh, int mask)
    {
        var tris = mesh.SubMeshes[0];
        var kept = new List<uint>(tris.Length);
        for (int t = 0; 3 * t + 2 < tris.Length; t++)
            if ((mask & (1 << t)) != 0) { kept.Add(tris[3 * t]); kept.Add(tris[3 * t + 1]); kept.Add(tris[3 * t + 2]); }
        return new HostMesh(mesh.Positions, mesh.Normals, mesh.Uvs, [kept.ToArray()], mesh.Colors);
    }
}
