using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class PaintCubeTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A cube 0.1 wide (collider 0.1, so moveOffset 0.05) in a group, after its first frame.</summary>
    private static PaintCube Cube(Vector3 at, Color colour)
    {
        var group = new GameObject("Palette_1");
        var cube = new GameObject("(0, 0, 0)", group.transform);
        cube.transform.position = at;
        cube.transform.localScale = new Vector3(0.1f);
        cube.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = colour };
        cube.AddComponent<BoxCollider>();
        var paint = cube.AddComponent<PaintCube>();
        World.Frame(1 / 60f);
        return paint;
    }

    private static Color MaterialColour(PaintCube p) => p.GetComponent<Renderer>()!.material!.color;

    [Fact]
    public void Before_the_first_frame_the_cube_takes_its_colour_and_reach_and_its_look_at_target_only_once_it_leans()
    {
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        var p = Cube(new Vector3(1, 2, 0), colour);
        Assert.False(p.isPainted);
        Assert.Equal(colour, p.colorOriginal);
        Assert.Equal(colour, p.darkColor);
        Assert.Equal(0.05f, p.moveOffset, 5);
        // nothing moves or fades without a related object, and no look-at target is made for a cube that never leans
        World.Advance(0.5f);
        Approx.Equal(new Vector3(1, 2, 0), p.transform.position);
        Assert.Equal(colour, MaterialColour(p));
        Assert.Null(p.lookAtTransform);

        // the tool far away: still no target object; the tool near: the cube leans and its target is made beside it
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(5, 2, 0);
        p.SetRelateObject(tool);
        World.Advance(0.2f);
        Assert.Null(p.lookAtTransform);
        tool.position = new Vector3(0.95f, 2, 0);
        World.Frame(1 / 60f);
        Assert.Equal("Lookat", p.lookAtTransform!.name);
        Assert.Same(p.transform.parent, p.lookAtTransform.parent);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0.99f, 0.0099f, 0.0099f)]         // value and saturation 1 are stored as 0.99
    [InlineData(1f, 1f, 1f, 0.99f, 0.99f, 0.99f)]             // white: value capped, saturation 0 kept
    [InlineData(0.5f, 0.25f, 0.25f, 0.5f, 0.25f, 0.25f)]      // inside the range: unchanged
    public void SetColor_caps_saturation_and_value_below_one(float r, float g, float b, float er, float eg, float eb)
    {
        var p = Cube(Vector3.Zero, Color.gray);
        p.SetColor(new Color(r, g, b, 0.3f));
        Approx.Equal(new Color(er, eg, eb, 1f), p.colorOriginal);
        Assert.True(p.isPainted);
        Assert.Equal(Color.white, p.darkColor);
        Assert.Equal(0f, p.elapsedTime);
    }

    [Fact]
    public void Painting_flashes_white_and_fades_to_the_colour_every_time()
    {
        var p = Cube(Vector3.Zero, Color.gray);
        p.SetRelateObject(new GameObject("Tool") { }.transform);
        p.effectRelateObject!.position = new Vector3(5, 0, 0);

        p.SetColor(new Color(0.2f, 0.4f, 0.8f));
        World.Frame(1 / 60f);
        Approx.Equal(Color.white, MaterialColour(p), 1e-3f);
        World.Advance(0.2f);
        var mid = MaterialColour(p);
        Assert.InRange(mid.b, 0.8f, 1f);
        Assert.InRange(mid.r, 0.2f, 1f);
        Assert.True(mid.r < 0.99f);
        World.Advance(0.3f);
        Approx.Equal(new Color(0.2f, 0.4f, 0.8f), MaterialColour(p), 2e-3f);

        p.SetColor(new Color(0.2f, 0.4f, 0.8f));
        World.Frame(1 / 60f);
        Approx.Equal(Color.white, MaterialColour(p), 1e-3f);
        Assert.True(p.isPainted);
    }

    [Fact]
    public void Tool_on_the_cube_leaves_it_in_place_facing_back()
    {
        var p = Cube(new Vector3(0.3f, 0.2f, 0f), Color.gray);
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(0.3f, 0.2f, -0.5f); // same x and y: u points along z only
        p.SetRelateObject(tool);
        World.Frame(1 / 60f);

        Approx.Equal(new Vector3(0.3f, 0.2f, 0f), p.transform.position);
        Approx.Equal(new Vector3(0.3f, 0.2f, -0.2f), p.lookAtTransform!.position);
        Approx.Equal(new Vector3(0, 0, -1), p.transform.forward);
    }

    [Fact]
    public void Tool_a_tenth_away_leans_the_cube_away_by_an_eighth_of_its_reach()
    {
        var p = Cube(new Vector3(0.3f, 0.2f, 0f), Color.gray);
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(0.2f, 0.2f, 0f);
        p.SetRelateObject(tool);
        World.Frame(1 / 60f);

        // v = remap(0.1 of 0.2) of 0.05 → 0.025; the cube shifts 0.0125, the target 0.05 and 0.2 behind
        Approx.Equal(new Vector3(0.3125f, 0.2f, 0f), p.transform.position);
        Approx.Equal(new Vector3(0.35f, 0.2f, -0.2f), p.lookAtTransform!.position);
        var fwd = Vector3.Normalize(new Vector3(0.35f, 0.2f, -0.2f) - new Vector3(0.3125f, 0.2f, 0f));
        Approx.Equal(fwd, p.transform.forward, 1e-3f);

        // beyond the reach the cube rests at its place again
        tool.position = new Vector3(-1f, 0.2f, 0f);
        World.Frame(1 / 60f);
        Approx.Equal(new Vector3(0.3f, 0.2f, 0f), p.transform.position);
    }

    [Fact]
    public void A_cube_at_rest_after_its_fade_is_left_untouched()
    {
        var group = new GameObject("scaled group");
        group.transform.position = new Vector3(0.3f, -0.7f, 1f);
        group.transform.localScale = new Vector3(0.37f);
        var p = Cube(new Vector3(0.3f, 0.2f, 0f), Color.gray);
        p.transform.parent!.SetParent(group.transform, true);
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(3f, 0f, 0f);
        p.SetRelateObject(tool);
        p.SetColor(Color.red);
        World.Advance(0.6f);
        int transformVersion = p.transform.version;
        var material = p.GetComponent<Renderer>()!.material!;
        int materialVersion = material.version;

        World.Advance(0.5f);
        Assert.Equal(transformVersion, p.transform.version);
        Assert.Equal(materialVersion, material.version);
        Approx.Equal(new Vector3(0.3f, 0.2f, 0f), p.transform.position);
    }

    [Fact]
    public void A_destroyed_tool_or_Disable_stops_the_cube()
    {
        var p = Cube(Vector3.Zero, Color.gray);
        var tool = new GameObject("Tool");
        tool.transform.position = new Vector3(0.05f, 0f, 0f);
        p.SetRelateObject(tool.transform);
        World.Frame(1 / 60f);
        var leaned = p.transform.position;
        Assert.True(leaned.X < 0f);

        EngineObject.Destroy(tool);
        World.Frame(1 / 60f);
        p.SetColor(Color.red);
        World.Advance(0.5f);
        Approx.Equal(leaned, p.transform.position);
        Assert.Equal(Color.gray, MaterialColour(p)); // no update runs, so no fade either

        var look = p.lookAtTransform!.gameObject;
        p.Disable();
        World.Frame(1 / 60f);
        Assert.True(look == null);
        Assert.False(p.enabled);
    }

    [Fact]
    public void Wave_cube_at_half_its_reach_eases_to_sixty_five_percent_and_half_its_sink()
    {
        var group = new GameObject("g");
        var cube = new GameObject("c", group.transform);
        cube.transform.localScale = new Vector3(0.1f);
        cube.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        var wave = cube.AddComponent<ArtWaveCube>();
        World.Frame(1 / 60f);
        Approx.Equal(Vector3.Zero, cube.transform.localPosition); // idle without a related object

        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(0.1f, 0f, -3f); // half of the 0.2 reach, depth ignored
        wave.SetRelateObject(tool);
        Assert.Equal(0.4f, wave.moveOffset, 4);

        World.Advance(3f);
        Approx.Equal(new Vector3(0.065f), cube.transform.localScale, 1e-4f);
        Approx.Equal(new Vector3(0f, 0f, -0.2f), cube.transform.localPosition, 1e-3f);

        // one frame eases by 1 - e^(-5 dt) only
        tool.position = new Vector3(5f, 0f, 0f);
        World.Frame(0.1f);
        float f = 1f - MathF.Exp(-0.5f);
        Assert.Equal(0.065f + (0.1f - 0.065f) * f, cube.transform.localScale.X, 4);
        World.Advance(3f);
        Approx.Equal(new Vector3(0.1f), cube.transform.localScale, 1e-4f);
        Approx.Equal(Vector3.Zero, cube.transform.localPosition, 1e-3f);
    }
}

