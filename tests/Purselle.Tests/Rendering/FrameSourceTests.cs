/*
 * Checks how EngineFrameSource turns the engine's world into a FrameScene: camera matrices, clear
 * mode, mesh draws, particle quads, UI and overlay labels. Each test builds game objects, or
 * installs the demo scene, then calls the shared Collect helper and asserts on the scene it
 * returns. World and Screen are static, so the constructor resets them first. Objects have to
 * exist before Collect is called, as that one call fills the scene.
 */
using System.Linq;
using System.Numerics;
using Purselle.Host;
using Purselle.Rendering;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>Reading the engine's world into what the renderer draws (no window needed: no GL is touched here).</summary>
[Collection(Zendrik.Testing.Display.Name)]
public sealed class FrameSourceTests
{
    public FrameSourceTests()
    {
        // xUnit makes a new instance for each test, so this runs before every one; without it,
        // cameras and renderers left by an earlier test could be collected too.
        World.Reset();
        Screen.SetSize(720, 1280);
    }

    private static FrameScene Collect()
    {
        var scene = new FrameScene();
        var source = new EngineFrameSource();
        // Null goes in for the last argument, so these tests hold only while collecting such
        // scenes does not need it.
        source.Collect(scene, Screen.width, Screen.height, null!);
        return scene;
    }

    [Fact]
    public void The_demo_is_seen_through_the_engines_main_camera_with_its_sky_cubes_and_ui()
    {
        DemoScene.Install();
        SceneManager.LoadSceneImmediate(0);
        World.Frame(1f / 60f);
        var scene = Collect();
        var cam = Camera.main!;

        Assert.Equal(cam.GetViewMatrix(), scene.View);
        Assert.Equal(cam.GetProjectionMatrix(720f / 1280f), scene.Projection);
        Assert.Equal(ClearKind.Sky, scene.Clear);
        AssertClose(DemoScene.SkyTop, scene.SkyTop);
        AssertClose(DemoScene.SkyBottom, scene.SkyBottom);

        Assert.Equal(DemoScene.Columns * DemoScene.Rows, scene.Meshes.Count);
        Assert.Single(scene.Meshes.Select(m => m.Mesh).Distinct()); // one shared mesh: one instanced batch
        Assert.Equal(18, scene.Meshes.Count(m => m.Material.Color == DemoScene.ColorA));
        Assert.Equal(18, scene.Meshes.Count(m => m.Material.Color == DemoScene.ColorB));
        // The order of draws is left open: each grid cell only needs some draw within 1e-4 of its
        // place that also has its colour.
        for (int c = 0; c < DemoScene.Columns; c++)
            for (int r = 0; r < DemoScene.Rows; r++)
                Assert.Contains(scene.Meshes, m => Vector3.Distance(m.World.Translation, DemoScene.CubePosition(c, r)) < 1e-4f && m.Material.Color == DemoScene.CubeColor(c, r));

        var panel = Assert.Single(scene.Ui, u => u.Kind == UiKind.Panel);
        var expected = SceneRenderer.CanvasToPixels(DemoScene.PanelRect, 720, 1280);
        Assert.Equal(expected.x, panel.Rect.x, 2);
        Assert.Equal(expected.y, panel.Rect.y, 2);
        Assert.Equal(expected.width, panel.Rect.width, 2);
        // Canvas lengths scale by 720 / 1080 = 2/3 here: the radius of 48 becomes 32 pixels, and
        // the font size of 72 below becomes 48.
        Assert.Equal(48 * 720f / 1080f, panel.CornerRadius, 2);
        var text = Assert.Single(scene.Ui, u => u.Kind == UiKind.Text);
        Assert.Equal((DemoScene.Text, true, TextAlign.Center, TextVAlign.Middle), (text.Text, text.Bold, text.Align, text.VAlign));
        Assert.Equal(72 * 720f / 1080f, text.FontSize, 2);
    }

    private static void AssertClose(Color e, Color a)
    {
        Assert.True(System.Math.Abs(e.r - a.r) < 1e-4 && System.Math.Abs(e.g - a.g) < 1e-4 && System.Math.Abs(e.b - a.b) < 1e-4 && System.Math.Abs(e.a - a.a) < 1e-4, $"expected {e}, got {a}");
    }

