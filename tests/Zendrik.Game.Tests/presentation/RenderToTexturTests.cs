/*
 * Tests the rig that copies an object in front of its own camera and renders it into a texture,
 * and the bag view that uses this rig on the level complete screen. Rig and Box build the
 * fixtures; most tests then call RenderItem and inspect the copy, camera, light and texture it
 * leaves on the component. The bag view tests go one level higher: showing the screen merges the
 * bag into one mesh, hands it to the rig and puts the resulting texture on the image.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.Game.Tests;

public class RenderToTexturTests
{
    private const string Layer = RenderedBagView.DefaultLayer;

    /// <summary>
    /// Defining the layer gives its name an index. RenderItem looks layers up by name and throws
    /// for one that is not defined.
    /// </summary>
    private static RenderToTextur Rig() => ServicesBuilder.BuildRenderRig(null, Layers.Define(Layer));

    /// <summary>
    /// The mesh is a unit cube, so for an unparented box the scale is also its size in world units.
    /// </summary>
    private static GameObject Box(string name, Vector3 size, Vector3 position, Material? material = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? new Material();
        go.transform.localScale = size;
        go.transform.position = position;
        return go;
    }

    /// <summary>
    /// With m as the longest side, the distance is m / 2 + 1.2 * m / (2 * tan(fov / 2)). For m = 1
    /// and 60 degrees that is 0.5 + 1.2 / 1.1547 = 1.5392; for m = 3 and 30 degrees it is 1.5 + 3.6
    /// / 0.5359 = 8.2177.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 60f, 1.5392f)]
    [InlineData(0.2f, 2f, 0.2f, 60f, 3.07846f)]   // a tall thin bag is framed by its height
    [InlineData(3f, 1f, 0.5f, 30f, 8.21769f)]
    public void AlignCamera_backs_off_along_the_view_until_the_box_fills_it(float x, float y, float z, float fov, float distance)
    {
        using var w = new ServiceWorld();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.fieldOfView = fov;
        // A tilted camera shows that the move follows its own view direction and not a world axis,
        // and that only its position changes.
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);
        var rotation = cam.transform.rotation;
        var centre = new Vector3(4, -2, 7);

        RenderToTextur.AlignCamera(new Bounds(centre, new Vector3(x, y, z)), cam);

        Assert.Equal(distance, Vector3.Distance(cam.transform.position, centre), 3);
        Assert.Equal(Vector3.Normalize(centre - cam.transform.position), cam.transform.forward, new Vec3Near(1e-4f));
        Assert.Equal(rotation, cam.transform.rotation);
    }

    [Fact]
    public void RenderItem_places_frames_lights_rocks_and_renders_a_copy_into_a_new_texture()
    {
        using var w = new ServiceWorld();
        var rig = Rig();
        var bag = Box("Bag", new Vector3(2, 3, 1), new Vector3(5, 5, 5));
        // The source is hidden, so the copy has to be activated on its own without waking the
        // source.
        bag.SetActive(false);
        // Serves only as a pattern for size and depth; the rig renders into a texture of its own.
        var template = new RenderTexture(256, 128, 24) { name = "Bag" };

        rig.RenderItem(bag, template, Layer, 7f, new Vector3(9, 9, 9), tween: true, needLight: true);

        var copy = rig.renderobj!;
        Assert.NotSame(bag, copy);
        Assert.True(copy.activeSelf);
        Assert.True(copy.GetComponent<MeshRenderer>()!.enabled && copy.GetComponent<MeshRenderer>()!.isActiveAndEnabled);
        Assert.Same(rig.ObjPos, copy.transform.parent);
        Assert.Equal(LayerMask.NameToLayer(Layer), copy.layer);
        Assert.Equal(Vector3.One, copy.transform.localScale); // the multiplier has no effect
        Assert.Equal(new Vector3(0, 20, 0), copy.transform.localEulerAngles, new Vec3Near(1e-3f));
        Assert.True(rig.Light!.gameObject.activeSelf);
        Assert.False(bag.activeSelf); // the original is left as it was

        // the camera frames the copy's unrotated box: a unit cube, as the copy's scale is reset to 1
        var bounds = copy.GetComponent<MeshRenderer>()!.bounds;
        var cam = rig.RenderCam!;
        // This is the AlignCamera distance for a longest side of 1. Dividing by 360 takes half the
        // field of view and converts it to radians in one step.
        float expected = 0.5f + 1.2f / (2 * MathF.Tan(cam.fieldOfView * MathF.PI / 360f));
        Assert.Equal(expected, Vector3.Distance(cam.transform.position, bounds.center), 3);

        var texture = rig.renderTxtr!;
        Assert.NotSame(template, texture);
        Assert.Equal((256, 128, 24), (texture.width, texture.height, texture.depth));
        Assert.Same(texture, cam.targetTexture);
        Assert.True(cam.enabled);
        Assert.Contains(cam, Camera.renderRequests);

        // rocks between +20 and -20 degrees about y, back and forth, without end
        World.Advance(1f);
        // DeltaAngle folds the angle into the range from -180 to 180, so a reading of 340 counts
        // as -20.
        Assert.Equal(-20f, Mathf.DeltaAngle(0, copy.transform.localEulerAngles.Y), 0);
        World.Advance(1f);
        Assert.Equal(20f, Mathf.DeltaAngle(0, copy.transform.localEulerAngles.Y), 0);
        World.Advance(0.5f);
        // One swing takes a second, so half a second after a turning point the copy passes through
        // the middle.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(0, copy.transform.localEulerAngles.Y)), 0f, 1f);
        Assert.True(Tweens.IsTweening(copy.transform));
    }

    [Fact]
    public void Without_tween_or_light_the_copy_stays_still_and_the_light_goes_off()
    {
        using var w = new ServiceWorld();
        var rig = Rig();
        var bag = Box("Bag", Vector3.One, Vector3.Zero);
        var t = new RenderTexture(64, 64);
        // The first call rocks its copy and turns the light on, so the second call has something
        // to switch off.
        rig.RenderItem(bag, t, Layer, 1, Vector3.Zero, true, true);
        var first = rig.renderobj!;
        var firstTexture = rig.renderTxtr;

        rig.RenderItem(bag, t, Layer, 1, Vector3.Zero, tween: false, needLight: false);
        var second = rig.renderobj!;
        Assert.False(rig.Light!.gameObject.activeSelf);
        // The 20 degree starting turn belongs to the rocking; without it the copy faces straight
        // ahead.
        Assert.Equal(Quaternion.Identity, second.transform.localRotation);
        Assert.False(Tweens.IsTweening(second.transform));
        // the previous copy stays; the previous texture is no longer the component's
        Assert.True(first != null);
        Assert.NotSame(firstTexture, rig.renderTxtr);
    }

    [Fact]
    public void Bad_arguments_are_refused_before_anything_is_made()
    {
        using var w = new ServiceWorld();
        var rig = Rig();
        var plain = new GameObject("NoRenderer");
        // A renderer on a child does not count: RenderItem requires one on the object it is given.
        new GameObject("Child", plain.transform).AddComponent<MeshRenderer>();
        var bag = Box("Bag", Vector3.One, Vector3.Zero);
        // Counted after the fixtures exist, so an equal count at the end means that no refused
        // call left a copy behind.
        int before = World.Census().objects;

        var noRenderer = Assert.Throws<ArgumentException>(() => rig.RenderItem(plain, new RenderTexture(8, 8), Layer, 1, Vector3.Zero, false, false));
        Assert.Contains("NoRenderer", noRenderer.Message);
        var noLayer = Assert.Throws<ArgumentException>(() => rig.RenderItem(bag, new RenderTexture(8, 8), "NoSuchLayer", 1, Vector3.Zero, false, false));
        Assert.Contains("NoSuchLayer", noLayer.Message);
        Assert.Throws<ArgumentException>(() => rig.RenderItem(bag, "NoSuchLayer"));
        Assert.Null(rig.renderobj);
        Assert.Null(rig.renderTxtr);
        Assert.Equal(before, World.Census().objects);
    }

    [Fact]
    public void The_light_operation_places_a_copy_without_rendering()
    {
        using var w = new ServiceWorld();
        var rig = Rig();
        var bag = Box("Bag", new Vector3(2, 2, 2), new Vector3(1, 2, 3));
        rig.RenderItem(bag, Layer);
        // This overload leaves renderobj unset and puts the copy directly under the rig, so the
        // copy has to be found by name among the children.
        var copy = rig.transform.Cast<Transform>().Select(t => t.gameObject).Single(g => g.name.StartsWith("Bag"));
        Assert.Equal(rig.ObjPos!.localPosition, copy.transform.localPosition);
        // Unlike the full overload, this one keeps the size of the source and does not reset the
        // scale to 1.
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.lossyScale, new Vec3Near(1e-4f));
        Assert.Equal(LayerMask.NameToLayer(Layer), copy.layer);
        Assert.Null(rig.renderobj);
        Assert.Empty(Camera.renderRequests);
    }

    [Fact]
    public void Destroying_the_component_stops_the_rocking_and_frees_the_texture()
    {
        using var w = new ServiceWorld();
        var rig = Rig();
        var bag = Box("Bag", Vector3.One, Vector3.Zero);
        rig.RenderItem(bag, new RenderTexture(32, 32), Layer, 1, Vector3.Zero, true, true);
        var copy = rig.renderobj!;
        var texture = rig.renderTxtr!;
        World.Advance(0.3f);
        var angle = copy.transform.localEulerAngles;

        // Only the component goes. The rig object, its camera and the copy remain, so what the
        // component let go of can be checked on them.
        EngineObject.DestroyImmediate(rig.gameObject.GetComponent<RenderToTextur>());
        World.Advance(0.5f);
        Assert.Equal(angle, copy.transform.localEulerAngles); // stopped where it was, not completed
        Assert.False(texture.IsCreated());
        // The camera must drop the texture as well, or it would go on pointing at a released
        // target.
        Assert.Null(rig.RenderCam!.targetTexture);
    }

    [Fact]
    public void The_bag_view_merges_the_bag_and_shows_its_texture_when_the_screen_opens()
    {
        using var w = new ServiceWorld();
        var red = new Material { name = "Red" };
        var blue = new Material { name = "Blue" };
        var bag = new GameObject("ScrapeObject");
        bag.transform.position = new Vector3(0, 1, 0);
        // The base carries the tag and holds the parts that belong in the picture: three trims and
        // one hidden box. "Knocked" hangs under the bag itself, outside the base.
        var baseGo = Box("Base", Vector3.One, new Vector3(0, 1, 0), red);
        baseGo.transform.SetParent(bag.transform, true);
        baseGo.tag = "ScrapBase";
        for (int i = 0; i < 3; i++)
            Box("Trim" + i, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(i, 2, 0), i == 1 ? blue : red).transform.SetParent(baseGo.transform, true);
        var hidden = Box("Hidden", Vector3.One, new Vector3(0, 0, 0), blue);
        hidden.transform.SetParent(baseGo.transform, true);
        hidden.SetActive(false);
        // a cube knocked off lies beside the base, not on it
        Box("Knocked", Vector3.One, new Vector3(9, -9, 9), blue).transform.SetParent(bag.transform, true);

        var screen = new GameObject("LevelCompleteScreen", null, ui: true);
        screen.AddComponent<Canvas>();
        // Hidden before the view is built, so that the activation further down is what triggers
        // the snapshot.
        screen.SetActive(false);
        var view = ServicesBuilder.BuildRenderedBagView(null, screen.transform);
        Assert.Null(view.image!.texture);

        screen.SetActive(true);

        var rig = view.renderer!;
        Assert.NotNull(rig.renderTxtr);
        Assert.Same(rig.renderTxtr, view.image.texture);
        Assert.Equal(1f, view.image.color.a);
        var copy = rig.renderobj!;
        var mesh = copy.GetComponent<MeshFilter>()!.sharedMesh!;
        // Four cubes are merged: the base and its three trims. The hidden box and the knocked one
        // add no vertices.
        Assert.Equal(4 * Mesh.CreateCube().vertexCount, mesh.vertexCount);
        // Boxes that share a material share a submesh: the base, Trim0 and Trim2 are red, and
        // Trim1 is blue.
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(new[] { "Red", "Blue" }, copy.GetComponent<MeshRenderer>()!.sharedMaterials.Select(mt => mt!.name).ToArray());
        Assert.Equal(LayerMask.GetMask(Layer), rig.RenderCam!.cullingMask);
        // the merged stand-in is gone; only the copy under the rig remains
        Assert.Null(GameObject.Find("ScrapeObject (snapshot)"));

        // showing again (screen hidden and shown) makes no second copy
        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Same(copy, rig.renderobj);
    }

    [Fact]
    public void The_bag_view_without_a_bag_shows_nothing()
    {
        using var w = new ServiceWorld();
        var screen = new GameObject("LevelCompleteScreen", null, ui: true);
        screen.AddComponent<Canvas>();
        // The screen is already active here, so the view tries to show the bag as soon as it is
        // built and finds none.
        var view = ServicesBuilder.BuildRenderedBagView(null, screen.transform);
        Assert.Null(view.image!.texture);
        Assert.Null(view.renderer!.renderobj);
        Assert.False(view.renderer.RenderCam!.enabled);
        // An object without a base under it gives no snapshot.
        Assert.Null(RenderedBagView.Snapshot(new GameObject("Empty")));
    }

    /// <summary>
    /// Treats vectors within the given distance as equal, because rotations and scales come back
    /// with rounding errors.
    /// </summary>
    private sealed class Vec3Near : System.Collections.Generic.IEqualityComparer<Vector3>
    {
        private readonly float _eps;
        public Vec3Near(float eps) => _eps = eps;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _eps;
        /// <summary>
        /// A constant hash keeps the contract that equal values have equal hashes, which a hash of
        /// the coordinates would break for near values.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
