/*
 * Checks mesh data and the merging of meshes. The first tests cover the built-in cube, sub-mesh
 * index lists and the vertex limit of 16-bit indices. The later ones pass CombineInstance parts to
 * CombineMeshes and check positions, normals, index offsets, bounds and winding against values
 * worked out by hand. The cube serves as the usual part because its 24 vertices and 36 indices
 * make the offsets easy to follow.
 */
using System;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

public class MeshTests
{
    public MeshTests() => World.Reset();

    /// <summary>
    /// Compares by distance, since transformed positions and normals carry small rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void CubeHas24VerticesFaceNormalsAndOutwardWinding()
    {
        var m = Mesh.CreateCube();
        // Six faces with four corners each make 24, as corners are not shared between faces and
        // each keeps its own normal. Two triangles per face give 6 * 2 * 3 = 36 indices.
        Assert.Equal(24, m.vertexCount);
        Assert.Equal(36, m.triangles.Length);
        Assert.Equal(24, m.normals.Length);
        Assert.Equal(24, m.uv.Length);
        AssertNear(Vector3.Zero, m.bounds.center);
        AssertNear(Vector3.One, m.bounds.size);
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.vertices[t[i]]; var b = m.vertices[t[i + 1]]; var c = m.vertices[t[i + 2]];
            var n = m.normals[t[i]];
            // every triangle of a face lies on it, and its winding agrees with the face normal
            Assert.Equal(0.5f, Vector3.Dot(a, n), 4);
            // The cross product of two edges gives the side a triangle faces; a positive dot with
            // the outward normal means it is not wound inside out.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0);
        }
        // RecalculateNormals keeps the face normals of a cube whose faces share no vertex
        var before = (Vector3[])m.normals.Clone();
        m.RecalculateNormals();
        for (int i = 0; i < before.Length; i++) AssertNear(before[i], m.normals[i]);
    }

    [Fact]
    public void SubMeshesKeepTheirOwnTrianglesAndAllTrianglesConcatenates()
    {
        var m = new Mesh("two");
        m.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(1, 1, 0) };
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 1, 3, 2 }, 1);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
        Assert.Equal(new[] { 1, 3, 2 }, m.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, m.triangles);
        AssertNear(new Vector3(0.5f, 0.5f, 0), m.bounds.center);

        // Changing only the indices must raise the version as well, so that a holder of an older
        // number can tell the mesh has changed.
        int v = m.version;
        m.SetTriangles(new[] { 0, 2, 1 }, 0);
        Assert.True(m.version > v);

        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(2));
        // Index 7 points past the four vertices, and the error names the mesh. Two indices, as
        // tried below, do not form a whole triangle.
        var bad = Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 7 }, 1));
        Assert.Contains("two", bad.Message);
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 1));
    }

    [Fact]
    public void SixteenBitMeshesRefuseMoreThan65535Vertices()
    {
        var big = new Vector3[70000];
        var m = new Mesh("big");
        // The format has to be widened before the vertices are assigned. Going back is refused as
        // well while 70000 vertices are present, as 16-bit indices could not reach them all.
        Assert.Throws<ArgumentException>(() => m.vertices = big);
        m.indexFormat = IndexFormat.UInt32;
        m.vertices = big;
        Assert.Equal(70000, m.vertexCount);
        Assert.Throws<ArgumentException>(() => m.indexFormat = IndexFormat.UInt16);
    }

    [Fact]
    public void CombineWithMatricesPlacesPartsInWorldSpaceAndOffsetsIndices()
    {
        var cube = Mesh.CreateCube();
        // System.Numerics applies the left matrix first, so the second cube is scaled and then
        // moved, which puts it at y from 4 to 6. The reverse order would double the offset and
        // centre it at y = 10.
        var parts = new[]
        {
            new CombineInstance(cube, Matrix4x4.CreateTranslation(2, 0, 0)),
            new CombineInstance(cube, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0)),
            new CombineInstance(cube, Matrix4x4.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0) * Matrix4x4.CreateTranslation(0, 0, -3)),
        };
        var merged = new Mesh("merged");
        merged.CombineMeshes(parts, mergeSubMeshes: true, useMatrices: true);
        // Three parts of 24 vertices and 36 indices each. Part n therefore starts at vertex 24 * n
        // and index 36 * n, which is where the numbers 36, 24 and 48 below come from.
        Assert.Equal(72, merged.vertexCount);
        Assert.Equal(1, merged.subMeshCount);
        Assert.Equal(108, merged.triangles.Length);
        // indices of the second part address the second block of vertices
        Assert.InRange(merged.triangles[36], 24, 47);
        AssertNear(new Vector3(2, 0, 0), merged.vertices[0] - cube.vertices[0]);
        // bounds: x from -1 (scaled cube) to 2.5, y from -0.5 to 6, z from -3.5 to 1
        AssertNear(new Vector3(-1, -0.5f, -3.5f), merged.bounds.min);
        AssertNear(new Vector3(2.5f, 6f, 1f), merged.bounds.max);
        // normals are turned with the part, and stay unit length after scaling
        for (int i = 24; i < 48; i++) Assert.Equal(1f, merged.normals[i].Length(), 4);
        var rotatedNormal = merged.normals[48];
        AssertNear(Vector3.TransformNormal(cube.normals[0], Matrix4x4.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0)), rotatedNormal);
    }

    [Fact]
    public void CombineWithoutMergingGivesOneSubMeshPerPartAndMirroringKeepsWinding()
    {
        var cube = Mesh.CreateCube();
        // A negative scale on one axis reverses the turning direction of each triangle. The merge
        // has to swap the index order of such a part, or its faces would point against their
        // normals.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        var merged = new Mesh { indexFormat = IndexFormat.UInt32 };
        merged.CombineMeshes(new[]
        {
            new CombineInstance(cube, Matrix4x4.Identity),
            new CombineInstance(cube, mirror),
        }, mergeSubMeshes: false, useMatrices: true);
        Assert.Equal(2, merged.subMeshCount);
        Assert.Equal(36, merged.GetTriangles(1).Length);
        var t = merged.GetTriangles(1);
        for (int i = 0; i < t.Length; i += 3)
        {
            // Indices of the second sub-mesh address the merged vertex array directly, so no
            // offset is added here.
            var a = merged.vertices[t[i]]; var b = merged.vertices[t[i + 1]]; var c = merged.vertices[t[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), merged.normals[t[i]]) > 0, "mirrored part turned inside out");
        }

        // useMatrices false copies positions as they are
        var raw = new Mesh();
        // The translation by 9 must have no effect, as the flag switches the matrices off.
        raw.CombineMeshes(new[] { new CombineInstance(cube, Matrix4x4.CreateTranslation(9, 9, 9)) }, true, useMatrices: false);
        AssertNear(cube.vertices[5], raw.vertices[5]);
    }

    [Fact]
    public void CombineTakesThePartsSubMeshAndRejectsAMissingOne()
    {
        var two = new Mesh("two");
        two.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One };
        two.subMeshCount = 2;
        two.SetTriangles(new[] { 0, 1, 2 }, 0);
        two.SetTriangles(new[] { 1, 3, 2 }, 1);
        var m = new Mesh();
        // The third argument selects sub-mesh 1, so only its triangle is taken. The indices stay
        // 1, 3, 2 because the first part has a vertex offset of 0.
        m.CombineMeshes(new[] { new CombineInstance(two, Matrix4x4.Identity, 1) }, true, false);
        Assert.Equal(new[] { 1, 3, 2 }, m.triangles);
        // The mesh has sub-meshes 0 and 1, so 2 is the first invalid index, and the message must
        // name it.
        var ex = Assert.Throws<ArgumentException>(() => m.CombineMeshes(new[] { new CombineInstance(two, Matrix4x4.Identity, 2) }));
        Assert.Contains("sub-mesh 2", ex.Message);
    }
}
