using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>Width of the index buffer the host uploads. 16-bit meshes may address at most 65,535 vertices.</summary>
public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}

/// <summary>
/// Triangle mesh data with sub-meshes (one index list per material slot). The engine never draws it:
/// the host uploads it and re-uploads whenever <see cref="version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject, ITriangleSource, IChangeNoted
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private IndexFormat _indexFormat = IndexFormat.UInt16;
    private Bounds _bounds;

    public Mesh() { name = "Mesh"; }
    public Mesh(string name) { this.name = name; }

    /// <summary>Bumped on every change of geometry; the host compares it with the version it uploaded.</summary>
    public int version { get; private set; }

    /// <summary>Free slot for the host's uploaded handle (GPU buffers); the engine never touches it.</summary>
    [NonSerialized] public object? hostData;

    [NonSerialized] private object? _notedIn;
    object? IChangeNoted.NotedIn { get => _notedIn; set => _notedIn = value; }

    public int vertexCount => _vertices.Length;

    /// <summary>Vertex positions. Returns the stored array (do not modify in place without assigning back).</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            if (_indexFormat == IndexFormat.UInt16 && v.Length > 65535)
                throw new ArgumentException($"Mesh '{name}': {v.Length} vertices exceed the 16-bit index format; set indexFormat = UInt32 first.");
            _vertices = v;
            Touch();
        }
    }

    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); Touch(); }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); Touch(); }
    }

    /// <summary>Optional per-vertex colours (empty when unused).</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Color>(); Touch(); }
    }

    public IndexFormat indexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > 65535)
                throw new ArgumentException($"Mesh '{name}': {_vertices.Length} vertices need 32-bit indices.");
            _indexFormat = value;
            Touch();
        }
    }

    /// <summary>Number of sub-meshes. Growing adds empty index lists; shrinking drops the last ones.</summary>
    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"Mesh '{name}': sub-mesh count cannot be negative.");
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Touch();
        }
    }

    /// <summary>All triangles of every sub-mesh, in sub-mesh order. Setting replaces them with one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return _subMeshes[0];
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length;
            var all = new int[n];
            int o = 0;
            foreach (var s in _subMeshes) { Array.Copy(s, 0, all, o, s.Length); o += s.Length; }
            return all;
        }
        set
        {
            subMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    /// <summary>Bounds in the mesh's own space; set by <see cref="RecalculateBounds"/> (and by the vertex-setting helpers).</summary>
    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public int[] GetTriangles(int submesh)
    {
        CheckSub(submesh);
        return _subMeshes[submesh];
    }

    /// <summary>Number of indices of one sub-mesh, without copying.</summary>
    public int GetIndexCount(int submesh)
    {
        CheckSub(submesh);
        return _subMeshes[submesh].Length;
    }

    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    /// <summary>Sets the triangles of a sub-mesh (indices are checked against the vertices; the array is kept).</summary>
    public void SetTriangles(int[] tris, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(tris);
        CheckSub(submesh);
        if (tris.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': sub-mesh {submesh} has {tris.Length} indices, not a multiple of 3.");
        int n = _vertices.Length;
        for (int i = 0; i < tris.Length; i++)
            if ((uint)tris[i] >= (uint)n)
                throw new ArgumentException($"Mesh '{name}': index {tris[i]} at {i} of sub-mesh {submesh} is outside the {n} vertices.");
        _subMeshes[submesh] = tris;
        if (calculateBounds) RecalculateBounds();
        Touch();
    }

    public void SetTriangles(List<int> tris, int submesh, bool calculateBounds = true) => SetTriangles(tris.ToArray(), submesh, calculateBounds);

    public void SetVertices(List<Vector3> v) => vertices = v.ToArray();
    public void SetNormals(List<Vector3> n) => normals = n.ToArray();
    public void SetUVs(int channel, List<Vector2> u)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "Only UV channel 0 is kept.");
        uv = u.ToArray();
    }

    /// <summary>Removes all geometry; one empty sub-mesh remains.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var lo = _vertices[0]; var hi = lo;
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        _bounds = b;
    }

    /// <summary>Smooth normals from the triangles (area-weighted); vertices that are not shared keep face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // clockwise winding seen from the front in a left-handed frame
                var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Touch();
    }

    /// <summary>
    /// Replaces this mesh by the given parts. With <paramref name="mergeSubMeshes"/> every part goes into one sub-mesh;
    /// otherwise each part becomes its own sub-mesh, in order. With <paramref name="useMatrices"/> each part's vertices
    /// (and normals) are transformed by its matrix. Each part contributes the triangles of its own sub-mesh index.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        int vCount = 0;
        bool anyNormals = false, anyUv = false, anyColors = false;
        for (int i = 0; i < combine.Length; i++)
        {
            var m = combine[i].mesh ?? throw new ArgumentException($"Mesh '{name}': combine part {i} has no mesh.");
            if (combine[i].subMeshIndex < 0 || combine[i].subMeshIndex >= m.subMeshCount)
                throw new ArgumentException($"Mesh '{name}': combine part {i} asks for sub-mesh {combine[i].subMeshIndex} of '{m.name}', which has {m.subMeshCount}.");
            vCount += m.vertexCount;
            anyNormals |= m._normals.Length == m.vertexCount && m.vertexCount > 0;
            anyUv |= m._uv.Length == m.vertexCount && m.vertexCount > 0;
            anyColors |= m._colors.Length == m.vertexCount && m.vertexCount > 0;
        }
        if (vCount > 65535 && _indexFormat == IndexFormat.UInt16)
            throw new ArgumentException($"Mesh '{name}': combining gives {vCount} vertices, more than 16-bit indices address; set indexFormat = UInt32 first.");

        var verts = new Vector3[vCount];
        var norms = anyNormals ? new Vector3[vCount] : Array.Empty<Vector3>();
        var uvs = anyUv ? new Vector2[vCount] : Array.Empty<Vector2>();
        var cols = anyColors ? new Color[vCount] : Array.Empty<Color>();
        var subs = new List<int[]>();
        var merged = mergeSubMeshes ? new List<int>() : null;

        int vo = 0;
        for (int i = 0; i < combine.Length; i++)
        {
            var m = combine[i].mesh!;
            var mat = combine[i].transform;
            bool flip = false;
            Matrix4x4 normalMat = Matrix4x4.Identity;
            if (useMatrices)
            {
                flip = mat.GetDeterminant() < 0;
                if (Matrix4x4.Invert(mat, out var inv)) normalMat = Matrix4x4.Transpose(inv);
            }
            for (int k = 0; k < m.vertexCount; k++)
            {
                verts[vo + k] = useMatrices ? Vector3.Transform(m._vertices[k], mat) : m._vertices[k];
                if (anyNormals)
                {
                    var nrm = k < m._normals.Length ? m._normals[k] : Vector3.Zero;
                    if (useMatrices)
                    {
                        nrm = Vector3.TransformNormal(nrm, normalMat);
                        float len = nrm.Length();
                        if (len > 1e-12f) nrm /= len;
                    }
                    norms[vo + k] = nrm;
                }
                if (anyUv) uvs[vo + k] = k < m._uv.Length ? m._uv[k] : Vector2.Zero;
                if (anyColors) cols[vo + k] = k < m._colors.Length ? m._colors[k] : Color.white;
            }
            var src = m._subMeshes[combine[i].subMeshIndex];
            var dst = new int[src.Length];
            for (int k = 0; k + 2 < src.Length; k += 3)
            {
                // a mirroring matrix turns the winding over; swap to keep faces pointing out
                dst[k] = src[k] + vo;
                dst[k + 1] = (flip ? src[k + 2] : src[k + 1]) + vo;
                dst[k + 2] = (flip ? src[k + 1] : src[k + 2]) + vo;
            }
            if (merged != null) merged.AddRange(dst); else subs.Add(dst);
            vo += m.vertexCount;
        }

        _vertices = verts;
        _normals = norms;
        _uv = uvs;
        _colors = cols;
        _subMeshes.Clear();
        if (merged != null) _subMeshes.Add(merged.ToArray());
        else _subMeshes.AddRange(subs);
        if (_subMeshes.Count == 0) _subMeshes.Add(Array.Empty<int>());
        RecalculateBounds();
        Touch();
    }

    /// <summary>A deep copy of the geometry under a new name.</summary>
    public Mesh Copy(string? newName = null)
    {
        var m = new Mesh(newName ?? name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _indexFormat = _indexFormat,
            _bounds = _bounds,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        m.Touch();
        return m;
    }

    /// <summary>Marks the mesh changed for the host (call after editing arrays in place).</summary>
    public void MarkModified() => Touch();

    private void Touch()
    {
        version++;
        RenderChanges.Note(this);
    }

    private void CheckSub(int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Mesh '{name}' has {_subMeshes.Count} sub-meshes; {submesh} does not exist.");
    }

    // ----- built-in primitives -----

    /// <summary>A unit cube centred on the origin: 24 vertices (4 per face) with face normals and 0..1 UVs.</summary>
    public static Mesh CreateCube(string name = "Cube")
    {
        var m = new Mesh(name);
        var v = new Vector3[24];
        var n = new Vector3[24];
        var u = new Vector2[24];
        var t = new int[36];
        ReadOnlySpan<Vector3> normals = stackalloc Vector3[]
        {
            Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        };
        for (int f = 0; f < 6; f++)
        {
            var nrm = normals[f];
            // two axes spanning the face, chosen so that (a x b) = normal
            Vector3 a = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 b = Vector3.Cross(nrm, a);
            a = Vector3.Cross(b, nrm);
            var c = nrm * 0.5f;
            int o = f * 4;
            v[o + 0] = c - a * 0.5f - b * 0.5f;
            v[o + 1] = c + a * 0.5f - b * 0.5f;
            v[o + 2] = c + a * 0.5f + b * 0.5f;
            v[o + 3] = c - a * 0.5f + b * 0.5f;
            u[o + 0] = new Vector2(0, 0); u[o + 1] = new Vector2(1, 0); u[o + 2] = new Vector2(1, 1); u[o + 3] = new Vector2(0, 1);
            for (int k = 0; k < 4; k++) n[o + k] = nrm;
            OutwardQuad(t, f * 6, o, v, nrm);
        }
        m._vertices = v; m._normals = n; m._uv = u;
        m._subMeshes[0] = t;
        m.RecalculateBounds();
        m.Touch();
        return m;
    }

    /// <summary>A unit quad in the x-y plane facing the default camera (normal (0, 0, -1)).</summary>
    public static Mesh CreateQuad(string name = "Quad")
    {
        var m = new Mesh(name);
        var nrm = -Vector3.UnitZ;
        m._vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
        m._normals = new[] { nrm, nrm, nrm, nrm };
        m._uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var t = new int[6];
        OutwardQuad(t, 0, 0, m._vertices, nrm);
        m._subMeshes[0] = t;
        m.RecalculateBounds();
        m.Touch();
        return m;
    }

    /// <summary>A UV sphere of diameter 1.</summary>
    public static Mesh CreateSphere(int segments = 16, int rings = 12, string name = "Sphere")
    {
        if (segments < 3 || rings < 2) throw new ArgumentException("A sphere needs at least 3 segments and 2 rings.");
        var m = new Mesh(name);
        int vc = (segments + 1) * (rings + 1);
        var v = new Vector3[vc]; var n = new Vector3[vc]; var u = new Vector2[vc];
        int idx = 0;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v[idx] = d * 0.5f; n[idx] = d; u[idx] = new Vector2((float)s / segments, 1 - (float)r / rings);
                idx++;
            }
        }
        var t = new List<int>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                AddOutward(t, v, a, b, a + 1);
                AddOutward(t, v, a + 1, b, b + 1);
            }
        m._vertices = v; m._normals = n; m._uv = u;
        m._subMeshes[0] = t.ToArray();
        m.RecalculateBounds();
        m.Touch();
        return m;
    }

    /// <summary>True when the triangle's winding is clockwise seen from outside (the front-face convention used here).</summary>
    internal static bool FacesAlong(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) =>
        Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0;

    private static void OutwardQuad(int[] t, int at, int o, Vector3[] v, Vector3 nrm)
    {
        // (v1-v0) x (v2-v0) points along the normal for the face layout above; keep that winding
        bool along = FacesAlong(v[o], v[o + 1], v[o + 2], nrm);
        if (along) { t[at] = o; t[at + 1] = o + 1; t[at + 2] = o + 2; t[at + 3] = o; t[at + 4] = o + 2; t[at + 5] = o + 3; }
        else { t[at] = o; t[at + 1] = o + 2; t[at + 2] = o + 1; t[at + 3] = o; t[at + 4] = o + 3; t[at + 5] = o + 2; }
    }

    private static void AddOutward(List<int> t, Vector3[] v, int a, int b, int c)
    {
        var centroid = (v[a] + v[b] + v[c]) / 3f;
        if (FacesAlong(v[a], v[b], v[c], centroid)) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }
}
