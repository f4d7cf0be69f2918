using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Collects flat-shaded quads and triangles into a mesh, optionally in several sub-meshes.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<List<int>> _subMeshes = new() { new List<int>() };
    private int _current;

    public int VertexCount => _vertices.Count;

    /// <summary>Further triangles go to sub-mesh <paramref name="index"/> (created as needed).</summary>
    public void UseSubMesh(int index)
    {
        while (_subMeshes.Count <= index) _subMeshes.Add(new List<int>());
        _current = index;
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i = Add(a, normal, new Vector2(0, 0));
        Add(b, normal, new Vector2(1, 0));
        Add(c, normal, new Vector2(1, 1));
        Add(d, normal, new Vector2(0, 1));
        Wind(i, i + 1, i + 2, normal);
        Wind(i, i + 2, i + 3, normal);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        int i = Add(a, normal, new Vector2(0, 0));
        Add(b, normal, new Vector2(1, 0));
        Add(c, normal, new Vector2(0, 1));
        Wind(i, i + 1, i + 2, normal);
    }

    private int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _vertices.Add(p);
        _normals.Add(n);
        _uv.Add(uv);
        return _vertices.Count - 1;
    }

    private void Wind(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        var tris = _subMeshes[_current];
        if (Vector3.Dot(cross, outward) >= 0f) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name };
        if (_vertices.Count > 65535) mesh.indexFormat = IndexFormat.UInt32;
        mesh.vertices = _vertices.ToArray();
        mesh.normals = _normals.ToArray();
        mesh.uv = _uv.ToArray();
        mesh.subMeshCount = _subMeshes.Count;
        for (int i = 0; i < _subMeshes.Count; i++) mesh.SetTriangles(_subMeshes[i].ToArray(), i);
        mesh.RecalculateBounds();
        return mesh;
    }
}
