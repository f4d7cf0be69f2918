using System;
using System.Collections.Generic;
using System.Numerics;

namespace Purselle.Rendering;

/// <summary>
/// Fewer triangles for a large mesh built from cells (a bag's merged body: two triangles per cell side):
/// the axis-aligned quads of one plane, facing, normal and colour are joined into as few rectangles as
/// cover the same area. Only the UVs change (the joined corners take none), so the result stands in for
/// the sub-mesh only under an untextured material; the renderer picks it then.
/// </summary>
internal static class FlatFaces
{
    /// <summary>Sub-meshes with fewer triangles keep their own: the gain would not pay for the extra vertices.</summary>
    public const int MinTriangles = FacingRanges.LargeSubMeshTriangles;

    /// <summary>A grid of more cells than this for one plane (scattered quads) is not joined.</summary>
    private const int MaxGridCells = 1 << 22;

    public sealed class Result
    {
        public Vector3[] Positions = [], Normals = [];
        public Vector4[] Colors = [];
        /// <summary>Per sub-mesh: its triangles with the quads joined (indices into the mesh's vertices followed by the new ones), or null.</summary>
        public uint[]?[] SubMeshes = [];
    }

    private readonly record struct Group(int Axis, bool Positive, long Plane, Vector3 Normal, Vector4 Color);

    private struct Rect
    {
        public Vector2 Min, Max;
        public int TriA, TriB;
    }

    /// <summary>The joined triangle lists and the vertices they add, or null when no sub-mesh gets under half its triangles.</summary>
    public static Result? Build(HostMesh mesh, int minTriangles = MinTriangles)
    {
        var subs = mesh.SubMeshes;
        var p = mesh.Positions;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        float tol = MathF.Max(MathF.Max(size.X, size.Y), MathF.Max(size.Z, 1e-6f)) * 1e-5f;
        var newPos = new List<Vector3>();
        var newNor = new List<Vector3>();
        var newCol = new List<Vector4>();
        var result = new uint[]?[subs.Length];
        bool any = false;
        for (int s = 0; s < subs.Length; s++)
        {
            var tri = subs[s];
            int count = tri.Length / 3;
            if (count < minTriangles || count == 0) continue;
            int mark = newPos.Count;
            var joined = Join(mesh, tri, tol, (uint)p.Length, newPos, newNor, newCol);
            if (joined.Length * 2 > tri.Length)
            {
                newPos.RemoveRange(mark, newPos.Count - mark);
                newNor.RemoveRange(mark, newNor.Count - mark);
                newCol.RemoveRange(mark, newCol.Count - mark);
                continue;
            }
            result[s] = joined;
            any = true;
        }
        if (!any) return null;
        return new Result
        {
            Positions = [.. p, .. newPos],
            Normals = [.. mesh.Normals, .. newNor],
            Colors = [.. mesh.Colors, .. newCol],
            SubMeshes = result,
        };
    }

    /// <summary>
    /// A chunk mesh (one sub-mesh, its blanked triangles drawing nothing) with its coplanar quads joined, as a mesh
    /// of its own drawn whole; null when that would not halve its triangles.
    /// </summary>
    public static HostMesh? JoinChunk(HostMesh chunk)
    {
        if (chunk.SubMeshes.Length != 1 || Build(chunk, 0) is not { SubMeshes: [{ } joined] } flat) return null;
        var uv = new Vector2[flat.Positions.Length];
        chunk.Uvs.CopyTo(uv, 0);
        return new HostMesh(flat.Positions, flat.Normals, uv, [joined], flat.Colors);
    }

