using System;
using System.Collections.Generic;
using System.Numerics;

namespace Purselle.Rendering;

/// <summary>
/// The triangles of a chunk grouped by the direction they face, and ordered so that the ones facing a
/// given eye form one run per direction: for a direction d, the faces turned to −d by their plane
/// s = d · p (ascending), then the faces turned to +d (ascending). A −d face at s faces an eye at
/// c = d · eye when s ≥ c, a +d face when s ≤ c, so the faces toward the eye are a tail of the first half
/// and a head of the second: one index run. Leaving out the rest is the GPU's back-face culling, only
/// done before their vertices are shaded. Directions past <see cref="MaxDirections"/> (curved parts)
/// go to one run that is always drawn.
/// </summary>
internal sealed class FacingRanges
{
    public const int MaxDirections = 32;

    public Vector3[] Directions = [];
    /// <summary>Per direction k: first triangle of the −d half (2k) and of the +d half (2k + 1), and their sorted plane keys.</summary>
    public int[] Start = [];
    public float[][] Keys = [];
    public int OtherStart, OtherCount;

    public int RunCount => Directions.Length + 1;

    public sealed class Builder
    {
        private readonly Dictionary<(int, int, int), int> _dirs = new();
        private readonly List<Vector3> _list = new();

        public void Clear() { _dirs.Clear(); _list.Clear(); }

        /// <summary>
        /// Bucket of a triangle from its winding (the engine's front faces have (b − a) × (c − a) outward):
        /// 2k for −d of direction k, 2k + 1 for +d, or −1 for the always-drawn rest; <paramref name="key"/> is d · a.
        /// </summary>
        public int Classify(Vector3 a, Vector3 b, Vector3 c, out float key)
        {
            var g = Vector3.Cross(b - a, c - a);
            float len = g.Length();
            key = 0;
            if (!(len > 0)) return -1;
            g /= len;
            // one direction per ± pair: its first clear component positive
            bool flip = MathF.Abs(g.X) > 1e-4f ? g.X < 0 : MathF.Abs(g.Y) > 1e-4f ? g.Y < 0 : g.Z < 0;
            var d = flip ? -g : g;
            var q = ((int)MathF.Round(d.X * 4096), (int)MathF.Round(d.Y * 4096), (int)MathF.Round(d.Z * 4096));
            if (!_dirs.TryGetValue(q, out int k))
            {
                if (_list.Count >= MaxDirections) return -1;
                _dirs[q] = k = _list.Count;
                _list.Add(d);
            }
            key = Vector3.Dot(_list[k], a);
            return 2 * k + (flip ? 0 : 1);
        }

        /// <summary>Writes the triangles into <paramref name="idx"/> bucket by bucket, each sorted by its key.</summary>
        public FacingRanges Arrange(uint[] tri, int[] bucket, float[] key, int count, uint[] idx, ref int[] order)
        {
            int buckets = 2 * _list.Count;
            var r = new FacingRanges { Directions = _list.ToArray(), Start = new int[buckets], Keys = new float[buckets][] };
            var counts = new int[buckets + 1];
            for (int t = 0; t < count; t++) counts[bucket[t] < 0 ? buckets : bucket[t]]++;
            var fill = new int[buckets + 1];
            int at = 0;
            for (int b = 0; b <= buckets; b++) { fill[b] = at; at += counts[b]; }
            Array.Copy(fill, r.Start, buckets);
            r.OtherStart = fill[buckets];
            r.OtherCount = counts[buckets];
            if (order.Length < count) order = new int[Math.Max(count, order.Length * 2)];
            for (int t = 0; t < count; t++) order[fill[bucket[t] < 0 ? buckets : bucket[t]]++] = t;
            for (int b = 0; b < buckets; b++)
            {
                // by plane, and in build order within a plane, so the triangles of one face stay side by side (vertex reuse)
                var items = order.AsSpan(r.Start[b], counts[b]);
                items.Sort((x, y) => key[x] != key[y] ? key[x].CompareTo(key[y]) : x.CompareTo(y));
                var keys = new float[counts[b]];
                for (int i = 0; i < keys.Length; i++) keys[i] = key[items[i]];
                r.Keys[b] = keys;
            }
            for (int i = 0; i < count; i++)
            {
                int t = order[i];
                idx[3 * i] = tri[3 * t]; idx[3 * i + 1] = tri[3 * t + 1]; idx[3 * i + 2] = tri[3 * t + 2];
            }
            return r;
        }
    }

    /// <summary>Sub-meshes with fewer triangles keep their order: sending a few faces turned away costs less than the extra draws.</summary>
    public const int LargeSubMeshTriangles = 1024;

    /// <summary>
    /// Reorders, in place, every sub-mesh of <paramref name="mesh"/> with at least <see cref="LargeSubMeshTriangles"/>
    /// triangles by facing and returns the runs per sub-mesh; null (nothing changed) when none is that large or
    /// the mesh winds the other way than the facing test assumes.
    /// </summary>
    public static FacingRanges?[]? ArrangeLarge(HostMesh mesh)
    {
        var subs = mesh.SubMeshes;
        bool any = false;
        foreach (var sub in subs) any |= sub.Length / 3 >= LargeSubMeshTriangles;
        if (!any || !mesh.WindsClockwise) return null;
        var result = new FacingRanges?[subs.Length];
        var builder = new Builder();
        var p = mesh.Positions;
        int[] order = [];
        for (int s = 0; s < subs.Length; s++)
        {
            var tri = subs[s];
            int count = tri.Length / 3;
            if (count < LargeSubMeshTriangles) continue;
            builder.Clear();
            var bucket = new int[count];
            var key = new float[count];
            for (int t = 0; t < count; t++) bucket[t] = builder.Classify(p[tri[3 * t]], p[tri[3 * t + 1]], p[tri[3 * t + 2]], out key[t]);
            var arranged = new uint[tri.Length];
            result[s] = builder.Arrange(tri, bucket, key, count, arranged, ref order);
            arranged.CopyTo(tri, 0);
        }
        return result;
    }

    /// <summary>The run of direction <paramref name="k"/>'s faces that face an eye at <paramref name="eye"/> (mesh space): first triangle and count.</summary>
    public (int first, int count) Facing(int k, Vector3 eye)
    {
        float c = Vector3.Dot(Directions[k], eye);
        int first = Start[2 * k] + LowerBound(Keys[2 * k], c);          // first −d face with s >= c
        int end = Start[2 * k + 1] + UpperBound(Keys[2 * k + 1], c);    // one past the last +d face with s <= c
        return (first, end - first);
    }

    private static int LowerBound(float[] a, float v)
    {
        int lo = 0, hi = a.Length;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (a[mid] < v) lo = mid + 1; else hi = mid; }
        return lo;
    }

    private static int UpperBound(float[] a, float v)
    {
        int lo = 0, hi = a.Length;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (a[mid] <= v) lo = mid + 1; else hi = mid; }
        return lo;
    }
}