/// <summary>Paint cubes on a bag's grid sleep at rest and are woken near the tool, looking the same as cubes that update every frame.</summary>
public class PaintCubeGridTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A 12 x 6 wall of cubes 0.1 apart (collider 0.1), each following <paramref name="tool"/>; on the grid when given one.</summary>
    private static List<PaintCube> Wall(Vector3 origin, Transform tool, PaintCubeGrid? grid)
    {
        var group = new GameObject("Palette_1");
        var cubes = new List<PaintCube>();
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 12; x++)
            {
                var cube = new GameObject($"({x}, {y}, 0)", group.transform);
                cube.transform.position = origin + new Vector3(x * 0.1f, y * 0.1f, 0f);
                cube.transform.localScale = new Vector3(0.1f);
                cube.transform.localEulerAngles = new Vector3(180f, 0f, 0f);
                cube.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
                cube.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Color.gray };
                cube.AddComponent<BoxCollider>();
                var paint = cube.AddComponent<PaintCube>();
                paint.grid = grid;
                cubes.Add(paint);
            }
        World.Frame(1 / 60f);
        foreach (var c in cubes) c.SetRelateObject(tool);
        return cubes;
    }

    private static int LookAts(IEnumerable<PaintCube> cubes) => cubes.Count(c => c.lookAtTransform != null);

    [Fact]
    public void Cubes_on_the_grid_lean_and_fade_frame_for_frame_as_cubes_that_update_every_frame()
    {
        // the same wall twice, far apart, each with its own tool moved along the same path
        var gridHost = new GameObject("ScrapeVoxel").AddComponent<PaintCubeGrid>();
        var toolA = new GameObject("ToolA").transform;
        var toolB = new GameObject("ToolB").transform;
        var offset = new Vector3(50f, 0f, 0f);
        toolA.position = new Vector3(-3f, 0f, -0.1f);
        toolB.position = toolA.position + offset;
        var onGrid = Wall(Vector3.Zero, toolA, gridHost);
        var plain = Wall(offset, toolB, null);

        void Compare(string when)
        {
            for (int i = 0; i < onGrid.Count; i++)
            {
                var a = onGrid[i]; var b = plain[i];
                Approx.Equal(b.transform.position - offset, a.transform.position, 1e-5f);
                Assert.True(MathF.Abs(Quaternion.Dot(a.transform.rotation, b.transform.rotation)) > 0.99999f, $"{a.name} turned otherwise {when}");
                Approx.Equal(b.GetComponent<Renderer>()!.material!.color, a.GetComponent<Renderer>()!.material!.color, 1e-5f);
            }
        }

        // a stroke across the wall's middle row and back over its top, painting every third cube it passes
        var path = new List<Vector3>();
        for (int f = 0; f <= 60; f++) path.Add(new Vector3(-0.3f + f * 0.025f, 0.25f, -0.1f));
        for (int f = 0; f <= 60; f++) path.Add(new Vector3(1.2f - f * 0.025f, 0.5f + 0.002f * f, -0.1f));
        for (int f = 0; f < 40; f++) path.Add(new Vector3(-3f, 0f, -0.1f));
        int frame = 0;
        foreach (var p in path)
        {
            toolA.position = p;
            toolB.position = p + offset;
            if (frame++ % 3 == 0 && p.X > -1f)
            {
                int nearest = onGrid.Select((c, i) => (d: Vector3.DistanceSquared(c.originalPos, p), i)).Min().i;
                onGrid[nearest].SetColor(Color.red);
                plain[nearest].SetColor(Color.red);
            }
            World.Frame(1 / 60f);
            Compare($"at frame {frame}");
        }
        // at the end every cube on the grid sleeps and holds no target; the plain ones still run every frame
        Assert.All(onGrid, c => Assert.False(c.IsAwake));
        Assert.Equal(0, LookAts(onGrid));
        Assert.All(plain, c => Assert.True(c.IsAwake));
    }

    [Fact]
    public void A_cube_never_painted_sleeps_as_soon_as_it_follows_the_tool_out_of_reach_and_a_painted_one_after_its_fade()
    {
        // and it draws the shared material all along, while a painted one gets a copy of its own
        // a bag's cubes all start following the tool as their entry ends: the unpainted ones have no fade to wait for
        var grid = new GameObject("ScrapeVoxel").AddComponent<PaintCubeGrid>();
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(-3f, 0f, 0f);
        var cubes = Wall(Vector3.Zero, tool, grid);
        cubes[7].SetColor(Color.red);
        // the first update turns the cube to face away from the viewer, the second finds nothing more to do
        World.Advance(0.05f);
        Assert.All(cubes.Where(c => c != cubes[7]), c => Assert.False(c.IsAwake, $"{c.name} waits out a fade it does not have"));
        Assert.True(cubes[7].IsAwake);
        Assert.All(cubes.Where(c => c != cubes[7]), c => Assert.False(c.GetComponent<Renderer>()!.IsMaterialInstanced(0)));
        Assert.True(cubes[7].GetComponent<Renderer>()!.IsMaterialInstanced(0));
        Assert.Equal(Color.gray, cubes[8].GetComponent<Renderer>()!.sharedMaterial!.color);
        World.Advance(0.45f);
        Assert.False(cubes[7].IsAwake);
        Approx.Equal(new Color(cubes[7].colorOriginal.r, cubes[7].colorOriginal.g, cubes[7].colorOriginal.b, 1f), cubes[7].GetComponent<Renderer>()!.material!.color);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.23f, 0.31f, -0.7f)]     // a big bag is scaled down to the stage's width
    [InlineData(0.017f, 1.3f, 0.45f)]
    public void Cubes_the_tool_passed_over_come_to_rest_and_sleep_in_a_scaled_bag(float scale, float x, float y)
    {
        var bag = new GameObject("bag");
        bag.transform.position = new Vector3(x, y, 0.5f);
        bag.transform.localScale = new Vector3(scale);
        var grid = new GameObject("ScrapeVoxel").AddComponent<PaintCubeGrid>();
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(-30f, 0f, 0f);
        var cubes = Wall(Vector3.Zero, tool, grid);
        foreach (var c in cubes) c.transform.parent!.SetParent(bag.transform, false);
        foreach (var c in cubes) c.SetRelateObject(tool);
        // the tool crosses the wall once, slowly
        var from = cubes[0].originalPos; var to = cubes[^1].originalPos;
        for (int f = 0; f <= 60; f++)
        {
            tool.position = Vector3.Lerp(from, to, f / 60f) + new Vector3(0f, 0f, -0.1f);
            World.Frame(1 / 60f);
        }
        Assert.Contains(cubes, c => c.lookAtTransform != null);
        // held still over the wall (the leaning cubes settle), then gone at once
        World.Advance(0.2f);
        tool.position = new Vector3(-30f, 0f, 0f);
        World.Advance(0.6f);
        Assert.All(cubes, c => Assert.False(c.IsAwake, $"{c.name} never comes to rest"));
        var versions = cubes.Select(c => c.transform.version).ToList();
        World.Advance(0.5f);
        Assert.Equal(versions, cubes.Select(c => c.transform.version));
        Assert.All(cubes, c => Approx.Equal(c.originalPos, c.transform.position, 1e-5f));
    }

    [Fact]
    public void Only_the_cubes_in_the_tools_reach_run_and_hold_a_look_at_target()
    {
        var grid = new GameObject("ScrapeVoxel").AddComponent<PaintCubeGrid>();
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(-3f, 0f, 0f);
        var cubes = Wall(Vector3.Zero, tool, grid);
        World.Advance(0.5f);
        Assert.All(cubes, c => Assert.False(c.IsAwake)); // out of reach and settled (their first fade is over): asleep
        Assert.Equal(cubes.Count, grid.Count);

        // the tool over the wall's left end: the cubes within its reach (0.2) wake and lean, the right end sleeps
        tool.position = new Vector3(0.1f, 0.2f, -0.1f);
        World.Frame(1 / 60f);
        var near = cubes.Where(c => Vector2.Distance(new(c.originalPos.X, c.originalPos.Y), new(0.1f, 0.2f)) < 0.2f).ToList();
        Assert.InRange(near.Count, 9, 13);
        Assert.All(near, c => Assert.True(c.IsAwake));
        Assert.All(cubes.Except(near), c => Assert.False(c.IsAwake, $"{c.name} is awake out of reach"));
        Assert.All(near.Where(c => c.originalPos != new Vector3(0.1f, 0.2f, 0f)), c => Assert.NotEqual(c.originalPos, c.transform.position));
        Assert.Equal(near.Count, LookAts(cubes));
        int objects = World.Census().objects;

        // the tool leaves: the cubes settle back in their places and sleep, their targets kept as spares
        tool.position = new Vector3(-3f, 0.2f, -0.1f);
        World.Advance(0.1f);
        Assert.All(cubes, c => Assert.False(c.IsAwake));
        Assert.All(near, c => Approx.Equal(c.originalPos, c.transform.position));
        Assert.Equal(0, LookAts(cubes));
        // back over the same cubes: they lean again on the spare targets, no new objects
        tool.position = new Vector3(0.1f, 0.2f, -0.1f);
        World.Frame(1 / 60f);
        Assert.Equal(near.Count, LookAts(cubes));
        Assert.Equal(objects, World.Census().objects);
        tool.position = new Vector3(-3f, 0.2f, -0.1f);
        World.Advance(0.1f);

        // a painted cube far from the tool wakes for its fade and sleeps once it is over
        var far = cubes[0];
        far.SetColor(Color.red);
        Assert.True(far.IsAwake);
        World.Advance(0.5f);
        Assert.False(far.IsAwake);
        Approx.Equal(far.colorOriginal, far.GetComponent<Renderer>()!.material!.color, 1e-4f);

        // disabled for good, a cube leaves the grid and is never woken again
        foreach (var c in cubes) c.Disable();
        Assert.Equal(0, grid.Count);
        tool.position = new Vector3(0.1f, 0.2f, -0.1f);
        World.Frame(1 / 60f);
        Assert.All(cubes, c => Assert.False(c.IsAwake));
        grid.DestroySpares();
        World.Frame(1 / 60f);
        Assert.Equal(0, LookAts(cubes));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(true), t => t.name == "Lookat");
    }
}
