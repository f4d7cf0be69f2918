using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Reflection;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>
/// The mode's scene pieces plus the design content: the design tags and layer, the design templates for the
/// given design models, cameras, an input manager and a level to append tasks to.
/// </summary>
internal sealed class AtelierFixture : IDisposable
{
    private readonly VoxelFixture _voxels;

    public GameplayAssets Assets => _voxels.Assets;
    public ScrapeDesignGameController Controller => _voxels.Controller;
    public InputManager Input { get; }
    public Camera Camera { get; }

    public AtelierFixture(params VoxelModel[] designModels)
    {
        _voxels = new VoxelFixture(1);
        Tags.Define("ScrapeInvert", "ArtPiece", "ArtBase");
        Layers.Define("DesignCube");
        DesignTemplates.Register(designModels);
        DesignTemplates.FillAssets(Assets, designModels);
        // design cubes of a unit-cube mesh: their depth is exactly one cell
        Assets.cubeShapes = new[] { CubeShapes.CubeTemplate("UnitCube", Mesh.CreateCube("UnitCube")) };
        Assets.ChooseCubeShape();
        TestScenes.CameraRig();
        Camera = Engine.Camera.main!;
        Input = new GameObject("Input").AddComponent<InputManager>();
        World.Frame(1 / 60f); // the camera controller gathers its cameras
    }

    /// <summary>A w × h picture, slice z = 0 only, its palette index chosen per cell (−1 leaves the cell empty).</summary>
    public static VoxelModel Picture(string name, int w, int h, Func<int, int, int> paletteOf, int colours = 3, int depth = 1)
    {
        var cells = new List<VoxelCell>();
        for (int z = 0; z < depth; z++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int p = paletteOf(x, y);
                    if (p >= 0) cells.Add(new VoxelCell(x, y, z, p));
                }
        var palette = Enumerable.Range(0, Math.Max(colours, 6)).Select(i => Color.HSVToRGB(i / 6f, 0.6f, 0.9f)).ToArray();
        return new VoxelModel(name, cells.ToArray(), palette, new Vector3Int(w, h, depth));
    }

    /// <summary>A design object built from <paramref name="model"/> at the world origin, as the design set-up builds it.</summary>
    public DesignObject Design(VoxelModel model, Transform? parent = null)
    {
        var design = EngineObject.Instantiate(Assets.designObject!, parent);
        design.gameplayAssets = Assets;
        design.Create(model, new BoundsInt(Vector3Int.zero, new Vector3Int(model.voxelSize.x, model.voxelSize.y, 0)));
        return design;
    }

    public static List<GameObject> Cubes(DesignObject d) => d.DesignFGVoxel.voxChildrenPositions.Keys.ToList();

    /// <summary>A level with its tasks below it, loaded; call <see cref="Level.StartPlaying"/> to run it.</summary>
    public static Level Level(params Task[] tasks)
    {
        var level = new GameObject("Level").AddComponent<ScrapDesignLevel>();
        foreach (var t in tasks) t.transform.SetParent(level.transform, true);
        return level;
    }

    /// <summary>A task object with its own tool body (kinematic, with a collider), hidden and parked at (10, 0, 0).</summary>
    public static T Task<T>(string name, bool triggerTool = true) where T : Task, new()
    {
        var go = new GameObject(name);
        var task = go.AddComponent<T>();
        var tool = new GameObject(name + "Tool");
        tool.transform.position = new Vector3(10, 0, 0);
        var rb = tool.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var col = tool.AddComponent<SphereCollider>();
        col.radius = 0.1f;
        col.isTrigger = triggerTool;
        var body = tool.AddComponent<MovingRigidBody>();
        tool.SetActive(false); // a touch shows it
        Set(task, "m_rigidBody", body);
        return task;
    }

    public static void Set(object target, string field, object? value)
    {
        var f = target.GetType().GetField(field, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new ArgumentException($"{target.GetType().Name} has no field {field}");
        f.SetValue(target, value);
    }

    public static TValue Get<TValue>(object target, string field)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (f != null) return (TValue)f.GetValue(target)!;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    public static bool NextButtonEnabled(Task t) => Get<bool>(t, "nextBtnEnabled");

    /// <summary>Screen pixel of a world point, for touches.</summary>
    public Vector3 Screen(Vector3 world) => Camera.WorldToScreenPoint(world);

    public void Dispose() => _voxels.Dispose();
}

internal static class Contacts
{
    /// <summary>A begin-of-contact report of <paramref name="other"/> as the tool body would get it.</summary>
    public static Collision With(Collider other, Collider self)
    {
        var ctor = System.Linq.Enumerable.First(typeof(Collision).GetConstructors(BindingFlags.NonPublic | BindingFlags.Instance), c => c.GetParameters().Length == 4);
        return (Collision)ctor.Invoke(new object[] { other, self, Vector3.Zero, Array.Empty<ContactPoint>() });
    }

    public static void Touch(MovingRigidBody tool, GameObject target)
    {
        var self = tool.GetComponent<Collider>()!;
        var other = target.GetComponent<Collider>()!;
        if (tool.TriggerCallback != null && target.tag == tool.collisionTag) tool.TriggerCallback(other);
    }

    public static void Hit(MovingRigidBody tool, GameObject target)
    {
        var self = tool.GetComponent<Collider>()!;
        var other = target.GetComponent<Collider>()!;
        if (tool.CollideCallback != null && target.tag == tool.collisionTag) tool.CollideCallback(With(other, self));
    }
}
