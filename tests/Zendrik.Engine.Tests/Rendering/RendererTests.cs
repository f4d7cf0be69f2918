/*
 * Checks what the drawing side of the engine reads: material properties, the split between shared
 * and owned materials and meshes, world bounds, the registry of renderers and lights, and render
 * textures. The common theme is ownership: the shared getters return what is assigned, while
 * material, materials and mesh put a private copy in place on first read and return that same copy
 * afterwards. Since RenderSystem is static, the constructor resets the World, which lets the
 * registry tests expect exact counts and indices.
 */
using System;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

public class RendererTests
{
    public RendererTests() => World.Reset();

    /// <summary>
    /// The material is passed in so that several cubes can share it, while the mesh is new on each
    /// call. Without a parent the cube becomes a root object.
    /// </summary>
    private static GameObject Cube(string name, Material mat, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    [Fact]
    public void MainColourAndBaseColourAreOneProperty()
    {
        var m = new Material { name = "Paint" };
        // The value is written under one name and read under the other, then the reverse, so both
        // must lead to the same stored colour.
        m.SetColor("_BaseColor", Color.red);
        Assert.Equal(Color.red, m.color);
        Assert.Equal(Color.red, m.GetColor("_Color"));
        m.color = Color.blue;
        Assert.Equal(Color.blue, m.GetColor("_BaseColor"));
        Assert.True(m.HasProperty("_BaseColor"));
        // The longer name shows that the alias matches whole names: "_Color1" is a property of its
        // own, reads as clear while unset, and exists once it has been set.
        Assert.False(m.HasProperty("_Color1"));
        Assert.Equal(Color.clear, m.GetColor("_Color1"));
        m.SetColor("_Color1", Color.green);
        Assert.True(m.HasProperty("_Color1"));

        var tex = new Texture2D(4, 4);
        m.SetTexture("_BaseMap", tex);
        Assert.Same(tex, m.mainTexture);

        int v = m.version;
        m.SetFloat("_Glossiness", 0.3f);
        // Only growth is checked, so a set may raise the version by more than one.
        Assert.True(m.version > v);
        Assert.Equal(0.3f, m.GetFloat("_Glossiness"));

        var copy = new Material(m);
        // The copy starts with the name and values of m but stores its own, so turning it white
        // leaves m blue.
        copy.color = Color.white;
        Assert.Equal(Color.blue, m.color);
        Assert.Equal(Color.green, copy.GetColor("_Color1"));
        Assert.Equal("Paint", copy.name);
    }

    [Fact]
    public void MaterialGetterMakesAnOwnedCopyAndClonesShareTheTemplates()
    {
        var shared = new Material { name = "Cube" };
        shared.color = Color.gray;
        var template = GameObject.CreateTemplate("CubeShape");
        template.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
        template.AddComponent<MeshRenderer>().sharedMaterial = shared;

        var a = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.sharedMaterial);
        Assert.Same(shared, b.sharedMaterial);

        // Reading material puts a copy into slot 0 before the colour is set. From then on
        // sharedMaterial returns that copy too, which is why it no longer equals shared.
        a.material!.color = Color.red;
        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Same(a.material, a.material); // made once
        Assert.Equal(Color.gray, shared.color);
        // This read gives b a copy of its own, taken from shared. It is gray only if the red went
        // to a's copy alone.
        Assert.Equal(Color.gray, b.material!.color);
        Assert.True(a.IsMaterialInstanced(0));

        // a clone of an object with an owned copy starts sharing that copy, then owns its own on first read
        var c = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(a.sharedMaterial, c.sharedMaterial);
        Assert.False(c.IsMaterialInstanced(0));
        // c holds the same material as a until this read splits them. Without the split a would
        // turn green.
        c.material!.color = Color.green;
        Assert.Equal(Color.red, a.material!.color);
    }

    [Fact]
    public void MaterialsGetterOwnsEverySlotAndSharedMaterialsAssignmentDropsOwnership()
    {
        var m1 = new Material { name = "A" };
        var m2 = new Material { name = "B" };
        var go = Cube("base", m1);
        var r = go.GetComponent<MeshRenderer>()!;
        // The array sets the number of slots, so the cube made with one material now has two.
        r.sharedMaterials = new[] { m1, m2 };
        var owned = r.materials;
        Assert.Equal(2, owned.Length);
        Assert.NotSame(m1, owned[0]);
        Assert.NotSame(m2, owned[1]);
        // A second read returns the copies already made. New copies on every read would lose edits
        // made through an earlier array.
        Assert.Same(owned[1], r.materials[1]);
        Assert.Equal("B (Instance)", owned[1]!.name);

        // assigning the materials of another renderer never lets this one edit them in place
        var other = Cube("other", m1).GetComponent<MeshRenderer>()!;
        // r.sharedMaterials returns the copies r owns. The other renderer gets them without
        // ownership, so its next read of materials copies them again and the red stays out of
        // owned[0].
        other.materials = r.sharedMaterials;
        other.materials[0]!.color = Color.red;
        Assert.NotEqual(Color.red, owned[0]!.color);

        r.sharedMaterials = new[] { m2 };
        Assert.Equal(1, r.materialCount);
        Assert.Same(m2, r.sharedMaterial);
        // Slot 0 held an owned copy before the assignment, so the ownership mark must be dropped
        // along with the material, or a later read would hand out m2 itself for editing.
        Assert.False(r.IsMaterialInstanced(0));
    }

