using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The design content: the design-object template, the pieces every design cube carries, the flat art
/// tile, and per design model its base ("ScrapBases/&lt;name&gt;", paintable, with a mesh collider over its
/// regions) and its inverted mould ("ScrapBases/&lt;name&gt;Invert", one tagged piece per empty cell of the
/// picture's rectangle). Design cells are <see cref="CellSize"/> local units, as for the bags.
/// </summary>
public static class DesignTemplates
{
    public const float CellSize = 0.1f;
    public const string DesignObjectPath = "DesignObjects/DesignObject";
    public const string ArtCubePiecesPath = "DesignObjects/ArtCubePieces";

    /// <summary>
    /// The background and base plate sit behind the picture, deeper than the waiting cubes (which wait up to
    /// about 0.2 local units back), so the cubes read against them.
    /// </summary>
    public const float BackgroundDepth = 0.34f;
    public const float BaseDepth = 0.29f;

    /// <summary>A cover to knock away: a deeper lilac than any plate or sky, so its last strip never reads as scenery.</summary>
    public static readonly Color MouldColour = Color.FromHex("#B9A0DC");
    public static readonly Color BackgroundColour = Color.FromHex("#FFF3E4");
    public static readonly Color BasePlateColour = Color.FromHex("#E9D7C2");

    /// <summary>Registers the shared design templates and the base and mould of every design model.</summary>
    public static void Register(IEnumerable<VoxelModel> designModels, int pictureCells = 16)
    {
        Resources.RegisterFactory(DesignObjectPath, () => DesignObjectTemplate(pictureCells));
        Resources.RegisterFactory(ArtCubePiecesPath, ArtCubePieces);
        foreach (var model in designModels)
        {
            var m = model;
            Resources.RegisterFactory(ScrapeObject.BasePathPrefix + m.name, () => DesignBase(m));
            Resources.RegisterFactory(ScrapeObject.BasePathPrefix + m.name + DesignObject.InvertSuffix, () => Mould(m));
        }
    }

    /// <summary>Puts the design content into the mode's assets.</summary>
    public static void FillAssets(GameplayAssets assets, VoxelModel[] designModels)
    {
        assets.DesignStructures = designModels;
        assets.designObject = Resources.LoadRequired<GameObject>(DesignObjectPath).GetComponent<DesignObject>();
        assets.artCubePieces = Resources.LoadRequired<GameObject>(ArtCubePiecesPath);
        assets.artCubeMesh = ArtCubeMesh();
    }

    /// <summary>
    /// The design object: background, picture cubes, base plate and mould counter. The background and
    /// base plate are square plates <paramref name="pictureCells"/> cells wide (plus a margin).
    /// </summary>
    public static GameObject DesignObjectTemplate(int pictureCells)
    {
        var root = GameObject.CreateTemplate("DesignObject");
        var design = root.AddComponent<DesignObject>();
        float w = (pictureCells + 2) * CellSize;

        var bg = new GameObject("DesignBG", root.transform);
        bg.transform.localPosition = new Vector3(0, 0, BackgroundDepth);
        design.designBGVoxel = bg.AddComponent<DesignBaseVoxel>();
        design.designBGVoxel.m_Scale = CellSize;
        Plate(bg.transform, "Backdrop", new Vector3(w + 0.2f, w + 0.2f, 0.04f), BackgroundColour);

        var fg = new GameObject("DesignFG", root.transform);
        design.designFGVoxel = fg.AddComponent<DesignVoxel>();
        design.designFGVoxel.m_Scale = CellSize;

        var plate = new GameObject("DesignBase", root.transform);
        plate.transform.localPosition = new Vector3(0, 0, BaseDepth);
        design.designBaseVoxel = plate.AddComponent<DesignBaseVoxel>();
        design.designBaseVoxel.m_Scale = CellSize;
        Plate(plate.transform, "Plate", new Vector3(w, w, 0.04f), BasePlateColour);

        var invert = new GameObject("DesignInvert", root.transform);
        design.designInvert = invert.AddComponent<DesignInvert>();
        return root;
    }

