using System;
using System.Numerics;

namespace Purselle.Rendering;

/// <summary>Mesh data as the GPU takes it: positions, normals, UVs and one 32-bit triangle list per sub-mesh.</summary>
public sealed class HostMesh
{
    public HostMesh(Vector3[] positions, Vector3[] normals, Vector2[]? uvs, uint[][] subMeshes, Vector4[]? colors = null)
    {
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("one colour per vertex is needed", nameof(colors));
        if (normals.Length != positions.Length) throw new ArgumentException("one normal per vertex is needed", nameof(normals));
        if (uvs != null && uvs.Length != positions.Length) throw new ArgumentException("one UV per vertex is needed", nameof(uvs));
        foreach (var sub in subMeshes)
            foreach (var i in sub)
                if (i >= positions.Length) throw new ArgumentException($"index {i} is outside the {positions.Length} vertices", nameof(subMeshes));
        Positions = positions;
        Normals = normals;
        Uvs = uvs ?? new Vector2[positions.Length];
        SubMeshes = subMeshes;
        if (colors == null) { colors = new Vector4[positions.Length]; Array.Fill(colors, Vector4.One); }
        Colors = colors;
    }

    /// <summary>Per-vertex colours (white when the source mesh has none); they multiply the material colour.</summary>
    public Vector4[] Colors { get; }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public uint[][] SubMeshes { get; }

    internal GpuMesh? Gpu;

    /// <summary>Vertices whose colours changed since the upload (a chunk's repainted part): first .. end − 1.</summary>
    internal int ColorsChangedFirst, ColorsChangedEnd;

    /// <summary>Indices that changed since the upload (a chunk's part blanked or shown again): first .. end − 1 of sub-mesh 0.</summary>
    internal int IndicesChangedFirst, IndicesChangedEnd;

    internal void IndicesChanged(int first, int end)
    {
        if (IndicesChangedEnd <= IndicesChangedFirst) { IndicesChangedFirst = first; IndicesChangedEnd = end; return; }
        IndicesChangedFirst = Math.Min(IndicesChangedFirst, first);
        IndicesChangedEnd = Math.Max(IndicesChangedEnd, end);
    }

    /// <summary>Marks vertices first .. end − 1 as repainted: the renderer sends their colours again before drawing.</summary>
    internal void ColorsChanged(int first, int end)
    {
        if (ColorsChangedEnd <= ColorsChangedFirst) { ColorsChangedFirst = first; ColorsChangedEnd = end; return; }
        ColorsChangedFirst = Math.Min(ColorsChangedFirst, first);
        ColorsChangedEnd = Math.Max(ColorsChangedEnd, end);
    }

    private bool _haveBounds;
    private Vector3 _min, _max;
    private BoxFaces? _faces;

    /// <summary>Corners of the box around the vertices (the origin for an empty mesh).</summary>
    public Vector3 BoundsMin { get { Bounds(); return _min; } }
    public Vector3 BoundsMax { get { Bounds(); return _max; } }

    internal BoxFaces Faces => _faces ??= new BoxFaces(this);

    private int _winds; // 0 unknown, 1 clockwise, -1 counter-clockwise

    /// <summary>True when the triangles wind the engine's way (see <see cref="GpuMesh.WindsClockwise"/>).</summary>
    internal bool WindsClockwise
    {
        get
        {
            if (_winds == 0) _winds = GpuMesh.WindsClockwise(this) ? 1 : -1;
            return _winds > 0;
        }
    }

    /// <summary>A chunk mesh's triangles ordered by facing, so the renderer can leave out the ones turned away.</summary>
    internal FacingRanges? Facing { get; init; }

    /// <summary>
    /// For a large mesh drawn on its own (a bag's merged body): per sub-mesh, its triangles ordered by facing
    /// (null for a sub-mesh too small to gain from it), so the ones turned away are not sent.
    /// </summary>
    internal FacingRanges?[]? SubMeshFacing { get; init; }

    /// <summary>
    /// Per sub-mesh: the same surface with its coplanar cell quads joined into large rectangles (null where
    /// nothing was joined). Their corners have no UVs, so it stands in only under an untextured material.
    /// </summary>
    internal uint[]?[]? FlatSubMeshes { get; init; }

    private void Bounds()
    {
        if (_haveBounds) return;
        if (Positions.Length > 0)
        {
            _min = new Vector3(float.MaxValue);
            _max = new Vector3(float.MinValue);
            foreach (var p in Positions) { _min = Vector3.Min(_min, p); _max = Vector3.Max(_max, p); }
        }
        _haveBounds = true;
    }

    /// <summary>A unit cube centred on the origin, one flat-shaded quad per face; sub-mesh 0 holds all faces.</summary>
    public static HostMesh Cube(float size = 1f)
    {
        float h = size / 2;
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (new(0, 0, -1), new(1, 0, 0), new(0, 1, 0)), (new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0)),
            (new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0)), (new(1, 0, 0), new(0, 0, 1), new(0, 1, 0)),
            (new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)), (new(0, -1, 0), new(1, 0, 0), new(0, 0, -1)),
        };
        var pos = new Vector3[24]; var nor = new Vector3[24]; var uv = new Vector2[24]; var idx = new uint[36];
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            var c = n * h;
            var corners = new[] { c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h };
            for (int k = 0; k < 4; k++)
            {
                pos[f * 4 + k] = corners[k];
                nor[f * 4 + k] = n;
                uv[f * 4 + k] = new Vector2(k is 1 or 2 ? 1 : 0, k >= 2 ? 1 : 0);
            }
            uint b = (uint)(f * 4);
            // clockwise seen from outside (front faces of a left-handed engine)
            new uint[] { b, b + 2, b + 1, b, b + 3, b + 2 }.CopyTo(idx, f * 6);
        }
        return new HostMesh(pos, nor, uv, [idx]);
    }
}
