using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// The cube shapes of the game scenes: two shapes for the cubes the player paints and knocks off (a
/// plain cube and a bevelled one) and the base cube shape. All are unit cubes centred on their origin;
/// the voxel objects scale them to one cell.
/// Triangles wind so that (b − a) × (c − a) points out of the shape.
/// </summary>
public static class CubeShapes
{
    public const string PlainCubePath = "CubeShapes/PlainCube";
    public const string BevelledCubePath = "CubeShapes/BevelledCube";
    public const string BaseCubePath = "CubeShapes/BaseCube";
    public const string PebbleCubePath = "CubeShapes/PebbleCube";
    public const string GemCubePath = "CubeShapes/GemCube";

    /// <summary>The paths of the shapes for voxel cubes, in the order of <c>GameplayAssets.cubeShapes</c>.</summary>
    public static readonly string[] CubeShapePaths = { PlainCubePath, BevelledCubePath, PebbleCubePath, GemCubePath };

    /// <summary>Unpainted cubes: a soft warm grey, so the first paint stroke reads clearly.</summary>
    public static readonly Color UnpaintedCube = new(0.86f, 0.85f, 0.83f, 1f);

    /// <summary>
    /// The collider is smaller than the cell, so neighbouring cubes start apart and a knocked cube can leave
    /// the layer before gravity drops it onto the cube below.
    /// </summary>
    public const float ColliderSize = 0.9f;

    /// <summary>
    /// A knock-off is an impulse of 1 toward the viewer: at this mass a cube leaves at 2.5 units a second,
    /// clear of its neighbours before it has fallen through the gap below it.
    /// </summary>
    public const float CubeMass = 0.4f;

    /// <summary>Linear drag of loose cubes: enough to stop a nudged cube within a few cells.</summary>
    public const float CubeDrag = 3f;

    public const float Bevel = 0.14f;
    /// <summary>The pebble's chamfer takes most of each face: the cubes read as round stones.</summary>
    public const float PebbleBevel = 0.32f;

    /// <summary>Cut nearly to its corners: every cube a faceted gem.</summary>
    public const float GemBevel = 0.45f;

    public static void Register()
    {
        Resources.RegisterFactory(PlainCubePath, () => CubeTemplate("PlainCube", GappedCubeMesh(PlainGap)));
        Resources.RegisterFactory(BevelledCubePath, () => CubeTemplate("BevelledCube", BevelledCubeMesh(Bevel)));
        Resources.RegisterFactory(PebbleCubePath, () => CubeTemplate("PebbleCube", BevelledCubeMesh(PebbleBevel)));
        Resources.RegisterFactory(GemCubePath, () => CubeTemplate("GemCube", BevelledCubeMesh(GemBevel)));
        Resources.RegisterFactory(BaseCubePath, BaseCubeTemplate);
    }

    /// <summary>The voxel cube shapes as registered (templates).</summary>
    public static GameObject[] LoadCubeShapes()
    {
        var shapes = new GameObject[CubeShapePaths.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = Resources.LoadRequired<GameObject>(CubeShapePaths[i]);
        return shapes;
    }

    public static GameObject[] LoadBaseCubeShapes() => new[] { Resources.LoadRequired<GameObject>(BaseCubePath) };

    /// <summary>
    /// A cube the player works on: mesh, material with a main colour, box collider and a kinematic
    /// rigid body without gravity (nothing else holds the cubes still until scraping makes them dynamic).
    /// The scene adds the cube's sound component.
    /// </summary>
    public static GameObject CubeTemplate(string name, Mesh mesh)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<MeshFilter>().sharedMesh = mesh;
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "ScrapCube", color = UnpaintedCube };
        root.AddComponent<BoxCollider>().size = new Vector3(ColliderSize);
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.mass = CubeMass;
        // a cube nudged by a neighbour settles near its place instead of drifting away for good
        rb.drag = CubeDrag;
        rb.angularDrag = 1f;
        return root;
    }

    /// <summary>A base cube: drawn only, never touched.</summary>
    public static GameObject BaseCubeTemplate()
    {
        var root = GameObject.CreateTemplate("BaseCube");
        root.AddComponent<MeshFilter>().sharedMesh = PlainCubeMesh();
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "ScrapBaseCube", color = Color.white };
        return root;
    }

    /// <summary>A unit cube: 24 vertices (flat faces), 12 triangles.</summary>
    public static Mesh PlainCubeMesh() => Mesh.CreateCube("PlainCube");

    /// <summary>How much of the cell a plain cube leaves free: the thin seams make a flat wall of cubes read as cubes.</summary>
    public const float PlainGap = 0.08f;

    /// <summary>A plain cube a little smaller than its cell.</summary>
    public static Mesh GappedCubeMesh(float gap)
    {
        var mesh = Mesh.CreateCube("PlainCube");
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 1f - gap;
        mesh.vertices = v;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A unit cube with chamfered edges and corners: every face inset by <paramref name="bevel"/>, a
    /// slanted strip along each of the 12 edges and a small triangle at each of the 8 corners.
    /// </summary>
    public static Mesh BevelledCubeMesh(float bevel)
    {
        if (!(bevel > 0f && bevel < 0.5f))
            throw new ArgumentOutOfRangeException(nameof(bevel), $"The bevel must lie between 0 and 0.5 of the edge; got {bevel}.");
        var b = new MeshBuilder();
        const float h = 0.5f;
        float k = h - bevel;

        // faces
        foreach (var (n, u, v) in Faces)
        {
            var c = n * h;
            b.Quad(c - u * k - v * k, c + u * k - v * k, c + u * k + v * k, c - u * k + v * k, n);
        }

        // edges: between two faces whose normals are a and c, running along the third axis e
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                var e = axes[3 - i - j];
                foreach (float si in new[] { -1f, 1f })
                    foreach (float sj in new[] { -1f, 1f })
                    {
                        var a = axes[i] * si;
                        var c = axes[j] * sj;
                        var p0 = a * h + c * k;
                        var p1 = a * k + c * h;
                        b.Quad(p0 - e * k, p0 + e * k, p1 + e * k, p1 - e * k, Vector3.Normalize(a + c));
                    }
            }

        // corners
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sy in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                {
                    var x = new Vector3(sx, 0, 0); var y = new Vector3(0, sy, 0); var z = new Vector3(0, 0, sz);
                    b.Triangle(x * h + y * k + z * k, x * k + y * h + z * k, x * k + y * k + z * h, Vector3.Normalize(x + y + z));
                }
        return b.Build("BevelledCube");
    }

    // outward normal and two in-face axes per face
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };
}