    private static uint[] Join(HostMesh mesh, uint[] tri, float tol, uint vertexBase, List<Vector3> newPos, List<Vector3> newNor, List<Vector4> newCol)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var c = mesh.Colors;
        int count = tri.Length / 3;
        var kept = new List<uint>();
        // quads found by their two halves: same group, same box, the two halves covering all four corners
        var halves = new Dictionary<(Group, long, long, long, long), int>();
        var rects = new Dictionary<Group, List<Rect>>();
        for (int t = 0; t < count; t++)
        {
            uint ia = tri[3 * t], ib = tri[3 * t + 1], ic = tri[3 * t + 2];
            if (ia == ib && ib == ic) continue; // blanked: draws nothing
            if (!Classify(p[ia], p[ib], p[ic], tol, out int axis, out bool positive, out float plane)
                || n[ia] != n[ib] || n[ia] != n[ic] || c[ia] != c[ib] || c[ia] != c[ic])
            {
                kept.Add(ia); kept.Add(ib); kept.Add(ic);
                continue;
            }
            Vector2 a = Flat(p[ia], axis), b = Flat(p[ib], axis), d = Flat(p[ic], axis);
            var min = Vector2.Min(a, Vector2.Min(b, d));
            var max = Vector2.Max(a, Vector2.Max(b, d));
            var g = new Group(axis, positive, Snap(plane, tol), n[ia], c[ia]);
            var box = (g, Snap(min.X, tol), Snap(min.Y, tol), Snap(max.X, tol), Snap(max.Y, tol));
            if (!halves.Remove(box, out int other)) { halves[box] = t; continue; }
            if (CoverCorners(p, tri, t, other, axis, min, max, tol))
            {
                if (!rects.TryGetValue(g, out var list)) rects[g] = list = new List<Rect>();
                list.Add(new Rect { Min = min, Max = max, TriA = other, TriB = t });
            }
            else
            {
                // the same half twice: the first stays as it is, the second may still find its other half
                Keep(tri, other, kept);
                halves[box] = t;
            }
        }
        foreach (var t in halves.Values) Keep(tri, t, kept);

