using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Purselle.Rendering;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>
/// Cubes at rest merged into chunk meshes (no window needed: the chunks are built on the CPU, and no GL is
/// touched until a renderer draws them): the merged mesh shows the same triangles in the same places and
/// colours as the cubes did, less the faces neighbours press together, and follows every change.
/// </summary>
public sealed class StaticBatchesTests
{
    private readonly EngineFrameSource _source = new();
    private readonly FrameScene _scene = new();

    public StaticBatchesTests()
    {
        World.Reset();
        Screen.SetSize(720, 1280);
        // the cubes drawn on their own keep every side here, so their triangles compare with the chunks' as sets
        _source.TrimToEye = false;
        // and all of them are sent, as by the plain sources they are compared with
        _source.CullOffscreen = false;
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(1.5f, 2f, -12f);
        cam.transform.LookAt(new Vector3(1.5f, 1f, 0));
        cam.AddComponent<Camera>().fieldOfView = 50;
    }

    private static readonly Color[] Colours = { new(0.9f, 0.2f, 0.3f, 1), new(0.2f, 0.7f, 0.5f, 1), new(0.3f, 0.4f, 0.9f, 1) };

    /// <summary>A 4 × 3 wall of cubes spaced one apart under a turned, moved parent; each cube its own material.</summary>
    private static (GameObject parent, List<GameObject> cubes) Wall(Mesh mesh)
    {
        var parent = new GameObject("Wall");
        parent.transform.position = new Vector3(0.3f, -0.2f, 0.5f);
        parent.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f);
        var cubes = new List<GameObject>();
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
            {
                var cube = new GameObject($"Cube {x},{y}", parent.transform);
                cube.transform.localPosition = new Vector3(x, y, 0);
                cube.transform.localEulerAngles = new Vector3(180f, 0f, 0f);
                cube.AddComponent<MeshFilter>().sharedMesh = mesh;
                cube.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Colours[(x + y) % 3] };
                cubes.Add(cube);
            }
        return (parent, cubes);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Frame(1f / 60f);
            _source.Collect(_scene, 720, 1280, null!);
        }
    }

    private const int Settle = StaticBatches.RestFrames + StaticBatches.JoinIntervalFrames + 2;

    private List<MeshDraw> Chunks => _scene.Meshes.Where(d => ReferenceEquals(d.Material, StaticBatches.ChunkMaterial)).ToList();
    private List<MeshDraw> Singles => _scene.Meshes.Where(d => !ReferenceEquals(d.Material, StaticBatches.ChunkMaterial)).ToList();

    /// <summary>Every drawn triangle as world-space corners (rounded) with its colour, so two ways of drawing can be compared as sets.</summary>
    private List<string> Triangles(FrameScene? scene = null, Vector3? facing = null, bool singlesOnly = false)
    {
        var all = new List<string>();
        foreach (var d in (scene ?? _scene).Meshes)
        {
            if (singlesOnly && ReferenceEquals(d.Material, StaticBatches.ChunkMaterial)) continue;
            var m = d.Mesh;
            var tris = m.SubMeshes[d.SubMesh];
            var c = d.Material.Color;
            var tint = new Vector4(c.r, c.g, c.b, c.a);
            for (int t = 0; t < tris.Length; t += 3)
            {
                if (tris[t] == tris[t + 1] && tris[t] == tris[t + 2]) continue; // blanked: draws nothing
                if (facing is { } eye)
                {
                    // only what back-face culling keeps for that eye
                    var a = Vector3.Transform(m.Positions[tris[t]], d.World);
                    var g = Vector3.Cross(Vector3.Transform(m.Positions[tris[t + 1]], d.World) - a, Vector3.Transform(m.Positions[tris[t + 2]], d.World) - a);
                    if (Vector3.Dot(g, eye - a) <= 0) continue;
                }
                var corners = new[] { tris[t], tris[t + 1], tris[t + 2] }
                    .Select(i => Vector3.Transform(m.Positions[i], d.World))
                    .Select(p => $"{p.X:0.000},{p.Y:0.000},{p.Z:0.000}").ToArray();
                var col = m.Colors[tris[t]] * tint;
                // the same triangle may start at any corner; keep its winding
                int first = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
                var turned = corners.Skip(first).Concat(corners.Take(first));
                all.Add(string.Join(" ", turned) + $" #{col.X:0.00},{col.Y:0.00},{col.Z:0.00}");
            }
        }
        all.Sort(StringComparer.Ordinal);
        return all;
    }

    [Fact]
    public void Resting_cubes_become_one_mesh_with_the_same_triangles_and_colours_less_the_faces_pressed_together()
    {
        Wall(Mesh.CreateCube("Cube"));
        Frames(1);
        Assert.Empty(Chunks); // just built: nothing has rested yet
        Assert.Equal(12, Singles.Count);
        var before = Triangles();

        Frames(Settle);
        Assert.Single(Chunks);
        Assert.Empty(Singles);
        // 3 × 3 side-by-side pairs and 4 × 2 stacked pairs: 17 pairs, two faces each, two triangles a face
        Assert.Equal(34, _source.Static.HiddenFaces);
        var after = Triangles();
        Assert.Equal(before.Count - 68, after.Count);
        Assert.Empty(after.Except(before)); // nothing new, nothing moved, no colour changed
    }

    [Fact]
    public void Cubes_smaller_than_their_cell_keep_every_face_and_a_bevelled_cube_loses_only_its_inset_faces()
    {
        var gapped = Mesh.CreateCube("Gapped");
        var v = gapped.vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 0.92f;
        gapped.vertices = v;
        Wall(gapped);
        Frames(1);
        var before = Triangles();
        Frames(Settle);
        Assert.Equal(0, _source.Static.HiddenFaces);
        Assert.Equal(before, Triangles());

        World.Reset();
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(1.5f, 2f, -12f);
        cam.AddComponent<Camera>();
        Wall(Zendrik.CubeShapes.BevelledCubeMesh(Zendrik.CubeShapes.Bevel));
        Frames(1);
        before = Triangles();
        Frames(Settle);
        Assert.Equal(34, _source.Static.HiddenFaces);
        var after = Triangles();
        Assert.Equal(before.Count - 68, after.Count);
        Assert.Empty(after.Except(before));
    }

    [Fact]
    public void A_cube_that_moves_changes_colour_or_goes_is_drawn_on_its_own_at_once_and_rejoins_when_it_rests()
    {
        var (_, cubes) = Wall(Mesh.CreateCube("Cube"));
        Frames(Settle);
        Assert.Empty(Singles);

        // a lean and back (the tool passing): blanked and shown again in place, no rebuild
        long rested = _source.Static.Rebuilds;
        var home = cubes[5].transform.localPosition;
        cubes[5].transform.localPosition = home + new Vector3(0.01f, 0, -0.02f);
        Frames(1);
        Assert.Single(Singles);
        var painted = new Color(0.1f, 0.9f, 0.2f, 1);
        cubes[5].GetComponent<MeshRenderer>()!.sharedMaterial!.color = painted; // painted while it leans
        Frames(1);
        cubes[5].transform.localPosition = home;
        Frames(StaticBatches.RestFrames + 1);
        Assert.Empty(Singles);
        Assert.Equal(rested, _source.Static.Rebuilds);
        Assert.Equal(76, ChunkTriangleCount());
        Assert.Equal(4, Triangles().Count(t => t.EndsWith("#0.10,0.90,0.20", StringComparison.Ordinal))); // its four open faces, in the new colour

        // moved: drawn where it is now, in the same frame, and its old place is empty
        cubes[5].transform.localPosition += new Vector3(0, 0, -2f);
        Frames(1);
        var single = Assert.Single(Singles);
        Assert.Equal(cubes[5].transform.localToWorldMatrix, single.World);
        // the wall without the inner cube (1, 1): 76 triangles, less its own 4, plus the 4 faces its neighbours get back
        Assert.Equal(76 - 4 + 8, ChunkTriangleCount());

        // a paint: the chunk keeps the cube and shows the new colour at once, without a rebuild
        long builds = _source.Static.Rebuilds;
        var before = Triangles();
        var mat = cubes[0].GetComponent<MeshRenderer>()!.sharedMaterial!;
        mat.color = Color.white;
        Frames(1);
        Assert.Single(Singles);
        Assert.Equal(builds, _source.Static.Rebuilds);
        var after = Triangles();
        Assert.Equal(before.Count, after.Count);
        var changed = after.Except(before).ToList();
        Assert.Equal(12 - 2 * 2, changed.Count); // cube (0, 0): six faces less the two it presses against (1, 0) and (0, 1)
        Assert.All(changed, t => Assert.EndsWith("#1.00,1.00,1.00", t));
        var chunk = Assert.Single(Chunks).Mesh;
        Assert.True(chunk.ColorsChangedEnd > chunk.ColorsChangedFirst); // the renderer sends these colours again

        // gone: the chunk no longer draws it
        EngineObject.Destroy(cubes[11]);
        Frames(1);
        Assert.Single(Singles);
        int cubesDrawn = Singles.Count + _source.Static.BatchedRenderers;
        Assert.Equal(11, cubesDrawn);

        // at rest again: back in the chunk, with the paint baked in
        Frames(Settle);
        Assert.Empty(Singles);
        Assert.Equal(11, _source.Static.BatchedRenderers);
        Assert.Contains(Chunks.SelectMany(c => c.Mesh.Colors), col => col == Vector4.One);
    }

    [Fact]
    public void Turning_the_parent_keeps_the_chunk_and_hiding_the_parent_hides_it()
    {
        var (parent, _) = Wall(Mesh.CreateCube("Cube"));
        Frames(Settle);
        long builds = _source.Static.Rebuilds;
        for (int i = 0; i < 5; i++)
        {
            parent.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.1f * i, 0, 0);
            Frames(1);
            Assert.Equal(parent.transform.localToWorldMatrix, Assert.Single(Chunks).World);
        }
        Assert.Equal(builds, _source.Static.Rebuilds);

        parent.SetActive(false);
        Frames(1);
        Assert.Empty(_scene.Meshes);
    }

    [Fact]
    public void The_faces_drawn_toward_an_eye_are_exactly_the_ones_back_face_culling_keeps()
    {
        // bevelled cubes on a turned, irregular layout: faces in many directions and planes
        var mesh = Zendrik.CubeShapes.BevelledCubeMesh(Zendrik.CubeShapes.Bevel);
        var parent = new GameObject("Heap");
        var rng = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            var cube = new GameObject("Cube", parent.transform);
            cube.transform.localPosition = new Vector3(rng.Next(6), rng.Next(4), rng.Next(3));
            cube.transform.localRotation = (i % 3) switch
            {
                0 => Quaternion.Identity,
                1 => Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, 0, 0),
                _ => Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
            };
            cube.AddComponent<MeshFilter>().sharedMesh = mesh;
            cube.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Colours[i % 3] };
        }
        Frames(Settle);
        var chunk = Assert.Single(Chunks).Mesh;
        var facing = chunk.Facing!;
        var idx = chunk.SubMeshes[0];
        // three turns of 13 direction pairs each: the directions past the limit are drawn always
        Assert.Equal(FacingRanges.MaxDirections, facing.Directions.Length);
        Assert.InRange(facing.OtherCount, 1, idx.Length / 3 / 4);
        var p = chunk.Positions;
        Vector3[] eyes = { new(2.5f, 1.5f, -10f), new(-8f, 6f, 1f), new(2.2f, 1.7f, 1.1f), new(30f, -20f, 40f), new(0.5f, 0.5f, -0.5f) };
        foreach (var eye in eyes)
        {
            var drawn = new HashSet<int>();
            for (int k = 0; k < facing.Directions.Length; k++)
            {
                var (first, count) = facing.Facing(k, eye);
                for (int t = first; t < first + count; t++) drawn.Add(t);
            }
            for (int t = facing.OtherStart; t < facing.OtherStart + facing.OtherCount; t++) drawn.Add(t);
            for (int t = 0; t < idx.Length / 3; t++)
            {
                if (idx[3 * t] == idx[3 * t + 1] && idx[3 * t] == idx[3 * t + 2]) continue; // a pressed face, blanked
                var a = p[idx[3 * t]]; var b = p[idx[3 * t + 1]]; var c = p[idx[3 * t + 2]];
                var g = Vector3.Cross(b - a, c - a);
                float side = Vector3.Dot(eye - a, Vector3.Normalize(g));
                if (MathF.Abs(side) < 1e-3f) continue; // edge-on: no pixels either way
                bool always = t >= facing.OtherStart && t < facing.OtherStart + facing.OtherCount;
                if (side > 0) Assert.True(drawn.Contains(t), $"eye {eye}: triangle {t} faces the eye by {side} but is left out");
                else if (!always) Assert.False(drawn.Contains(t), $"eye {eye}: triangle {t} faces away by {side} but is drawn");
            }
        }
    }

    /// <summary>Puts the camera <paramref name="distance"/> in front of the wall's middle, looking at it.</summary>
    private static void LookFrom(GameObject wall, float distance)
    {
        var cam = Camera.main!;
        var middle = wall.transform.TransformPoint(new Vector3(1.5f, 1f, 0f));
        cam.transform.position = middle + Vector3.Normalize(new Vector3(0.1f, 0.15f, -1f)) * distance;
        cam.transform.LookAt(middle);
    }

    /// <summary>The distance at which a cell of the wall shows <paramref name="pixels"/> tall (50° field of view, 1,280 rows).</summary>
    private static float DistanceFor(float pixels) => 640f / MathF.Tan(25f * MathF.PI / 180f) / pixels;

    /// <summary>
    /// Every drawn triangle that lies flat on a side of its cube, as (cell, side, colour) in the wall's own
    /// space, with its area; bevel strips and corners (slanted) are left out.
    /// </summary>
    private Dictionary<string, float> FlatFaces(GameObject wall)
    {
        var toWall = wall.transform.worldToLocalMatrix;
        var faces = new Dictionary<string, float>();
        foreach (var d in _scene.Meshes)
        {
            var m = d.Mesh;
            var tris = m.SubMeshes[d.SubMesh];
            var c = d.Material.Color;
            for (int t = 0; t < tris.Length; t += 3)
            {
                if (tris[t] == tris[t + 1] && tris[t] == tris[t + 2]) continue;
                var p = new Vector3[3];
                for (int k = 0; k < 3; k++) p[k] = Vector3.Transform(Vector3.Transform(m.Positions[tris[t + k]], d.World), toWall);
                var g = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
                var n = Vector3.Normalize(g);
                int axis = MathF.Abs(n.X) > 0.999f ? 0 : MathF.Abs(n.Y) > 0.999f ? 1 : MathF.Abs(n.Z) > 0.999f ? 2 : -1;
                if (axis < 0) continue;
                var centroid = (p[0] + p[1] + p[2]) / 3f;
                var cell = centroid - n * 0.25f;
                var col = m.Colors[tris[t]] * new Vector4(c.r, c.g, c.b, c.a);
                var key = $"{MathF.Round(cell.X) + 0f},{MathF.Round(cell.Y) + 0f},{MathF.Round(cell.Z) + 0f} {"xyz"[axis]}{(Get(n, axis) > 0 ? '+' : '-')} #{col.X:0.00},{col.Y:0.00},{col.Z:0.00}";
                faces[key] = faces.GetValueOrDefault(key) + g.Length() / 2f;
            }
        }
        return faces;
    }

    private static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    public static TheoryData<string> CubeShapes => new() { "bevelled", "seams" };

    private static Mesh Shape(string name) => name == "bevelled"
        ? Zendrik.CubeShapes.BevelledCubeMesh(Zendrik.CubeShapes.Bevel)
        : Zendrik.CubeShapes.GappedCubeMesh(Zendrik.CubeShapes.PlainGap);

    [Theory]
    [MemberData(nameof(CubeShapes))]
    public void A_chunk_seen_small_is_built_from_plain_boxes_of_the_outer_faces_and_seen_large_again_in_full(string shape)
    {
        var (wall, cubes) = Wall(Shape(shape));
        LookFrom(wall, DistanceFor(40f));
        Frames(Settle);
        Assert.Single(Chunks);
        Assert.Equal(0, _source.Static.CoarseChunks);
        var full = Triangles();
        var fullFaces = FlatFaces(wall);

        // 9 px: between the two thresholds, a full chunk stays full
        LookFrom(wall, DistanceFor(9f));
        Frames(Settle);
        Assert.Equal(0, _source.Static.CoarseChunks);
        Assert.Equal(full, Triangles());

        LookFrom(wall, DistanceFor(5f));
        Frames(Settle);
        Assert.Equal(1, _source.Static.CoarseChunks);
        Assert.Empty(Singles);
        // the faces of the full shapes that face out of the wall, each now one whole cell side of two triangles, same colour
        var cells = cubes.Select(c => c.transform.localPosition).Select(p => $"{MathF.Round(p.X) + 0f},{MathF.Round(p.Y) + 0f},{MathF.Round(p.Z) + 0f}").ToHashSet();
        var outer = fullFaces.Keys.Where(k =>
        {
            var parts = k.Split(' ');
            var xyz = parts[0].Split(',').Select(float.Parse).ToArray();
            int axis = "xyz".IndexOf(parts[1][0]);
            xyz[axis] += parts[1][1] == '+' ? 1 : -1;
            return !cells.Contains(string.Join(",", xyz));
        }).ToHashSet();
        var coarseFaces = FlatFaces(wall);
        Assert.Equal(outer.OrderBy(k => k, StringComparer.Ordinal), coarseFaces.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // a whole cell side; a cube with seams fills its cell along the rows and columns, and keeps its depth (nothing behind it)
        foreach (var (key, area) in coarseFaces)
            Assert.Equal(key.Contains(" z") || shape == "bevelled" ? 1f : 1f - Zendrik.CubeShapes.PlainGap, area, 3);
        // 4 × 3 cubes: front and back 24, the rim 14; two triangles each, and nothing slanted left
        Assert.Equal(2 * (24 + 14), ChunkTriangleCount());
        Assert.Equal(ChunkTriangleCount(), Triangles().Count);

        // 9 px again: a coarse chunk stays coarse
        LookFrom(wall, DistanceFor(9f));
        Frames(Settle);
        Assert.Equal(1, _source.Static.CoarseChunks);

        // a cube that moves while the chunk is coarse is drawn on its own as a plain box when its shape has more
        cubes[5].transform.localPosition += new Vector3(0, 0, -0.3f);
        Frames(1);
        var single = Assert.Single(Singles);
        Assert.Equal(36, single.Mesh.SubMeshes[0].Length);
        cubes[5].transform.localPosition += new Vector3(0, 0, 0.3f);

        LookFrom(wall, DistanceFor(11f));
        Frames(Settle);
        Assert.Equal(0, _source.Static.CoarseChunks);
        Assert.Equal(full, Triangles());
    }

    [Fact]
    public void A_quiet_coarse_chunk_is_drawn_from_its_faces_joined_and_a_change_in_it_shows_at_once()
    {
        var (wall, cubes) = Wall(Shape("seams"));
        foreach (var c in cubes) c.GetComponent<MeshRenderer>()!.sharedMaterial!.color = Colours[0];
        LookFrom(wall, DistanceFor(5f));
        // built, and not yet quiet long enough to be joined
        Frames(StaticBatches.RestFrames + 2);
        Assert.Equal(1, _source.Static.CoarseChunks);
        Assert.Equal(0, _source.Static.JoinedChunks);
        var boxes = Assert.Single(Chunks).Mesh;
        var before = FlatFacesTests.Triangles(boxes, boxes.SubMeshes[0]);

        Frames(StaticBatches.QuietFrames + 2);
        Assert.Equal(1, _source.Static.JoinedChunks);
        var joined = Assert.Single(Chunks).Mesh;
        Assert.NotSame(boxes, joined);
        var after = FlatFacesTests.Triangles(joined, joined.SubMeshes[0]);
        // 4 × 3 cubes of one colour: front and back one rectangle each, the rim's four sides one each
        Assert.Equal(2 * 6, after.Count);
        FlatFacesTests.AssertSameSurface(before, after, minPoints: 100);

        // a paint: the boxes, repainted in place, are drawn again in the same frame
        cubes[5].GetComponent<MeshRenderer>()!.sharedMaterial!.color = new Color(0.1f, 0.9f, 0.2f, 1);
        Frames(1);
        Assert.Equal(0, _source.Static.JoinedChunks);
        Assert.Same(boxes, Assert.Single(Chunks).Mesh);
        Assert.Equal(4, Triangles().Count(t => t.EndsWith("#0.10,0.90,0.20", StringComparison.Ordinal))); // its front and back, in the new colour

        // quiet again, then a cube leans away: its hole shows in the same frame, the cube is drawn on its own
        Frames(StaticBatches.QuietFrames + 2);
        Assert.Equal(1, _source.Static.JoinedChunks);
        cubes[6].transform.localPosition += new Vector3(0, 0, -0.3f);
        Frames(1);
        Assert.Equal(0, _source.Static.JoinedChunks);
        Assert.Same(boxes, Assert.Single(Chunks).Mesh);
        Assert.Single(Singles);
        Assert.Equal(before.Count - 4, ChunkTriangleCount());
    }

    [Fact]
    public void The_size_on_screen_follows_the_projection_for_perspective_and_orthographic_cameras()
    {
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY);
        var persp = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 0.5625f, 0.3f, 1000f);
        float ppu = persp.M22 * 1280 / 2f;
        // 1 unit at 10 units of depth under a 60° field of view over 1,280 rows: 640 / tan 30° / 10
        Assert.Equal(640f / MathF.Tan(MathF.PI / 6) / 10f, StaticBatches.PixelsPerCell(view * persp, ppu, Vector3.Zero, 1f), 2);
        Assert.Equal(640f / MathF.Tan(MathF.PI / 6) / 20f, StaticBatches.PixelsPerCell(view * persp, ppu, new Vector3(0, 0, -10), 1f), 2);
        // behind the eye: never coarse
        Assert.Equal(float.PositiveInfinity, StaticBatches.PixelsPerCell(view * persp, ppu, new Vector3(0, 0, 20), 1f));
        var ortho = Matrix4x4.CreateOrthographic(9f, 16f, 0.3f, 100f);
        Assert.Equal(80f, StaticBatches.PixelsPerCell(view * ortho, ortho.M22 * 1280 / 2f, new Vector3(3, 2, -40), 1f), 2);
    }

    public static TheoryData<string> Changes => new()
    {
        "moved", "turned", "scaled", "painted", "own material painted", "material swapped", "mesh swapped",
        "shared mesh edited", "layer hidden", "renderer disabled", "object deactivated", "destroyed",
        "moved to another parent", "parent moved", "parent destroyed", "cube added", "lists emptied by someone else",
    };

    /// <summary>
    /// Each way a cube can change shows in the very next frame exactly as every renderer drawn on its own shows
    /// it, and again once it has come to rest; the chunks learn of it from the engine's change lists, not from a
    /// look at every renderer. The cubes have gaps (no face pressed against another), so with and without chunks
    /// the same triangles are drawn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_any_kind_shows_in_the_next_frame_as_the_renderers_drawn_on_their_own_show_it(string change)
    {
        var gapped = Zendrik.CubeShapes.GappedCubeMesh(0.08f);
        var (wall, cubes) = Wall(gapped);
        var other = new GameObject("Other");
        other.transform.position = new Vector3(-3f, 1f, 0.5f);
        _source.TrimToEye = true;
        var plain = new EngineFrameSource { Batching = false };
        var reference = new FrameScene();
        void Same(string when)
        {
            plain.Collect(reference, 720, 1280, null!);
            // what reaches the screen: the triangles facing the eye (a moving cube is sent with only those)
            var eye = Camera.main!.transform.position;
            var drawn = Triangles(null, eye);
            var own = Triangles(reference, eye);
            Assert.True(own.SequenceEqual(drawn), $"{change}, {when}: drawn {drawn.Count} triangles toward the eye, on their own {own.Count}");
        }
        Frames(Settle);
        Assert.Equal(12, _source.Static.BatchedRenderers);
        Same("at rest");
        long scans = _source.Static.FullScans;

        var cube = cubes[5];
        var r = cube.GetComponent<MeshRenderer>()!;
        switch (change)
        {
            case "moved": cube.transform.localPosition += new Vector3(0.2f, 0, -0.5f); break;
            case "turned": cube.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0); break;
            case "scaled": cube.transform.localScale = new Vector3(1.2f, 0.8f, 1f); break;
            case "painted": r.sharedMaterial!.color = Color.white; break;
            case "own material painted": r.material!.color = new Color(0.1f, 0.2f, 0.9f, 1); break;
            case "material swapped": r.sharedMaterial = new Material { color = new Color(0.9f, 0.9f, 0.1f, 1) }; break;
            case "mesh swapped": cube.GetComponent<MeshFilter>()!.sharedMesh = Zendrik.CubeShapes.GappedCubeMesh(0.3f); break;
            case "shared mesh edited":
                var v = gapped.vertices;
                for (int i = 0; i < v.Length; i++) v[i] *= 0.9f;
                gapped.vertices = v;
                break;
            case "layer hidden":
                cube.layer = 7;
                Camera.main!.cullingMask = ~(1 << 7);
                break;
            case "renderer disabled": r.enabled = false; break;
            case "object deactivated": cube.SetActive(false); break;
            case "destroyed": EngineObject.Destroy(cube); break;
            case "moved to another parent": cube.transform.SetParent(other.transform, false); break;
            case "parent moved": wall.transform.position += new Vector3(0.5f, 0.25f, 0); break;
            case "parent destroyed": EngineObject.Destroy(wall); break;
            case "cube added":
                var extra = new GameObject("Extra", wall.transform);
                extra.transform.localPosition = new Vector3(1, 1, -1);
                extra.AddComponent<MeshFilter>().sharedMesh = gapped;
                extra.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Color.white };
                break;
            case "lists emptied by someone else":
                cube.transform.localPosition += new Vector3(0, 0.3f, 0);
                RenderChanges.Clear();
                scans++;
                break;
        }
        Frames(1);
        Same("the next frame");
        Frames(Settle);
        Same("at rest again");
        if (change is not ("shared mesh edited" or "parent moved" or "parent destroyed" or "layer hidden"))
            Assert.InRange(_source.Static.BatchedRenderers, 10, 13); // the rest went back into chunks
        Assert.Equal(scans, _source.Static.FullScans);
        // at rest, a frame looks at no renderer at all
        Assert.Equal(0, _source.Static.Examined);
    }

    /// <summary>
    /// A cube that stopped moving but keeps changing colour (the flash after a paint) goes back into its chunk
    /// after the usual rest instead of waiting for the flash to end, and every frame shows its colour of that frame.
    /// </summary>
    [Fact]
    public void A_cube_whose_colour_keeps_changing_after_it_moved_rejoins_its_chunk_on_time()
    {
        var (_, cubes) = Wall(Zendrik.CubeShapes.GappedCubeMesh(0.08f));
        _source.TrimToEye = true;
        var plain = new EngineFrameSource { Batching = false };
        var reference = new FrameScene();
        Frames(Settle);
        var cube = cubes[5];
        var mat = cube.GetComponent<MeshRenderer>()!.material!;
        long builds = _source.Static.Rebuilds;
        var home = cube.transform.localPosition;
        cube.transform.localPosition = home + new Vector3(0, 0, -0.1f);
        Frames(1);
        cube.transform.localPosition = home;
        for (int f = 0; f < 3 * StaticBatches.RestFrames; f++)
        {
            mat.color = new Color(0.1f + 0.04f * f, 0.9f, 0.2f, 1);
            Frames(1);
            plain.Collect(reference, 720, 1280, null!);
            var eye = Camera.main!.transform.position;
            Assert.Equal(Triangles(reference, eye), Triangles(null, eye));
            if (f >= StaticBatches.RestFrames) Assert.Empty(Singles); // back in its chunk, repainted there each frame
        }
        Assert.Equal(builds, _source.Static.Rebuilds);
    }

    /// <summary>
    /// Cubes moving for many frames in a row (a lean there and back, a fall with a repaint and a new parent on
    /// the way) are drawn where they are in every frame, and each rejoins a chunk where it stops: the one back
    /// home without a rebuild.
    /// </summary>
    [Fact]
    public void Cubes_moving_for_many_frames_show_where_they_are_each_frame_and_rejoin_where_they_stop()
    {
        var (wall, cubes) = Wall(Zendrik.CubeShapes.GappedCubeMesh(0.08f));
        var other = new GameObject("Other");
        other.transform.position = new Vector3(-3f, 1f, 0.5f);
        _source.TrimToEye = true;
        var plain = new EngineFrameSource { Batching = false };
        var reference = new FrameScene();
        void Same(string when)
        {
            plain.Collect(reference, 720, 1280, null!);
            var eye = Camera.main!.transform.position;
            Assert.True(Triangles(reference, eye).SequenceEqual(Triangles(null, eye)), when);
        }
        Frames(Settle);
        long builds = _source.Static.Rebuilds;
        var leaner = cubes[5].transform;
        var faller = cubes[2].transform;
        var home = leaner.localPosition;
        for (int f = 1; f <= 20; f++)
        {
            // a lean out and back in 10 frames; a fall on every other frame (as a physics step at a high frame rate)
            leaner.localPosition = home + new Vector3(0, 0, -0.03f * (f <= 10 ? MathF.Min(f, 10 - f) : 0));
            if (f % 2 == 0) faller.localPosition += new Vector3(0.05f, -0.2f, 0);
            if (f == 8) faller.GetComponent<MeshRenderer>()!.sharedMaterial!.color = Color.white;
            if (f == 12) faller.SetParent(other.transform, true);
            Frames(1);
            Same($"frame {f}");
        }
        Frames(StaticBatches.RestFrames + 1);
        Same("at rest");
        // the leaner is back in its old place in its chunk's mesh, shown again without a rebuild
        Assert.True(StaticBatches.DrawnByChunk(leaner.GetComponent<MeshRenderer>()!));
        Frames(Settle);
        Same("rejoined");
        Assert.Empty(Singles);
        Assert.Equal(2, Chunks.Count); // the wall's and the one under its new parent
        Assert.Equal(builds + 2, _source.Static.Rebuilds); // the wall's without the faller, the faller's new chunk
    }

    /// <summary>
    /// A physics write-back puts each cube's world pose back into its parent's space and lands a few float steps off
    /// the place it had: the cubes stay in their chunks, a leaner that comes back that near its place is shown there
    /// again, and a move made of steps each within that noise still takes the cube out once it adds up.
    /// </summary>
    [Fact]
    public void Cubes_put_back_a_few_float_steps_off_their_place_stay_in_their_chunk_and_slow_moves_still_count()
    {
        var (wall, cubes) = Wall(Zendrik.CubeShapes.GappedCubeMesh(0.08f));
        Frames(Settle);
        long builds = _source.Static.Rebuilds;
        // the picture before: a few millionths of a cube are far under the rounding of the comparison, but could cross it
        var before = Triangles();
        void Same(string when) => Assert.True(before.SequenceEqual(Triangles()), when);
        var noise = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 2e-6f);
        foreach (var c in cubes)
        {
            var t = c.transform;
            t.SetPositionAndRotation(t.position + new Vector3(3e-6f, -2e-6f, 1e-6f), noise * t.rotation);
        }
        Frames(1);
        Assert.Equal(cubes.Count, _source.Static.Examined); // they were looked at, and found where they were
        Assert.Empty(Singles);
        Assert.All(cubes, c => Assert.True(StaticBatches.DrawnByChunk(c.GetComponent<MeshRenderer>()!)));
        Same("put back");

        // a lean away and back to within noise of its place: shown in its chunk again
        var leaner = cubes[5].transform;
        var home = leaner.localPosition;
        leaner.localPosition = home + new Vector3(0, 0, -0.2f);
        Frames(2);
        Assert.False(StaticBatches.DrawnByChunk(leaner.GetComponent<MeshRenderer>()!));
        leaner.localPosition = home + new Vector3(0, 4e-6f, 0);
        Frames(StaticBatches.RestFrames + 1);
        Assert.True(StaticBatches.DrawnByChunk(leaner.GetComponent<MeshRenderer>()!));
        Assert.Equal(builds, _source.Static.Rebuilds);
        Same("leaner back");

        // a creep of a few millionths a frame: once it adds up to a real move the cube is drawn where it is
        var creeper = cubes[2].transform;
        bool left = false;
        for (int f = 0; f < 40 && !left; f++)
        {
            creeper.localPosition += new Vector3(4e-5f, 0, 0);
            Frames(1);
            left = !StaticBatches.DrawnByChunk(creeper.GetComponent<MeshRenderer>()!);
        }
        Assert.True(left);
    }

    /// <summary>
    /// Cubes of more chunks than a frame rebuilds coming to rest in the same frame (a bag's entry ending) are merged a few chunks a
    /// frame, not all in one long frame; the rest are drawn on their own until their chunk's turn, and every
    /// frame shows the same picture.
    /// </summary>
    [Fact]
    public void Many_chunks_coming_to_rest_together_are_rebuilt_a_few_a_frame_and_every_cube_shows_meanwhile()
    {
        var mesh = Zendrik.CubeShapes.GappedCubeMesh(0.08f);
        var parent = new GameObject("Long wall");
        // two rows of strips a chunk apart, each two cubes tall and seven chunks long
        int cubes = 0;
        for (int row = 0; row < 2; row++)
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 7 * (int)StaticBatches.ChunkCells; x++, cubes++)
                {
                    var cube = new GameObject("Cube", parent.transform);
                    cube.transform.localPosition = new Vector3(x * 0.1f, row * StaticBatches.ChunkCells * 0.1f + y * 0.1f, 0);
                    cube.transform.localScale = new Vector3(0.1f);
                    cube.AddComponent<MeshFilter>().sharedMesh = mesh;
                    cube.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Colours[x % 3] };
                }
        var cam = Camera.main!.transform;
        cam.position = new Vector3(5.6f, 0.9f, -14f);
        cam.LookAt(new Vector3(5.6f, 0.9f, 0));
        _source.TrimToEye = true;
        var plain = new EngineFrameSource { Batching = false };
        var reference = new FrameScene();
        long builds = _source.Static.Rebuilds;
        for (int f = 0; f < StaticBatches.RestFrames + 5; f++)
        {
            Frames(1);
            Assert.InRange(_source.Static.Rebuilds - builds, 0, StaticBatches.MaxRebuildsPerFrame);
            builds = _source.Static.Rebuilds;
            plain.Collect(reference, 720, 1280, null!);
            Assert.Equal(Triangles(reference, cam.position), Triangles(null, cam.position));
        }
        Assert.InRange(_source.Static.ChunkCount, StaticBatches.MaxRebuildsPerFrame + 1, 40); // more than one frame's worth
        Assert.Equal(cubes, _source.Static.BatchedRenderers);
        Assert.Empty(Singles);
    }

    /// <summary>
    /// A bag's cubes coming to rest in new places over a few frames (the end of its entry, each cube on its own
    /// timer) are merged as soon as the last of them is in, not a join interval after the first; every frame shows
    /// the same picture, and no chunk is rebuilt more than twice for it.
    /// </summary>
    [Fact]
    public void Cubes_arriving_in_their_chunk_over_a_few_frames_are_merged_once_the_last_is_in()
    {
        var mesh = Zendrik.CubeShapes.GappedCubeMesh(0.08f);
        var parent = new GameObject("Bag");
        var cubes = new List<Transform>();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 2 * (int)StaticBatches.ChunkCells; x++)
            {
                var cube = new GameObject("Cube", parent.transform);
                cube.transform.localPosition = new Vector3(x * 0.1f, y * 0.1f, 0);
                cube.transform.localScale = new Vector3(0.1f);
                cube.AddComponent<MeshFilter>().sharedMesh = mesh;
                cube.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Colours[(x + y) % 3] };
                cubes.Add(cube.transform);
            }
        var cam = Camera.main!.transform;
        cam.position = new Vector3(1.6f, 0.2f, -6f);
        cam.LookAt(new Vector3(1.6f, 0.2f, 0));
        _source.TrimToEye = true;
        var plain = new EngineFrameSource { Batching = false };
        var reference = new FrameScene();
        void Same(string when)
        {
            plain.Collect(reference, 720, 1280, null!);
            Assert.True(Triangles(reference, cam.position).SequenceEqual(Triangles(null, cam.position)), when);
        }
        Frames(Settle);
        Assert.Empty(Singles);
        long builds = _source.Static.Rebuilds;
        int chunksBefore = _source.Static.ChunkCount;
        // each cube moves half a cell nearer in one of five frames, one frame after another, then rests there
        const int spread = 5;
        for (int f = 0; f < spread; f++)
        {
            for (int i = f; i < cubes.Count; i += spread) cubes[i].localPosition += new Vector3(0, 0, -0.05f);
            Frames(1);
            Same($"moving {f}");
        }
        int frames = 0;
        while (Singles.Count > 0 && frames < StaticBatches.JoinIntervalFrames)
        {
            Frames(1);
            frames++;
            Same($"resting {frames}");
        }
        Assert.Empty(Singles);
        Assert.InRange(frames, StaticBatches.RestFrames - spread, StaticBatches.RestFrames + StaticBatches.ArrivalPauseFrames + 2);
        Assert.Equal(cubes.Count, _source.Static.BatchedRenderers);
        // the chunks they left and the ones they came to (in the next chunk row: half a cell nearer)
        Assert.InRange(_source.Static.Rebuilds - builds, 1, 2 * (chunksBefore + _source.Static.ChunkCount));
    }

    public static TheoryData<string, float, int> FrameRates => new()
    {
        { "20 fps: three frames span two physics steps", 1f / 20, StaticBatches.MinRestFrames },
        { "120 fps: five do", 1f / 120, 5 },
        { "300 fps: six frames", 1f / 300, StaticBatches.RestFrames },
    };

    /// <summary>
    /// A cube that leaned away and came back is shown in its chunk again once it has been still for three frames
    /// spanning two physics steps, or six frames, whichever comes first.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_cube_that_stopped_rests_after_two_physics_steps_or_six_frames(string rate, float dt, int frames)
    {
        var (_, cubes) = Wall(Zendrik.CubeShapes.GappedCubeMesh(0.08f));
        Frames(Settle);
        long builds = _source.Static.Rebuilds;
        var cube = cubes[5].transform;
        var renderer = cube.GetComponent<MeshRenderer>()!;
        var home = cube.localPosition;
        cube.localPosition = home + new Vector3(0, 0, -0.2f);
        FramesAt(dt, 1);
        cube.localPosition = home;
        FramesAt(dt, 1);
        int still = 0;
        while (!StaticBatches.DrawnByChunk(renderer) && still < 20)
        {
            FramesAt(dt, 1);
            still++;
        }
        Assert.True(frames == still, $"{rate}: back after {still} frames");
        Assert.Equal(builds, _source.Static.Rebuilds);
    }

    /// <summary>At a high frame rate a cube written back only every few frames (a falling body between physics steps) is never taken for at rest.</summary>
    [Fact]
    public void A_cube_moved_every_few_frames_at_a_high_frame_rate_is_never_taken_for_at_rest()
    {
        var (_, cubes) = Wall(Zendrik.CubeShapes.GappedCubeMesh(0.08f));
        Frames(Settle);
        long builds = _source.Static.Rebuilds;
        var cube = cubes[5].transform;
        for (int f = 0; f < 60; f++)
        {
            if (f % 5 == 0) cube.localPosition += new Vector3(0, -0.02f, 0);
            FramesAt(1f / 300, 1);
            Assert.False(StaticBatches.DrawnByChunk(cube.GetComponent<MeshRenderer>()!), $"frame {f}");
        }
        Assert.Equal(builds, _source.Static.Rebuilds);
    }

    private void FramesAt(float dt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Frame(dt);
            _source.Collect(_scene, 720, 1280, null!);
        }
    }

    /// <summary>
    /// Cubes drawn on their own that lie wholly outside the view are left out while the world is read, exactly
    /// those the renderer would cull: cubes all round the view, behind the eye and across its edges.
    /// </summary>
    [Fact]
    public void Cubes_drawn_on_their_own_outside_the_view_are_left_out_exactly_as_the_renderer_would_cull_them()
    {
        var mesh = Zendrik.CubeShapes.GappedCubeMesh(0.08f);
        int count = 0;
        for (int z = -20; z <= 40; z += 6)
            for (int y = -40; y <= 40; y += 2)
                for (int x = -30; x <= 30; x += 2)
                {
                    // no parent: never batched, always drawn on its own
                    var cube = new GameObject("Loose");
                    cube.transform.position = new Vector3(x + 0.37f * (y & 3), y, z);
                    cube.transform.localScale = new Vector3(1.7f);
                    cube.AddComponent<MeshFilter>().sharedMesh = mesh;
                    cube.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Colours[(x + y) & 1] };
                    count++;
                }
        _source.TrimToEye = true;
        _source.CullOffscreen = true;
        var all = new EngineFrameSource { Batching = false };
        var unculled = new FrameScene();
        Frames(2);
        all.Collect(unculled, 720, 1280, null!);
        var planes = new Vector4[6];
        SceneRenderer.FrustumPlanes(unculled.ViewProjection, planes);
        int inView = unculled.Meshes.Count(d => SceneRenderer.InView(planes, d.Mesh.BoundsMin, d.Mesh.BoundsMax, d.World));
        unculled.Meshes.RemoveAll(d => !SceneRenderer.InView(planes, d.Mesh.BoundsMin, d.Mesh.BoundsMax, d.World));

        Assert.Equal(inView, Singles.Count);
        Assert.Equal(count - inView, _source.Culled);
        Assert.InRange(inView, 50, count / 2); // the view holds some, and most are outside
        var eye = Camera.main!.transform.position;
        Assert.Equal(Triangles(unculled, eye), Triangles(null, eye));
    }

    public static TheoryData<string, float, float, float, int> Eyes => new()
    {
        // where the eye is, relative to the cube's centre (in its parent's space), and how many sides face it
        { "straight ahead", 0f, 0f, -6f, 1 },
        { "over a corner", 3f, 2.5f, -6f, 3 },
        { "along an edge", 0f, 4f, -6f, 2 },
        { "behind", 0.2f, -0.1f, 7f, 1 },
        { "inside", 0.1f, 0.05f, 0f, 6 },
    };

    /// <summary>
    /// A box-shaped cube drawn on its own (it moved) is sent with exactly the triangles that back-face culling
    /// would keep for the eye, and cubes seen alike share one mesh; a bevelled cube, a mirrored one and a
    /// see-through one are sent whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Eyes))]
    public void A_moving_box_is_sent_with_only_the_sides_culling_would_keep(string where, float x, float y, float z, int sides)
    {
        var (wall, cubes) = Wall(Zendrik.CubeShapes.GappedCubeMesh(0.08f));
        Frames(Settle);
        var cube = cubes[5];
        cube.transform.localPosition += new Vector3(0, 0, -0.2f);
        cubes[10].transform.localPosition += new Vector3(0, 0, -0.2f);
        var cam = Camera.main!.transform;
        cam.position = cube.transform.position + Vector3.TransformNormal(new Vector3(x, y, z), wall.transform.localToWorldMatrix);
        cam.LookAt(cube.transform.position);
        _source.TrimToEye = true;
        Frames(1);
        var drawn = Assert.Single(Singles, d => d.World == cube.transform.localToWorldMatrix);
        Assert.Equal(2 * sides, drawn.Mesh.SubMeshes[0].Length / 3);
        var trimmed = Triangles(null, null, singlesOnly: true);
        _source.TrimToEye = false;
        _source.Collect(_scene, 720, 1280, null!);
        var toward = Triangles(null, cam.position, singlesOnly: true);
        if (sides < 6) Assert.Equal(toward, trimmed); // both moving cubes: every triangle culling keeps, and only those
        else Assert.Empty(toward.Except(trimmed)); // from inside nothing faces the eye: sent whole
        _source.TrimToEye = true;
        _source.Collect(_scene, 720, 1280, null!);
        // seen from the same sides, the two cubes share one mesh, so they stay one instanced draw
        if (where == "over a corner") Assert.Same(Singles[0].Mesh, Singles[1].Mesh);

        // sent whole: a bevelled cube, a cube under a mirrored parent, a see-through cube
        var bevelled = cubes[10].GetComponent<MeshFilter>()!;
        bevelled.sharedMesh = Zendrik.CubeShapes.BevelledCubeMesh(Zendrik.CubeShapes.Bevel);
        Frames(1);
        Assert.Contains(Singles, d => d.Mesh.SubMeshes[0].Length / 3 > 12);
        var mirror = new GameObject("Mirror");
        mirror.transform.position = wall.transform.position;
        mirror.transform.localScale = new Vector3(-1, 1, 1);
        cube.transform.SetParent(mirror.transform, false);
        Frames(1);
        var single = Assert.Single(Singles, d => d.World == cube.transform.localToWorldMatrix);
        Assert.Equal(12, single.Mesh.SubMeshes[0].Length / 3);
        cube.transform.SetParent(wall.transform, false);
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { color = new Color(1, 1, 1, 0.5f), transparent = true };
        Frames(1);
        single = Assert.Single(Singles, d => d.World == cube.transform.localToWorldMatrix);
        Assert.Equal(12, single.Mesh.SubMeshes[0].Length / 3);
    }

    /// <summary>Triangles a chunk draws: blanked ones (all corners one vertex) show nothing.</summary>
    private int ChunkTriangleCount() => Chunks.Sum(c => Enumerable.Range(0, c.Mesh.SubMeshes[0].Length / 3)
        .Count(t => !(c.Mesh.SubMeshes[0][3 * t] == c.Mesh.SubMeshes[0][3 * t + 1] && c.Mesh.SubMeshes[0][3 * t] == c.Mesh.SubMeshes[0][3 * t + 2])));
}
