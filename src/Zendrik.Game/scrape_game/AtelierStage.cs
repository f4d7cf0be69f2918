/*
 * Builds the scene objects for arranging finished designs: a row of places on a backing plate, and
 * a matching row of empty slots below it. CreateAtelier calls both methods with the level's
 * transform and a count of 3, then hands the results to the arrange task. Both rows use the same
 * spacing and centring, so with equal counts slot i lies straight below place i.
 */
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The frame and the waiting slots of the atelier's closing task, built for the level.</summary>
public static class AtelierStage
{
    public const float Spacing = 0.85f;
    public const float FrameY = 1.0f;
    public const float SlotsY = -0.8f;

    public static readonly Color PlaceColour = Color.FromHex("#F3EAF7");
    public static readonly Color HintColour = Color.FromHex("#FFD166");

    public static FinalArt BuildFrame(Transform parent, int places)
    {
        var go = new GameObject("FinalArt", parent);
        // The frame is returned inactive, and its places and plate stay hidden with it until a
        // caller activates it.
        go.SetActive(false);
        go.transform.localPosition = new Vector3(0f, FrameY, 0f);
        var art = go.AddComponent<FinalArt>();
        art.baseColor = PlaceColour;
        art.hintColor = HintColour;
        var cube = Mesh.CreateCube("ArtPlace");
        var list = new List<Transform>();
        for (int i = 0; i < places; i++)
        {
            var place = new GameObject("ArtBase_" + i, go.transform) { tag = "ArtBase" };
            // Centres the row on x = 0: three places land at -0.85, 0 and 0.85, and their 0.74
            // width leaves gaps of 0.11.
            place.transform.localPosition = new Vector3((i - (places - 1) / 2f) * Spacing, 0f, -0.05f); // in front of the touch surface
            place.transform.localScale = new Vector3(0.74f, 0.74f, 0.04f);
            place.AddComponent<MeshFilter>().sharedMesh = cube;
            // A new material for each place lets one be recoloured without changing its
            // neighbours.
            place.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "ArtPlace", color = PlaceColour };
            place.AddComponent<BoxCollider>();
            list.Add(place.transform);
        }
        art.artBases = list.ToArray();

        var frame = new GameObject("Frame", go.transform);
        frame.transform.localPosition = new Vector3(0f, 0f, 0.1f);
        var plate = new GameObject("FramePlate", frame.transform);
        // Three places give a plate 3 * 0.85 + 0.3 = 2.85 wide.
        plate.transform.localScale = new Vector3(places * Spacing + 0.3f, 1.15f, 0.06f);
        plate.AddComponent<MeshFilter>().sharedMesh = cube;
        plate.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Frame", color = Color.white };
        // the frame's own renderer takes the showcase colour; its plate shares that material
        frame.AddComponent<MeshFilter>().sharedMesh = cube;
        var fr = frame.AddComponent<MeshRenderer>();
        fr.sharedMaterial = plate.GetComponent<MeshRenderer>()!.sharedMaterial;
        frame.transform.localScale = Vector3.One;
        fr.enabled = false;
        // Must follow the sharedMaterial assignment above, since fr.material is derived from it;
        // the disabled renderer only carries the colour, and the plate shows it.
        plate.GetComponent<MeshRenderer>()!.sharedMaterial = fr.material;
        art.Frame = frame;
        return art;
    }

    /// <summary>
    /// Slots hang directly under the parent, so the inactive frame does not hide them; a count of 0
    /// gives an empty array.
    /// </summary>
    public static Transform[] BuildSlots(Transform parent, int count)
    {
        var slots = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var slot = new GameObject("PieceSlot_" + i, parent) { tag = "ArtPiece" };
            slot.transform.localPosition = new Vector3((i - (count - 1) / 2f) * Spacing, SlotsY, 0f);
            slot.AddComponent<BoxCollider>().size = new Vector3(0.78f, 0.78f, 0.1f);
            slots[i] = slot.transform;
        }
        return slots;
    }
}