    [Fact]
    public void WorldBoundsFollowTheTransformIncludingRotationAndParentScale()
    {
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.position = new Vector3(10, 0, 0);
        var go = Cube("c", new Material(), parent.transform);
        go.transform.localPosition = new Vector3(1, 0, 0);
        go.transform.localScale = new Vector3(1, 3, 1);
        var r = go.GetComponent<MeshRenderer>()!;
        var b = r.bounds;
        // The parent doubles the local offset of 1 and adds its own 10, giving 12. The sizes are
        // the unit cube times both scales: 1 x 2 = 2 along x and z, 3 x 2 = 6 along y.
        Assert.Equal(12f, b.center.X, 4);
        Assert.Equal(2f, b.size.X, 4);
        Assert.Equal(6f, b.size.Y, 4);
        Assert.Equal(2f, b.size.Z, 4);

        go.transform.localEulerAngles = new Vector3(0, 0, 90); // the tall axis now lies along x
        b = r.bounds;
        Assert.Equal(6f, b.size.X, 3);
        Assert.Equal(2f, b.size.Y, 3);

        go.transform.localEulerAngles = new Vector3(0, 45, 0);
        go.transform.localScale = Vector3.One;
        // Seen along an axis, a square of side 2 turned by 45 degrees is as wide as its diagonal,
        // 2 x 1.414 = 2.83. The box stays aligned to the world axes and grows to hold the turned
        // cube.
        Assert.Equal(2f * MathF.Sqrt(2f), r.bounds.size.X, 3);
    }

    [Fact]
    public void RegistryHoldsActiveEnabledRenderersOnly()
    {
        var go = Cube("c", new Material());
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.True(RenderSystem.MeshRenderers.Contains(r));
        // The enabled flag and the active state are switched in turn, since either one alone must
        // take the renderer out.
        r.enabled = false;
        Assert.False(RenderSystem.MeshRenderers.Contains(r));
        r.enabled = true;
        go.SetActive(false);
        Assert.False(RenderSystem.MeshRenderers.Contains(r));
        go.SetActive(true);
        Assert.True(RenderSystem.MeshRenderers.Contains(r));

        var other = Cube("d", new Material());
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1, RenderSystem.MeshRenderers.Count);
        // The renderer left over must be found at index 0, so removal leaves no gap in the list.
        Assert.Same(other.GetComponent<MeshRenderer>(), RenderSystem.MeshRenderers[0]);

        // templates never draw
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<MeshRenderer>();
        Assert.Equal(1, RenderSystem.MeshRenderers.Count);

        var light = new GameObject("sun").AddComponent<Light>();
        // A turn of 90 degrees about x takes forward (+z) to straight down, which is the direction
        // expected below.
        light.transform.localEulerAngles = new Vector3(90, 0, 0);
        Assert.Same(light, RenderSystem.Lights[0]);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), light.direction) < 1e-4f);
    }

    [Fact]
    public void MeshFilterMeshIsACopyOnFirstRead()
    {
        var shared = Mesh.CreateCube();
        var f = new GameObject("m").AddComponent<MeshFilter>();
        f.sharedMesh = shared;
        var own = f.mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, f.mesh);
        // The copy has replaced the assigned mesh in the filter, so the shared getter returns it
        // as well.
        Assert.Same(own, f.sharedMesh);
        // The new array is all zeros, so a first vertex of shared that is not zero proves the
        // write stayed in the copy.
        own.vertices = new Vector3[24];
        Assert.NotEqual(Vector3.Zero, shared.vertices[0]);
    }

    [Fact]
    public void RenderTextureCopyTakesTheSizeAndReleaseIsSeen()
    {
        var rt = new RenderTexture(256, 128, 24) { name = "Preview" };
        var copy = new RenderTexture(rt);
        Assert.Equal(256, copy.width);
        Assert.Equal(128, copy.height);
        Assert.Equal(24, copy.depth);
        // The copy counts as created straight from the constructor, with no separate call, and
        // stays so until Release.
        Assert.True(copy.IsCreated());
        copy.Release();
        Assert.False(copy.IsCreated());
        // A width of zero is refused in the constructor, before any texture exists.
        Assert.Throws<ArgumentException>(() => new RenderTexture(0, 10));
    }
}
