// TEMPORARY: stands in for the rendering model until it is merged; removed then.
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine
{
    public enum IndexFormat { UInt16, UInt32 }

    /// <summary>
    /// One source for Mesh.CombineMeshes. The transform counts only when useMatrices is true, and
    /// an entry whose mesh is null is skipped.
    /// </summary>
    public struct CombineInstance
    {
        public Mesh mesh;
        public int subMeshIndex;
        public Matrix4x4 transform;
    }

    public class Mesh
    {
        private Vector3[] _vertices = Array.Empty<Vector3>();
        private List<int[]> _subMeshes = new() { Array.Empty<int>() };
        public string name = "";
        public IndexFormat indexFormat;
        public Vector3[] normals = Array.Empty<Vector3>();
        public Vector2[] uv = Array.Empty<Vector2>();
        public Bounds bounds;

        /// <summary>
        /// Assigning recomputes the bounds, but the array is held and returned by reference, so
        /// after editing its elements in place call RecalculateBounds.
        /// </summary>
        public Vector3[] vertices { get => _vertices; set { _vertices = value; RecalculateBounds(); } }
        public int vertexCount => _vertices.Length;
        public int subMeshCount
        {
            get => _subMeshes.Count;
            // Growing appends empty index lists; shrinking drops sub-meshes from the end together
            // with their triangles.
            set { while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>()); while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1); }
        }
        /// <summary>
        /// The sub-mesh must already exist, so raise subMeshCount first; a new or cleared mesh has
        /// only index 0.
        /// </summary>
        public void SetTriangles(int[] triangles, int subMesh) => _subMeshes[subMesh] = triangles;
        public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];
        /// <summary>
        /// Name and indexFormat survive; one empty sub-mesh remains so that index 0 stays valid.
        /// </summary>
        public void Clear() { _vertices = Array.Empty<Vector3>(); normals = Array.Empty<Vector3>(); uv = Array.Empty<Vector2>(); _subMeshes = new() { Array.Empty<int>() }; bounds = default; }
        public void RecalculateBounds()
        {
            if (_vertices.Length == 0) { bounds = default; return; }
            var mn = _vertices[0]; var mx = _vertices[0];
            foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            bounds = default; bounds.SetMinMax(mn, mx);
        }
        public void RecalculateNormals() { }

        /// <summary>
        /// Replaces this mesh's geometry with the sources' joined together. Results are gathered in
        /// lists and assigned only after the loop, so this mesh may be among its own sources.
        /// </summary>
        public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
        {
            var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>();
            var subs = new List<List<int>>();
            foreach (var ci in combine)
            {
                if (ci.mesh == null) continue;
                int baseIndex = verts.Count;
                var src = ci.mesh;
                // Copies the source's whole vertex array, whichever sub-mesh is asked for, so its
                // indices need only one constant offset.
                for (int i = 0; i < src._vertices.Length; i++)
                {
                    verts.Add(useMatrices ? Vector3.Transform(src._vertices[i], ci.transform) : src._vertices[i]);
                    // Missing normals and UVs are padded with zero to keep all three lists the
                    // same length. TransformNormal leaves out the translation.
                    norms.Add(i < src.normals.Length ? (useMatrices ? Vector3.Normalize(Vector3.TransformNormal(src.normals[i], ci.transform)) : src.normals[i]) : Vector3.Zero);
                    uvs.Add(i < src.uv.Length ? src.uv[i] : Vector2.Zero);
                }
                // Merging gathers all triangles in one list; otherwise each source that isn't
                // skipped gets its own sub-mesh, in order.
                if (mergeSubMeshes) { if (subs.Count == 0) subs.Add(new List<int>()); }
                var target = mergeSubMeshes ? subs[0] : new List<int>();
                if (!mergeSubMeshes) subs.Add(target);
                // With two 4-vertex sources, baseIndex is 4 for the second, so its index 2 becomes
                // 6.
                foreach (var t in src.GetTriangles(ci.subMeshIndex)) target.Add(t + baseIndex);
            }
            _vertices = verts.ToArray(); normals = norms.ToArray(); uv = uvs.ToArray();
            _subMeshes = new();
            foreach (var s in subs) _subMeshes.Add(s.ToArray());
            if (_subMeshes.Count == 0) _subMeshes.Add(Array.Empty<int>());
            RecalculateBounds();
        }
    }

    public class Material
    {
        public string name = "";
        public Color color = Color.white;
        public Material(string name) { this.name = name; }
        public Material(Material source) { name = source.name; color = source.color; }
    }

    public abstract class Renderer : Behaviour
    {
        private Material[] _shared = Array.Empty<Material>();
        [NonSerialized] private bool _instanced;

        /// <summary>
        /// Both directions copy the array but not the materials in it. Assigning clears the flag,
        /// so the next read of materials makes fresh copies.
        /// </summary>
        public Material[] sharedMaterials { get => (Material[])_shared.Clone(); set { _shared = (Material[])value.Clone(); _instanced = false; } }
        public Material sharedMaterial { get => _shared.Length > 0 ? _shared[0] : null!; set => sharedMaterials = new[] { value }; }
        public Material[] materials
        {
            get
            {
                // The first read swaps each entry for a private copy; later reads return those
                // same copies, so ScrapBaseFinal can fetch them repeatedly and its colour changes
                // persist.
                if (!_instanced) { for (int i = 0; i < _shared.Length; i++) _shared[i] = new Material(_shared[i]); _instanced = true; }
                return (Material[])_shared.Clone();
            }
            // Given materials count as this renderer's own already and are not copied on the next
            // read.
            set { _shared = (Material[])value.Clone(); _instanced = true; }
        }
        public Material material { get => materials[0]; set => materials = new[] { value }; }
        public abstract Bounds bounds { get; }
    }

    public sealed class MeshFilter : Component
    {
        public Mesh? sharedMesh;
        /// <summary>
        /// The same reference as sharedMesh: unlike Renderer.materials, reading it makes no copy.
        /// </summary>
        public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
    }

    public sealed class MeshRenderer : Renderer
    {
        public override Bounds bounds
        {
            get
            {
                var mesh = GetComponent<MeshFilter>()?.sharedMesh;
                // Without a mesh the box has zero size, so ScrapeObject.Create shifts its base by
                // no depth.
                return mesh == null ? new Bounds(transform.position, Vector3.Zero) : Transformed(mesh.bounds, transform.localToWorldMatrix);
            }
        }

        private static Bounds Transformed(Bounds local, Matrix4x4 m)
        {
            var e = local.extents;
            // Absolute values make each axis's contributions add up, giving the axis-aligned box
            // around the turned one: extents (2, 1, 1) turned 90 degrees about Z become (1, 2, 1).
            var we = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds { center = Vector3.Transform(local.center, m), extents = we };
        }
    }

    public sealed class ParticleSystem : Component
    {
        public Color startColor = Color.white;
        [NonSerialized] public int playCount;
        public void Play() => playCount++;
    }
}
