using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Purselle.Rendering;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>
/// A large mesh built from cells (a bag's merged body) is drawn, under an untextured material, from its
/// coplanar quads joined into rectangles: the same surface, facing, normals and colours in far fewer triangles.
/// </summary>
public sealed class FlatFacesTests
{
    private static readonly Color Red = new(0.9f, 0.2f, 0.2f, 1f), Blue = new(0.2f, 0.3f, 0.9f, 1f);

    /// <summary>
    /// Sub-mesh 0: a wall of unit cubes with every face kept, coloured by <paramref name="colour"/> (null: no cube
    /// in that cell); sub-mesh 1: a row of three cubes, too few to join.
    /// </summary>
    internal static Mesh Wall(int w, int h, Func<int, int, Color?> colour, (int x, int y)[]? twice = null, bool triangleTwice = false)
    {
        var cube = Mesh.CreateCube();
        var cv = cube.vertices; var cn = cube.normals; var ct = cube.triangles;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>();
        var big = new List<int>(); var small = new List<int>();
        void Add(Vector3 at, Color col, List<int> tris)
        {
            int b = v.Count;
            for (int i = 0; i < cv.Length; i++) { v.Add(cv[i] + at); n.Add(cn[i]); c.Add(col); }
            foreach (var i in ct) tris.Add(b + i);
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (colour(x, y) is { } col) Add(new Vector3(x, y, 0), col, big);
        foreach (var (x, y) in twice ?? []) Add(new Vector3(x, y, 0), colour(x, y)!.Value, big);
        if (triangleTwice) big.InsertRange(3, big.Take(3).ToList());
        for (int x = 0; x < 3; x++) Add(new Vector3(x, -3, 0), Red, small);
        var m = new Mesh("Wall") { vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), subMeshCount = 2 };
        m.SetTriangles(big.ToArray(), 0);
        m.SetTriangles(small.ToArray(), 1);
        return m;
    }