        foreach (var (g, list) in rects)
        {
            var joined = JoinPlane(list, tol, out var xs, out var ys);
            if (joined == null || joined.Count >= list.Count)
            {
                foreach (var r in list) { Keep(tri, r.TriA, kept); Keep(tri, r.TriB, kept); }
                continue;
            }
            // the plane's own coordinate from one of its quads, so the joined face lies where they did
            float plane = Get(p[tri[3 * list[0].TriA]], g.Axis);
            foreach (var (x0, y0, x1, y1) in joined)
            {
                uint at = vertexBase + (uint)newPos.Count;
                var q00 = Lift(xs[x0], ys[y0], plane, g.Axis);
                var q10 = Lift(xs[x1], ys[y0], plane, g.Axis);
                var q11 = Lift(xs[x1], ys[y1], plane, g.Axis);
                var q01 = Lift(xs[x0], ys[y1], plane, g.Axis);
                newPos.Add(q00); newPos.Add(q10); newPos.Add(q11); newPos.Add(q01);
                for (int k = 0; k < 4; k++) { newNor.Add(g.Normal); newCol.Add(g.Color); }
                // wound as the quads were: their geometric normal on the same side of the plane
                bool same = Get(Vector3.Cross(q10 - q00, q11 - q00), g.Axis) > 0 == g.Positive;
                if (same) kept.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
                else kept.AddRange([at, at + 2, at + 1, at, at + 3, at + 2]);
            }
        }
        return kept.ToArray();
    }

    /// <summary>
    /// Joins one plane's quads on the grid of their edges (nearby coordinates taken as one): each row of
    /// cells is run out as far as it goes, then grown down while the rows below are covered the same way.
    /// Null when two quads overlap or the grid would be too large.
    /// </summary>
    private static List<(int, int, int, int)>? JoinPlane(List<Rect> rects, float tol, out float[] xs, out float[] ys)
    {
        var xl = new List<float>(rects.Count * 2);
        var yl = new List<float>(rects.Count * 2);
        foreach (var r in rects) { xl.Add(r.Min.X); xl.Add(r.Max.X); yl.Add(r.Min.Y); yl.Add(r.Max.Y); }
        xs = Cluster(xl, tol);
        ys = Cluster(yl, tol);
        int w = xs.Length - 1, h = ys.Length - 1;
        if (w <= 0 || h <= 0 || (long)w * h > MaxGridCells) return null;
        var covered = new bool[w * h];
        foreach (var r in rects)
        {
            int x0 = Index(xs, r.Min.X, tol), x1 = Index(xs, r.Max.X, tol);
            int y0 = Index(ys, r.Min.Y, tol), y1 = Index(ys, r.Max.Y, tol);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    if (covered[y * w + x]) return null;
                    covered[y * w + x] = true;
                }
        }
        var result = new List<(int, int, int, int)>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!covered[y * w + x]) continue;
                int x1 = x + 1;
                while (x1 < w && covered[y * w + x1]) x1++;
                int y1 = y + 1;
                while (y1 < h && RowCovered(covered, w, y1, x, x1)) y1++;
                for (int yy = y; yy < y1; yy++)
                    for (int xx = x; xx < x1; xx++) covered[yy * w + xx] = false;
                result.Add((x, y, x1, y1));
            }
        return result;
    }

    private static bool RowCovered(bool[] covered, int w, int y, int x0, int x1)
    {
        for (int x = x0; x < x1; x++)
            if (!covered[y * w + x]) return false;
        return true;
    }

    private static float[] Cluster(List<float> values, float tol)
    {
        values.Sort();
        var result = new List<float>();
        foreach (var v in values)
            if (result.Count == 0 || v - result[^1] > tol) result.Add(v);
        return result.ToArray();
    }

    private static int Index(float[] sorted, float v, float tol)
    {
        int lo = 0, hi = sorted.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (sorted[mid] < v - tol) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// True for a triangle in a plane of constant x, y or z whose two legs run along the other two axes
    /// (half of an axis-aligned rectangle); <paramref name="positive"/> is its winding's side of the plane.
    /// </summary>
    private static bool Classify(Vector3 a, Vector3 b, Vector3 c, float tol, out int axis, out bool positive, out float plane)
    {
        var g = Vector3.Cross(b - a, c - a);
        var abs = Vector3.Abs(g);
        axis = abs.X >= abs.Y && abs.X >= abs.Z ? 0 : abs.Y >= abs.Z ? 1 : 2;
        float along = Get(g, axis);
        positive = along > 0;
        plane = Get(a, axis);
        if (!(MathF.Abs(along) > 0)) return false;
        if (MathF.Abs(Get(b, axis) - plane) > tol || MathF.Abs(Get(c, axis) - plane) > tol) return false;
        Vector2 fa = Flat(a, axis), fb = Flat(b, axis), fc = Flat(c, axis);
        var box = Vector2.Max(fa, Vector2.Max(fb, fc)) - Vector2.Min(fa, Vector2.Min(fb, fc));
        // a right triangle with axis-aligned legs has twice its area in its box
        return MathF.Abs(box.X * box.Y - MathF.Abs(along)) <= 1e-3f * box.X * box.Y;
    }

    private static bool CoverCorners(Vector3[] p, uint[] tri, int t, int u, int axis, Vector2 min, Vector2 max, float tol)
    {
        Span<Vector2> corners = [min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)];
        foreach (var corner in corners)
        {
            bool found = false;
            for (int k = 0; k < 3 && !found; k++)
                found = Near(Flat(p[tri[3 * t + k]], axis), corner, tol) || Near(Flat(p[tri[3 * u + k]], axis), corner, tol);
            if (!found) return false;
        }
        return true;
    }

    private static bool Near(Vector2 a, Vector2 b, float tol) => MathF.Abs(a.X - b.X) <= tol && MathF.Abs(a.Y - b.Y) <= tol;

    private static void Keep(uint[] tri, int t, List<uint> kept) { kept.Add(tri[3 * t]); kept.Add(tri[3 * t + 1]); kept.Add(tri[3 * t + 2]); }

    private static long Snap(float v, float tol) => (long)MathF.Round(v / tol);

    private static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    private static Vector2 Flat(Vector3 v, int a) => a == 0 ? new Vector2(v.Y, v.Z) : a == 1 ? new Vector2(v.X, v.Z) : new Vector2(v.X, v.Y);

    private static Vector3 Lift(float u, float v, float plane, int a) => a == 0 ? new Vector3(plane, u, v) : a == 1 ? new Vector3(u, plane, v) : new Vector3(u, v, plane);
}
