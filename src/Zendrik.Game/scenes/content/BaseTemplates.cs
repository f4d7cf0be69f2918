using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>
/// The base templates "ScrapBases/&lt;model name&gt;": the finished bag under the cubes, built from the
/// whole model. One mesh on the root with one sub-mesh and one material per coloured region (palette
/// index, ascending), cells on the same grid as the scrape cubes, centred in depth about the root.
/// </summary>
public static class BaseTemplates
{
    /// <summary>Colours the base colour step offers next to the model's own.</summary>
    public static readonly Color[] ExtraColours =
    {
        Color.FromHex("#F4A7B9"), Color.FromHex("#A8D8EA"), Color.FromHex("#FFD98E"),
        Color.FromHex("#B5E3B0"), Color.FromHex("#C9B6E4"), Color.FromHex("#2F3A56"),
    };

    /// <summary>The models that have a base template, in the order registered: the ones a scene may build from.</summary>
    public static VoxelModel[] Models { get => S.Models; private set => S.Models = value; }

    /// <summary>Registers a base template for every packaged and player model.</summary>
    public static void Register() => Register(VoxelModelLibrary.LoadAll());

    /// <summary>
    /// Registers a base template per model (built on first load). A model whose name cannot be a resource
    /// name (a player's file named "a:b.vox") gets none and is left out of <see cref="Models"/>, with a warning.
    /// </summary>
    public static void Register(IEnumerable<VoxelModel> models)
    {
        var registered = new List<VoxelModel>();
        foreach (var model in models)
        {
            var m = model;
            try
            {
                Resources.RegisterFactory(ScrapeObject.BasePathPrefix + m.name, () => Build(m));
                registered.Add(m);
            }
            catch (ResourceException e)
            {
                Debug.LogWarning($"Voxel model {VoxelModelLibrary.Escape(m.name)} gets no base and is not played: {e.Message}");
            }
        }
        Models = registered.ToArray();
    }

    /// <summary>The base template of one model (call inside a template scope, as resource factories run).</summary>
    public static GameObject Build(VoxelModel model) => Build(model, ScrapeObjectTemplate.CellSize);

    public static GameObject Build(VoxelModel model, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(model);
        var regions = model.voxels.Select(v => v.palette).Distinct().OrderBy(p => p).ToArray();
        foreach (int p in regions)
            if ((uint)p >= (uint)model.palettes.Length)
                throw new ArgumentException($"Voxel model '{model.name}' uses palette index {p}, but has {model.palettes.Length} palette colours.");

        var root = GameObject.CreateTemplate(model.name + "Base");
        root.AddComponent<MeshFilter>().sharedMesh = BuildMesh(model, cellSize, regions);
        var materials = new Material[regions.Length];
        for (int i = 0; i < regions.Length; i++)
            materials[i] = new Material { name = $"{model.name}/Region_{regions[i] + 1}", color = model.palettes[regions[i]] };
        root.AddComponent<MeshRenderer>().sharedMaterials = materials;

        var final = root.AddComponent<ScrapBaseFinal>();
        final.colorsList = regions.Select(p => model.palettes[p]).Concat(ExtraColours).Distinct().ToArray();
        return root;
    }

    /// <summary>The exposed faces of every cell, sub-mesh i holding region <paramref name="regions"/>[i].</summary>
    // built once per bag as its level starts: optimised from the first call, and sized before it is filled
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh BuildMesh(VoxelModel model, float s, int[] regions)
    {
        var size = model.voxelSize;
        var occupied = Occupancy.Of(model);
        var voxels = model.voxels;

        var subOf = new Dictionary<int, int>();
        for (int i = 0; i < regions.Length; i++) subOf[regions[i]] = i;

        // which faces of each cell show, and how many quads each sub-mesh gets
        var shown = new byte[voxels.Length];
        var sub = new int[voxels.Length];
        var quadsOf = new int[Math.Max(1, regions.Length)];
        int quads = 0;
        for (int k = 0; k < voxels.Length; k++)
        {
            var v = voxels[k];
            int mask = 0, count = 0;
            for (int f = 0; f < Faces.Length; f++)
            {
                var face = Faces[f];
                if (occupied.Has(v.x + face.dx, v.y + face.dy, v.z + face.dz)) continue;
                mask |= 1 << f;
                count++;
            }
            shown[k] = (byte)mask;
            sub[k] = subOf[v.palette];
            quadsOf[sub[k]] += count;
            quads += count;
        }

        var origin = new Vector3((1 - size.x) * s / 2f, (1 - size.y) * s / 2f, (1 - size.z) * s / 2f);
        float h = s / 2f;
        var b = new MeshBuilder(quads);
        for (int i = 0; i < quadsOf.Length; i++) b.UseSubMesh(i, quadsOf[i]);
        b.UseSubMesh(Math.Max(0, regions.Length - 1));

        for (int k = 0; k < voxels.Length; k++)
        {
            int mask = shown[k];
            if (mask == 0) continue;
            var v = voxels[k];
            b.UseSubMesh(sub[k]);
            var c = origin + new Vector3(v.x * s, v.y * s, v.z * s);
            for (int f = 0; f < Faces.Length; f++)
            {
                if ((mask & (1 << f)) == 0) continue;
                var (n, u, w, _, _, _) = Faces[f];
                var fc = c + n * h;
                b.Quad(fc - u * h - w * h, fc + u * h - w * h, fc + u * h + w * h, fc - u * h + w * h, n);
            }
        }
        return b.Build(model.name + "Base");
    }

    /// <summary>Which cells hold a voxel: a flat grid over the model's size (a 112 × 112 bag's 37,000 cells looked up
    /// six times each), or a set when a cell lies outside that size.</summary>
    private readonly struct Occupancy
    {
        private readonly bool[]? _grid;
        private readonly HashSet<(int, int, int)>? _set;
        private readonly int _sx, _sy, _sz;

        private Occupancy(bool[]? grid, HashSet<(int, int, int)>? set, Vector3Int size)
        {
            _grid = grid;
            _set = set;
            _sx = size.x; _sy = size.y; _sz = size.z;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static Occupancy Of(VoxelModel model)
        {
            var size = model.voxelSize;
            bool inside = size.x > 0 && size.y > 0 && size.z > 0 && (long)size.x * size.y * size.z <= 64L * 1024 * 1024;
            foreach (var v in model.voxels)
                if ((uint)v.x >= (uint)size.x || (uint)v.y >= (uint)size.y || (uint)v.z >= (uint)size.z) { inside = false; break; }
            if (inside)
            {
                var grid = new bool[size.x * size.y * size.z];
                foreach (var v in model.voxels) grid[(v.z * size.y + v.y) * size.x + v.x] = true;
                return new Occupancy(grid, null, size);
            }
            var set = new HashSet<(int, int, int)>(model.voxels.Length);
            foreach (var v in model.voxels) set.Add((v.x, v.y, v.z));
            return new Occupancy(null, set, size);
        }

        public bool Has(int x, int y, int z)
        {
            if (_grid == null) return _set!.Contains((x, y, z));
            if ((uint)x >= (uint)_sx || (uint)y >= (uint)_sy || (uint)z >= (uint)_sz) return false;
            return _grid[(z * _sy + y) * _sx + x];
        }
    }

    private static readonly (Vector3 n, Vector3 u, Vector3 w, int dx, int dy, int dz)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 1, 0, 0), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, -1, 0, 0),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0, 1, 0), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0, -1, 0),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0, 0, 1), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0, 0, -1),
    };

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public VoxelModel[] Models = Array.Empty<VoxelModel>();
    }
}