    [Theory]
    [InlineData(CameraClearFlags.SolidColor, ClearKind.SolidColor)]
    [InlineData(CameraClearFlags.Skybox, ClearKind.SolidColor)] // a sky clear without a gradient falls back to the background colour
    [InlineData(CameraClearFlags.Depth, ClearKind.DepthOnly)]
    [InlineData(CameraClearFlags.Nothing, ClearKind.Nothing)]
    public void Clear_modes_follow_the_camera(CameraClearFlags flags, ClearKind expected)
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = flags;
        // With alpha 0 here and 1 expected below, the test also pins that a solid clear is made
        // opaque while its red, green and blue are kept.
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0f);
        var scene = Collect();
        Assert.Equal(expected, scene.Clear);
        if (expected == ClearKind.SolidColor) Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), scene.SolidColor);
    }

    [Fact]
    public void A_gradient_with_more_keys_keeps_its_inner_keys_in_order()
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.AddComponent<Camera>();
        var sky = go.AddComponent<GradientSky>();
        var c0 = new Color(1, 0, 0); var c1 = new Color(0, 1, 0); var c2 = new Color(0, 0, 1);
        // The keys are set out of order (0, 1, 0.4): the one at 0 must become the bottom colour,
        // the one at 1 the top, and only 0.4 stays as an inner key.
        sky.gradient.colorKeys = [new GradientColorKey(c0, 0), new GradientColorKey(c2, 1), new GradientColorKey(c1, 0.4f)];
        var scene = Collect();
        Assert.Equal(ClearKind.Sky, scene.Clear);
        var (t, c) = Assert.Single(scene.SkyKeys);
        Assert.Equal(0.4f, t, 3);
        AssertClose(c1, c);
        AssertClose(c0, scene.SkyBottom);
        AssertClose(c2, scene.SkyTop);
    }

    [Fact]
    public void Sub_meshes_take_their_own_materials_and_culled_layers_stay_out()
    {
        // Clears bit 5 alone, so layer 5 is the one this camera leaves out; the hidden object
        // below sits on it.
        new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>().cullingMask = ~(1 << 5);
        var mesh = Zendrik.Engine.Mesh.CreateCube();
        // Taken before the split, while the list still holds the whole cube: 12 triangles, 36
        // indices, so 18 go to each sub-mesh.
        var tris = mesh.triangles;
        mesh.subMeshCount = 2;
        mesh.SetTriangles(tris[..18], 0);
        mesh.SetTriangles(tris[18..], 1);
        var red = new Material { color = Color.red };
        var blue = new Material { color = Color.blue };
        var shown = new GameObject("shown");
        shown.AddComponent<MeshFilter>().sharedMesh = mesh;
        shown.AddComponent<MeshRenderer>().sharedMaterials = [red, blue];
        var hidden = new GameObject("hidden") { layer = 5 };
        hidden.AddComponent<MeshFilter>().sharedMesh = mesh;
        hidden.AddComponent<MeshRenderer>().sharedMaterial = red;

        var scene = Collect();
        Assert.Equal(2, scene.Meshes.Count);
        // A sub-mesh pairs with the material at the same index, and the draws must come in
        // sub-mesh order.
        Assert.Equal([(0, Color.red), (1, Color.blue)], scene.Meshes.Select(m => (m.SubMesh, m.Material.Color)).ToArray());
        Assert.Equal(18, scene.Meshes[0].Mesh.SubMeshes[0].Length);
    }

    [Fact]
    public void Particles_become_quads_in_world_space_with_their_colour()
    {
        new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var go = new GameObject("burst");
        go.transform.position = new Vector3(5, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startColor = Color.green;
        ps.main.startSpeed = 0f;
        ps.main.startSize = 0.25f;
        // In local space, with no speed and no shape, the particles stay at the emitter's origin,
        // so the X of 5 asserted below has to come from applying the object's transform.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.shape.enabled = false;
        ps.Emit(3);
        var scene = Collect();
        Assert.Equal(3, scene.Quads.Count);
        Assert.All(scene.Quads, q => Assert.Equal((Color.green, 0.25f), (q.Color, q.Size)));
        Assert.All(scene.Quads, q => Assert.Equal(5f, q.Position.X, 3));
    }

    [Fact]
    public void Canvas_group_alpha_fades_the_images_under_it_and_overlay_labels_are_collected()
    {
        var canvas = new GameObject("Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var group = new GameObject("Group", canvas.transform, ui: true);
        group.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = new GameObject("Img", group.transform, ui: true).AddComponent<Image>();
        img.color = new Color(1, 0, 0, 0.8f);
        var label = new GameObject("label").AddComponent<OverlayLabel>();
        label.text = "debug";
        label.screenPosition = new Vector2(12, 300);

        // No camera is made in this test, so UI and overlay labels must be collected without one.
        var scene = Collect();
        var panel = Assert.Single(scene.Ui);
        // The image's own 0.8 times the group's 0.5 gives 0.4.
        Assert.Equal(0.4f, panel.Color.a, 3);
        var o = Assert.Single(scene.OverlayLabels);
        Assert.Equal(("debug", new Vector2(12, 300)), (o.Text, o.Position));
    }
}
