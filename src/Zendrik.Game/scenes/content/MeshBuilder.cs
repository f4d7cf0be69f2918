using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Collects flat-shaded quads and triangles into a mesh, optionally in several sub-meshes.</summary>
internal sealed class MeshBuilder
{
    // plain arrays rather than lists: a big bag's base is 100,000 vertices, added once each
    private Vector3[] _vertices;
    private Vector3[] _normals;
    private Vector2[] _uv;
    private int _vertexCount;
    private IndexList[] _subMeshes = { new IndexList(0) };
    private int _subMeshCount = 1;
    private int _current;
    // a mesh built holds these arrays (they were exactly full): a later build copies them. Adding more is safe,
    // as a full array is replaced before it is written to.
    private bool _handedOver;

    public MeshBuilder() : this(0) { }

    /// <summary>A builder with room for <paramref name="quads"/> quads, so a caller that knows its size grows nothing.</summary>
    public MeshBuilder(int quads)
    {
        int n = Math.Max(4, quads * 4);
        _vertices = new Vector3[n];
        _normals = new Vector3[n];
        _uv = new Vector2[n];
    }

    public int VertexCount => _vertexCount;

    /// <summary>Further triangles go to sub-mesh <paramref name="index"/> (created as needed).</summary>
    public void UseSubMesh(int index) => UseSubMesh(index, 0);

    /// <summary>As <see cref="UseSubMesh(int)"/>, with room for <paramref name="quads"/> quads in that sub-mesh.</summary>
    public void UseSubMesh(int index, int quads)
    {
        if (index >= _subMeshes.Length) Array.Resize(ref _subMeshes, Math.Max(index + 1, _subMeshes.Length * 2));
        while (_subMeshCount <= index) _subMeshes[_subMeshCount++] = new IndexList(0);
        _subMeshes[index].Reserve(quads * 6);
        _current = index;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i = Reserve(4);
        _vertices[i] = a; _vertices[i + 1] = b; _vertices[i + 2] = c; _vertices[i + 3] = d;
        _normals[i] = normal; _normals[i + 1] = normal; _normals[i + 2] = normal; _normals[i + 3] = normal;
        _uv[i] = new Vector2(0, 0); _uv[i + 1] = new Vector2(1, 0); _uv[i + 2] = new Vector2(1, 1); _uv[i + 3] = new Vector2(0, 1);
        ref var tris = ref _subMeshes[_current];
        Wind(ref tris, i, i + 1, i + 2, a, b, c, normal);
        Wind(ref tris, i, i + 2, i + 3, a, c, d, normal);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        int i = Reserve(3);
        _vertices[i] = a; _vertices[i + 1] = b; _vertices[i + 2] = c;
        _normals[i] = normal; _normals[i + 1] = normal; _normals[i + 2] = normal;
        _uv[i] = new Vector2(0, 0); _uv[i + 1] = new Vector2(1, 0); _uv[i + 2] = new Vector2(0, 1);
        Wind(ref _subMeshes[_current], i, i + 1, i + 2, a, b, c, normal);
    }

    private int Reserve(int n)
    {
        int i = _vertexCount;
        if (i + n > _vertices.Length)
        {
            int size = Math.Max(i + n, _vertices.Length * 2);
            Array.Resize(ref _vertices, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _uv, size);
        }
        _vertexCount = i + n;
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Wind(ref IndexList tris, int ia, int ib, int ic, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(cross, outward) >= 0f) tris.Add(ia, ib, ic);
        else tris.Add(ia, ic, ib);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name };
        if (_vertexCount > 65535) mesh.indexFormat = IndexFormat.UInt32;
        // arrays filled exactly (a builder sized first) go to the mesh as they are: a big bag's base is megabytes of
        // large-object garbage otherwise
        bool give = !_handedOver;
        mesh.vertices = Exact(_vertices, _vertexCount, give);
        mesh.normals = Exact(_normals, _vertexCount, give);
        mesh.uv = Exact(_uv, _vertexCount, give);
        mesh.subMeshCount = _subMeshCount;
        for (int i = 0; i < _subMeshCount; i++) mesh.SetTriangles(_subMeshes[i].ToArray(give), i, calculateBounds: false);
        mesh.RecalculateBounds();
        _handedOver = true;
        return mesh;
    }

    private static T[] Exact<T>(T[] a, int n, bool give) => give && a.Length == n ? a : a.AsSpan(0, n).ToArray();

    private struct IndexList
    {
        private int[] _items;
        private int _count;

        public IndexList(int capacity) { _items = capacity == 0 ? Array.Empty<int>() : new int[capacity]; _count = 0; }

        public void Reserve(int n)
        {
            if (_count + n > _items.Length) Array.Resize(ref _items, _count + n);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int a, int b, int c)
        {
            if (_count + 3 > _items.Length) Array.Resize(ref _items, Math.Max(_count + 3, _items.Length * 2));
            _items[_count] = a; _items[_count + 1] = b; _items[_count + 2] = c;
            _count += 3;
        }

        public readonly int[] ToArray(bool give) => give && _items.Length == _count ? _items : _items.AsSpan(0, _count).ToArray();
    }
}