    private static void Plate(Transform parent, string name, Vector3 size, Color colour)
    {
        var go = new GameObject(name, parent);
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube(name);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Design" + name, color = colour };
    }

    /// <summary>Four quarter pieces of a unit cube, hidden and without working colliders until the design is scraped.</summary>
    public static GameObject ArtCubePieces()
    {
        var root = GameObject.CreateTemplate("ArtCubePieces");
        var mesh = Mesh.CreateCube("ArtCubePiece");
        int i = 0;
        foreach (float y in new[] { -0.25f, 0.25f })
            foreach (float x in new[] { -0.25f, 0.25f })
            {
                var piece = new GameObject("Piece_" + i++, root.transform) { tag = "CubeCollider" };
                piece.transform.localPosition = new Vector3(x, y, 0);
                piece.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
                piece.AddComponent<MeshFilter>().sharedMesh = mesh;
                var r = piece.AddComponent<MeshRenderer>();
                r.sharedMaterial = new Material { name = "ArtCubePiece", color = Color.white };
                r.enabled = false;
                var col = piece.AddComponent<BoxCollider>();
                col.size = new Vector3(0.96f);
                col.enabled = false;
                FrozenBody(piece);
                AudioContent.AddPieceSounds(piece);
            }
        return root;
    }

    // dynamic, so a solid tool reports touching it; frozen and weightless until knocked off
    private static void FrozenBody(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = false;
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeAll;
        rb.mass = 0.2f;
    }

    /// <summary>The flat tile of an ironed cube: a unit square a quarter deep.</summary>
    public static Mesh ArtCubeMesh()
    {
        var b = new MeshBuilder();
        var c = new Vector3(0.5f, 0.5f, 0.125f);
        foreach (var (n, u, v) in new[]
                 {
                     (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
                     (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
                     (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
                 })
        {
            var f = n * c;
            var du = u * c;
            var dv = v * c;
            b.Quad(f - du - dv, f + du - dv, f + du + dv, f - du + dv, n);
        }
        return b.Build("ArtCube");
    }

    /// <summary>The finished base of a design model: paintable, tappable per region.</summary>
    public static GameObject DesignBase(VoxelModel model)
    {
        var root = BaseTemplates.Build(model, CellSize);
        var mesh = root.GetComponent<MeshFilter>()!.sharedMesh!;
        root.AddComponent<MeshCollider>().sharedMesh = new MeshTriangles(mesh);
        root.AddComponent<PaintableSurface>();
        return root;
    }

    /// <summary>One piece for every cell of the picture's rectangle that the picture (slice z = 0) leaves empty.</summary>
    public static GameObject Mould(VoxelModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var root = GameObject.CreateTemplate(model.name + DesignObject.InvertSuffix);
        var filled = new HashSet<(int, int)>();
        foreach (var v in model.voxels)
            if (v.z == 0) filled.Add((v.x, v.y));
        var size = model.voxelSize;
        float s = CellSize;
        var origin = new Vector3(0.5f * s - 0.5f * s * size.x, 0.5f * s - 0.5f * s * size.y, 0f);
        var mesh = Mesh.CreateCube("MouldPiece");
        var material = new Material { name = "Mould", color = MouldColour };
        for (int y = 0; y < size.y; y++)
            for (int x = 0; x < size.x; x++)
            {
                if (filled.Contains((x, y))) continue;
                var piece = new GameObject($"Mould ({x}, {y})", root.transform) { tag = "ScrapeInvert" };
                piece.transform.localPosition = origin + new Vector3(x * s, y * s, 0f);
                piece.transform.localScale = new Vector3(s);
                piece.AddComponent<MeshFilter>().sharedMesh = mesh;
                piece.AddComponent<MeshRenderer>().sharedMaterial = material;
                piece.AddComponent<BoxCollider>().size = new Vector3(0.96f);
                FrozenBody(piece);
                AudioContent.AddPieceSounds(piece);
            }
        return root;
    }
}
