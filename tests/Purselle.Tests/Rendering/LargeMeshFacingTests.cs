using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Purselle.Rendering;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>
/// A large mesh drawn on its own (a bag's merged body) has its triangles ordered by facing when it is read for
/// the GPU, so only the ones turned toward the eye are sent: the same set back-face culling keeps.
/// </summary>
public sealed class LargeMeshFacingTests
{
    /// <summary>
    /// Sub-mesh 0: a slab of <paramref name="w"/> × <paramref name="h"/> × 2 unit cubes, every face kept (faces in
    /// six directions, on many planes); sub-mesh 1: a row of five cubes, too few to reorder.
    /// </summary>
    private static Mesh Slab(int w, int h, bool inward = false)
    {
        var cube = Mesh.CreateCube();
        var cv = cube.vertices; var cn = cube.normals; var ct = cube.triangles;
        var v = new List<Vector3>(); var n = new List<Vector3>();
        var big = new List<int>(); var small = new List<int>();
        void Add(Vector3 at, List<int> tris)
        {
            int b = v.Count;
            for (int i = 0; i < cv.Length; i++) { v.Add(cv[i] + at); n.Add(cn[i]); }
            for (int i = 0; i < ct.Length; i += 3)
            {
                tris.Add(b + ct[i]);
                if (inward) { tris.Add(b + ct[i + 2]); tris.Add(b + ct[i + 1]); }
                else { tris.Add(b + ct[i + 1]); tris.Add(b + ct[i + 2]); }
            }
        }
        for (int z = 0; z < 2; z++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) Add(new Vector3(x, y, z), big);
        for (int x = 0; x < 5; x++) Add(new Vector3(x, -3, 0), small);
        var m = new Mesh("Slab") { vertices = v.ToArray(), normals = n.ToArray(), subMeshCount = 2 };
        m.SetTriangles(big.ToArray(), 0);
        m.SetTriangles(small.ToArray(), 1);
        return m;
    }

    private static List<(uint, uint, uint)> Triangles(uint[] idx)
    {
        var list = new List<(uint, uint, uint)>();
        for (int t = 0; t < idx.Length; t += 3) list.Add((idx[t], idx[t + 1], idx[t + 2]));
        return list;
    }

    [Fact]
    public void A_large_sub_mesh_sends_exactly_the_faces_turned_to_the_eye_and_a_small_one_is_left_as_it_was()
    {
        var source = Slab(24, 20);
        var mesh = EngineAssets.Convert(source);
        var facing = mesh.SubMeshFacing;
        Assert.NotNull(facing);
        Assert.Null(facing![1]);
        var ranges = Assert.IsType<FacingRanges>(facing[0]);
        Assert.Equal(source.GetTriangles(1).Select(i => (uint)i), mesh.SubMeshes[1]);
        // the same triangles, wound the same way, only in another order
        var before = Triangles(source.GetTriangles(0).Select(i => (uint)i).ToArray());
        var idx = mesh.SubMeshes[0];
        Assert.Equal(before.OrderBy(t => t), Triangles(idx).OrderBy(t => t));
        Assert.Equal(3, ranges.Directions.Length);
        Assert.Equal(0, ranges.OtherCount);

        var p = mesh.Positions;
        Vector3[] eyes = { new(11.5f, 9.5f, -30f), new(-6f, 25f, 1f), new(12.3f, 4.1f, 0.5f), new(60f, -40f, 90f), new(3.5f, 3.7f, 0.8f) };
        foreach (var eye in eyes)
        {
            var drawn = new HashSet<int>();
            for (int k = 0; k < ranges.Directions.Length; k++)
            {
                var (first, count) = ranges.Facing(k, eye);
                for (int t = first; t < first + count; t++) Assert.True(drawn.Add(t));
            }
            int toward = 0;
            for (int t = 0; t < idx.Length / 3; t++)
            {
                var a = p[idx[3 * t]]; var b = p[idx[3 * t + 1]]; var c = p[idx[3 * t + 2]];
                float side = Vector3.Dot(eye - a, Vector3.Normalize(Vector3.Cross(b - a, c - a)));
                if (side > 1e-3f) { toward++; Assert.True(drawn.Contains(t), $"eye {eye}: triangle {t} faces the eye by {side} but is left out"); }
                else if (side < -1e-3f) Assert.False(drawn.Contains(t), $"eye {eye}: triangle {t} faces away by {side} but is drawn");
            }
            Assert.InRange(toward, 1, idx.Length / 3 - 1);
        }
    }

    [Theory]
    [InlineData(24, 20, true)]  // wound against its normals: the facing test would pick the culled side
    [InlineData(8, 5, false)]   // 960 triangles: below the size where it pays
    public void A_mesh_the_runs_would_not_serve_keeps_its_order(int w, int h, bool inward)
    {
        var source = Slab(w, h, inward);
        var mesh = EngineAssets.Convert(source);
        Assert.Null(mesh.SubMeshFacing);
        Assert.Equal(source.GetTriangles(0).Select(i => (uint)i), mesh.SubMeshes[0]);
    }
}
