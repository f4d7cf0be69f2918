/*
 * Checks the lists in which RenderChanges notes renderers and materials that were edited since the
 * last Clear. With Tracking on, a set value puts its renderer or material in a list once, in the
 * order of first change, until the reader clears it. The single test is one long sequence: its
 * later steps count on the notes, or the empty lists, that the earlier ones leave behind.
 */
using System.Linq;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

public class RenderChangesTests
{
    public RenderChangesTests() => World.Reset();

    [Fact]
    public void Only_what_was_set_is_noted_once_and_a_parent_moving_notes_none_of_its_children()
    {
        var bag = new GameObject("Bag");
        var shared = new Material();
        var cubes = Enumerable.Range(0, 50).Select(i =>
        {
            var go = new GameObject("Cube " + i, bag.transform);
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
            go.AddComponent<MeshRenderer>().sharedMaterial = shared;
            return go;
        }).ToList();
        // nothing is noted until a reader asks for it
        Assert.Equal(0, RenderChanges.Renderers.Count);
        RenderChanges.Tracking = true;

        for (int i = 0; i < 3; i++) bag.transform.position += new Vector3(0, 0.1f, 0);
        bag.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0);
        // The cubes have moved in the world with their bag, yet the list is empty, so an entry
        // means that the object itself was set.
        Assert.Equal(0, RenderChanges.Renderers.Count);

        cubes[3].transform.localPosition += Vector3.UnitX;
        cubes[3].transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0);
        cubes[7].layer = 5;
        var own = cubes[9].GetComponent<MeshRenderer>()!.material!; // its own copy: the slot changes
        cubes[11].GetComponent<MeshFilter>()!.sharedMesh = Mesh.CreateCube();
        // A destroyed or deactivated cube is noted as well, and its entry must still give its
        // gameObject for the comparison below.
        EngineObject.DestroyImmediate(cubes[13]);
        cubes[15].SetActive(false);
        Assert.Equal(new[] { cubes[3], cubes[7], cubes[9], cubes[11], cubes[13], cubes[15] },
            Enumerable.Range(0, RenderChanges.Renderers.Count).Select(i => RenderChanges.Renderers[i].gameObject));

        own.color = Color.red;
        shared.color = Color.blue;
        own.color = Color.green;
        // own is set twice but listed once, and it keeps its place ahead of shared.
        Assert.Equal(new[] { own, shared }, Enumerable.Range(0, RenderChanges.Materials.Count).Select(i => RenderChanges.Materials[i]));

        long generation = RenderChanges.Generation;
        RenderChanges.Clear();
        Assert.Equal(generation + 1, RenderChanges.Generation);
        Assert.Equal(0, RenderChanges.Renderers.Count + RenderChanges.Materials.Count + RenderChanges.Meshes.Count);
        // noted again after the clear
        cubes[3].transform.localPosition += Vector3.UnitX;
        Assert.Equal(1, RenderChanges.Renderers.Count);

        // The list held cube 3 a moment ago, so the zero below shows that switching off drops old
        // notes and also stops new ones.
        RenderChanges.Tracking = false;
        cubes[4].transform.localPosition += Vector3.UnitX;
        Assert.Equal(0, RenderChanges.Renderers.Count);
    }
}
