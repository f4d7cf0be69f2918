using System;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Purselle.Rendering;

/// <summary>Per-instance data: world matrix (row-vector convention, uploaded as is) and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 World;
    public Vector4 Color;
}

/// <summary>A mesh uploaded once into its own vertex array, with an instance buffer that grows as needed.</summary>
internal sealed unsafe class GpuMesh
{
    public uint Vao;
    public uint InstanceVbo;
    /// <summary>The per-vertex colour buffer (0 when the shader has no colour input).</summary>
    public uint ColorVbo;
    public int InstanceCapacity;
    public uint[] Ebos = [];
    public int[] IndexCounts = [];
    /// <summary>True when triangles wind clockwise seen from outside (the engine's left-handed convention).</summary>
    public bool ClockwiseFront = true;

    public static GpuMesh Upload(HostMesh mesh, LitShader shader)
    {
        var g = new GpuMesh { ClockwiseFront = WindsClockwise(mesh) };
        uint vao;
        Gl.GenVertexArrays(1, &vao);
        g.Vao = vao;
        Gl.BindVertexArray(vao);
        g.Attribute(shader.LocPosition, mesh.Positions.AsSpan(), 3);
        g.Attribute(shader.LocNormal, mesh.Normals.AsSpan(), 3);
        g.Attribute(shader.LocTexCoord, mesh.Uvs.AsSpan(), 2);
        g.ColorVbo = g.Attribute(shader.LocColor, mesh.Colors.AsSpan(), 4);
        mesh.ColorsChangedFirst = mesh.ColorsChangedEnd = 0; // uploaded as they are now
        mesh.IndicesChangedFirst = mesh.IndicesChangedEnd = 0;

        uint inst;
        Gl.GenBuffers(1, &inst);
        g.InstanceVbo = inst;
        Gl.BindBuffer(Gl.ARRAY_BUFFER, inst);
        int stride = sizeof(InstanceData);
        for (int col = 0; col < 4; col++)
        {
            if (shader.LocInstanceTransform < 0) break;
            uint loc = (uint)(shader.LocInstanceTransform + col);
            Gl.EnableVertexAttribArray(loc);
            Gl.VertexAttribPointer(loc, 4, Gl.FLOAT, 0, stride, col * 16);
            Gl.VertexAttribDivisor(loc, 1);
        }
        if (shader.LocInstanceColor >= 0)
        {
            uint loc = (uint)shader.LocInstanceColor;
            Gl.EnableVertexAttribArray(loc);
            Gl.VertexAttribPointer(loc, 4, Gl.FLOAT, 0, stride, 64);
            Gl.VertexAttribDivisor(loc, 1);
        }

        // a sub-mesh's joined flat faces, where it has them, go after all sub-meshes: sub-mesh count + s
        int subs = mesh.SubMeshes.Length;
        g.Ebos = new uint[mesh.FlatSubMeshes != null ? 2 * subs : subs];
        g.IndexCounts = new int[g.Ebos.Length];
        for (int s = 0; s < g.Ebos.Length; s++)
        {
            var list = s < subs ? mesh.SubMeshes[s] : mesh.FlatSubMeshes![s - subs];
            if (list == null) continue;
            uint ebo;
            Gl.GenBuffers(1, &ebo);
            g.Ebos[s] = ebo;
            g.IndexCounts[s] = list.Length;
            Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, ebo);
            fixed (uint* p = list)
                Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, list.Length * 4, p, Gl.STATIC_DRAW);
        }
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        return g;
    }

    /// <summary>
    /// Which way the mesh's triangles face, judged against its normals: with a left-handed view a
    /// triangle that is clockwise from outside has its algebraic cross product along the normal.
    /// </summary>
    public static bool WindsClockwise(HostMesh mesh)
    {
        double agree = 0;
        foreach (var sub in mesh.SubMeshes)
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                var a = mesh.Positions[sub[t]];
                var cross = Vector3.Cross(mesh.Positions[sub[t + 1]] - a, mesh.Positions[sub[t + 2]] - a);
                var n = mesh.Normals[sub[t]] + mesh.Normals[sub[t + 1]] + mesh.Normals[sub[t + 2]];
                agree += Vector3.Dot(cross, n);
            }
        return agree >= 0;
    }

    private readonly System.Collections.Generic.List<uint> _buffers = new();

    /// <summary>Frees the GPU buffers (the mesh changed or went away).</summary>
    public void Delete()
    {
        foreach (var b in _buffers) { uint id = b; Gl.DeleteBuffers(1, &id); }
        foreach (var b in Ebos) { uint id = b; if (id != 0) Gl.DeleteBuffers(1, &id); }
        uint inst = InstanceVbo, vao = Vao;
        Gl.DeleteBuffers(1, &inst);
        Gl.DeleteVertexArrays(1, &vao);
        _buffers.Clear();
    }

    /// <summary>Sends the colours of vertices first .. end − 1 again (a part of a chunk mesh was repainted).</summary>
    public void UpdateColors(HostMesh mesh, int first, int end)
    {
        if (ColorVbo == 0 || end <= first) return;
        Gl.BindBuffer(Gl.ARRAY_BUFFER, ColorVbo);
        fixed (System.Numerics.Vector4* p = &mesh.Colors[first])
            Gl.BufferSubData(Gl.ARRAY_BUFFER, (nint)first * sizeof(System.Numerics.Vector4), (nint)(end - first) * sizeof(System.Numerics.Vector4), p);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
    }

    /// <summary>Sends indices first .. end − 1 of sub-mesh 0 again.</summary>
    public void UpdateIndices(HostMesh mesh, int first, int end)
    {
        if (end <= first || Ebos.Length == 0) return;
        // the element buffer binding belongs to a vertex array: use this mesh's own
        Gl.BindVertexArray(Vao);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, Ebos[0]);
        fixed (uint* p = &mesh.SubMeshes[0][first])
            Gl.BufferSubData(Gl.ELEMENT_ARRAY_BUFFER, (nint)first * 4, (nint)(end - first) * 4, p);
        Gl.BindVertexArray(0);
    }

    private uint Attribute<T>(int location, ReadOnlySpan<T> data, int components) where T : unmanaged
    {
        if (location < 0) return 0; // the shader optimised it away
        uint vbo;
        Gl.GenBuffers(1, &vbo);
        _buffers.Add(vbo);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, vbo);
        fixed (T* p = data) Gl.BufferData(Gl.ARRAY_BUFFER, data.Length * sizeof(T), p, Gl.STATIC_DRAW);
        Gl.EnableVertexAttribArray((uint)location);
        Gl.VertexAttribPointer((uint)location, components, Gl.FLOAT, 0, 0, 0);
        return vbo;
    }

    /// <summary>Draws the <paramref name="instances"/> of one sub-mesh in a single call.</summary>
    public void DrawInstanced(int subMesh, ReadOnlySpan<InstanceData> instances) => DrawInstanced(subMesh, instances, 0, IndexCounts[subMesh]);

    /// <summary>
    /// One instance, several index runs (first index, count) in one multi-draw: a draw without instancing
    /// reads the per-instance attributes of instance 0.
    /// </summary>
    public void DrawRuns(int subMesh, in InstanceData instance, ReadOnlySpan<int> firsts, ReadOnlySpan<int> counts, nint[] offsets)
    {
        Upload(new ReadOnlySpan<InstanceData>(in instance));
        int n = 0;
        for (int i = 0; i < counts.Length; i++)
            if (counts[i] > 0) { offsets[n] = (nint)firsts[i] * 4; _counts[n] = counts[i]; n++; }
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, Ebos[subMesh]);
        if (n > 0)
            fixed (int* c = _counts)
            fixed (nint* o = offsets)
                Gl.MultiDrawElements(Gl.TRIANGLES, c, Gl.UNSIGNED_INT, o, n);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
    }

    private int[] _counts = new int[FacingRanges.MaxDirections + 1];

    private void Upload(ReadOnlySpan<InstanceData> instances)
    {
        Gl.BindVertexArray(Vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, InstanceVbo);
        if (instances.Length > InstanceCapacity) InstanceCapacity = Math.Max(instances.Length, InstanceCapacity * 2);
        // fresh storage every time: a software renderer that still holds this frame's earlier draw of the
        // buffer (another sub-mesh, the other pass) would otherwise finish the whole frame so far first
        Gl.BufferData(Gl.ARRAY_BUFFER, InstanceCapacity * sizeof(InstanceData), null, Gl.DYNAMIC_DRAW);
        fixed (InstanceData* p = instances)
            Gl.BufferSubData(Gl.ARRAY_BUFFER, 0, instances.Length * sizeof(InstanceData), p);
    }

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="firstIndex"/> for every instance, in one call.</summary>
    public void DrawInstanced(int subMesh, ReadOnlySpan<InstanceData> instances, int firstIndex, int count)
    {
        if (instances.Length == 0 || count <= 0) return;
        Upload(instances);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, Ebos[subMesh]);
        Gl.DrawElementsInstanced(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, (nint)firstIndex * 4, instances.Length);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
    }
}