    internal readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Vector4 Color);

    internal static List<Tri> Triangles(HostMesh mesh, uint[] idx)
    {
        var list = new List<Tri>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            uint a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if (a == b && b == c) continue; // blanked: draws nothing
            Assert.Equal(mesh.Normals[a], mesh.Normals[b]);
            Assert.Equal(mesh.Normals[a], mesh.Normals[c]);
            Assert.Equal(mesh.Colors[a], mesh.Colors[b]);
            Assert.Equal(mesh.Colors[a], mesh.Colors[c]);
            list.Add(new Tri(mesh.Positions[a], mesh.Positions[b], mesh.Positions[c], mesh.Normals[a], mesh.Colors[a]));
        }
        return list;
    }

    /// <summary>How many triangles of <paramref name="set"/> cover point <paramref name="p"/> in <paramref name="like"/>'s plane, facing its way, with its normal and colour.</summary>
    private static int Cover(IEnumerable<Tri> set, Vector3 p, Tri like)
    {
        var g = Vector3.Normalize(Vector3.Cross(like.B - like.A, like.C - like.A));
        int count = 0;
        foreach (var t in set)
        {
            if (t.Normal != like.Normal || t.Color != like.Color) continue;
            var f = Vector3.Cross(t.B - t.A, t.C - t.A);
            if (Vector3.Dot(Vector3.Normalize(f), g) < 0.9999f || MathF.Abs(Vector3.Dot(p - t.A, g)) > 1e-4f) continue;
            // inside: on the same side of all three edges as the face's own winding
            float e0 = Vector3.Dot(Vector3.Cross(t.B - t.A, p - t.A), f);
            float e1 = Vector3.Dot(Vector3.Cross(t.C - t.B, p - t.B), f);
            float e2 = Vector3.Dot(Vector3.Cross(t.A - t.C, p - t.C), f);
            if (e0 > 0 && e1 > 0 && e2 > 0) count++;
        }
        return count;
    }

    /// <summary>
    /// Every point of either surface is covered as often by the other, in the same plane, facing, normal and
    /// colour: checked on a lattice of four points a cell over each plane's extent, offset so that no point
    /// falls on an edge (a cell's side or a diagonal).
    /// </summary>
    internal static void AssertSameSurface(List<Tri> before, List<Tri> after, int minPoints = 1000)
    {
        static (Vector3, Vector4, long) Plane(Tri t) => (t.Normal, t.Color, (long)MathF.Round(Vector3.Dot(t.A, t.Normal) * 1000));
        var beforeBy = before.ToLookup(Plane);
        var afterBy = after.ToLookup(Plane);
        int points = 0;
        foreach (var plane in beforeBy.Concat(afterBy))
        {
            var all = plane.Concat(afterBy[plane.Key]).Concat(beforeBy[plane.Key]).ToList();
            var like = all[0];
            int axis = MathF.Abs(like.Normal.X) > 0.5f ? 0 : MathF.Abs(like.Normal.Y) > 0.5f ? 1 : 2;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var t in all) { min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C))); max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C))); }
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (float a = min[u] + 0.1371f; a < max[u]; a += 0.5f)
                for (float b = min[v] + 0.2913f; b < max[v]; b += 0.5f)
                {
                    var p = like.A;
                    p[u] = a; p[v] = b;
                    Assert.True(Cover(beforeBy[plane.Key], p, like) == Cover(afterBy[plane.Key], p, like), $"{like.Normal} {like.Color} at {p}");
                    points++;
                }
        }
        Assert.True(points >= minPoints);
    }

    public static TheoryData<string, int> JoinedWalls => new()
    {
        // two colour bands and a hole (5,748 triangles): each plane joins into a few rectangles
        { "bands and a hole", 300 },
        // a cube given twice (5,772): the planes where its quads lie doubled are kept as they are, the others join
        { "a cube twice", 5772 / 2 },
        // one triangle given twice in a row: both copies stay, and its quad's other half is not lost
        { "a triangle twice", 300 },
    };

    [Theory]
    [MemberData(nameof(JoinedWalls))]
    public void Coplanar_quads_join_into_few_rectangles_covering_the_same_surface_with_the_same_facing_normals_and_colours(string wall, int atMostTriangles)
    {
        var source = wall switch
        {
            "bands and a hole" => Wall(24, 20, (x, y) => x == 7 && y == 5 ? null : x < 12 ? Red : Blue),
            "a cube twice" => Wall(24, 20, (x, y) => Red, twice: [(3, 4)]),
            _ => Wall(24, 20, (x, y) => Red, triangleTwice: true),
        };
        var mesh = EngineAssets.Convert(source);
        var flat = mesh.FlatSubMeshes;
        Assert.NotNull(flat);
        Assert.Null(flat![1]);
        var joined = Triangles(mesh, flat[0]!);
        var original = Triangles(mesh, mesh.SubMeshes[0]);
        Assert.InRange(joined.Count, 2, atMostTriangles);
        AssertSameSurface(original, joined);
        // the mesh's own vertices keep their place: the sub-meshes and a textured draw see them as before
        Assert.Equal(source.vertices, mesh.Positions.Take(source.vertexCount));
    }

    public static TheoryData<string> WallsLeftAlone => new()
    {
        "too small",
        "every cell its own colour",
    };

    [Theory]
    [MemberData(nameof(WallsLeftAlone))]
    public void A_mesh_with_nothing_worth_joining_is_left_as_it_was(string wall)
    {
        var source = wall == "too small"
            ? Wall(8, 8, (x, y) => Red)
            : Wall(24, 20, (x, y) => new Color(x / 24f, y / 20f, 0.5f, 1f));
        var mesh = EngineAssets.Convert(source);
        Assert.Null(mesh.FlatSubMeshes);
        Assert.Equal(source.vertexCount, mesh.Positions.Length);
    }
}
