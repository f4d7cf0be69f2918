using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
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
    public static Mesh BuildMesh(VoxelModel model, float s, int[] regions)
    {
        var occupied = new HashSet<(int, int, int)>(model.voxels.Length);
        foreach (var v in model.voxels) occupied.Add((v.x, v.y, v.z));

        var size = model.voxelSize;
        var origin = new Vector3((1 - size.x) * s / 2f, (1 - size.y) * s / 2f, (1 - size.z) * s / 2f);
        float h = s / 2f;
        var b = new MeshBuilder();
        var subOf = new Dictionary<int, int>();
        for (int i = 0; i < regions.Length; i++) subOf[regions[i]] = i;
        b.UseSubMesh(Math.Max(0, regions.Length - 1));

        foreach (var v in model.voxels)
        {
            b.UseSubMesh(subOf[v.palette]);
            var c = origin + new Vector3(v.x * s, v.y * s, v.z * s);
            foreach (var (n, u, w, dx, dy, dz) in Faces)
            {
                if (occupied.Contains((v.x + dx, v.y + dy, v.z + dz))) continue;
                var f = c + n * h;
                b.Quad(f - u * h - w * h, f + u * h - w * h, f + u * h + w * h, f - u * h + w * h, n);
            }
        }
        return b.Build(model.name + "Base");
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
