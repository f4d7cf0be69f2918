/*
 * Turns a tap into a painted sub-mesh of the base. SetBaseObject has to come before Load, which
 * prepares the base, fills the picker from its colorsList and starts listening for taps.
 * OnColorSelect keeps the latest choice; HandleTouchStart casts a ray, finds the sub-mesh that
 * owns the hit triangle and colours it. Distinct sub-mesh indexes gather in changedMaterialIndexes
 * until there are as many as the base has materials.
 */
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The base colouring step: the base's parts turn to distinct greys, the colour picker slides in, and
/// every tap on a part paints it in the colour last chosen. Done when every part is coloured.
/// </summary>
public class ScrapBaseColorTask : Task
{
    /// <summary>Taps reach only this far from the main camera.</summary>
    public const float TapRayLength = 10f;

    public ColorPicker? colorPicker;
    public LayerMask layerMask;
    public bool isColorSelected;
    public Color selectedColor;
    public List<int> changedMaterialIndexes = new();
    public ScrapBaseFinal? baseObject;

    public void SetBaseObject(ScrapBaseFinal obj) => baseObject = obj;

    public void SetBaseMaterialDistingushable() => baseObject?.PrepareForColorChange();

    public override void Load()
    {
        var b = baseObject ?? throw new System.InvalidOperationException($"{name}: no base to colour; call SetBaseObject before the level loads.");
        var picker = colorPicker ?? throw new System.InvalidOperationException($"{name}: no colour picker set.");
        changedMaterialIndexes = new List<int>();
        isColorSelected = false;
        InputManager.Instance!.OnTouchStart += HandleTouchStart;
        b.PrepareForColorChange();
        foreach (var c in b.colorsList) picker.SetColor(c);
        picker.ArrangeColorButtons(false, -1);
        picker.OnColorChange += OnColorSelect;
        base.Load();
        picker.ShowPicker();
    }

    public override float UnLoad()
    {
        var input = InputManager.Instance;
        if (input != null) input.OnTouchStart -= HandleTouchStart;
        return base.UnLoad();
    }

    private void OnColorSelect(Color c)
    {
        selectedColor = c;
        isColorSelected = true;
    }

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        if (!isColorSelected) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(pos), out var hit, TapRayLength, layerMask.value)) return;
        if (!hit.collider.CompareTag("ScrapBase")) return;
        // The collider's mesh must give its triangles per sub-mesh, as MeshTriangles does; without
        // that the tapped part cannot be told.
        if (hit.collider is not MeshCollider mc || mc.sharedMesh is not ITriangleSource mesh) return;

        var whole = WholeTriangleList(mesh);
        int t = hit.triangleIndex;
        // A triangle takes three entries, so t = 5 reads whole[15] to whole[17]; a negative index
        // or one past the end of the list is dropped.
        if (t < 0 || 3 * t + 2 >= whole.Count) return;
        int a = whole[3 * t], bIdx = whole[3 * t + 1], c = whole[3 * t + 2];

        var target = hit.collider.GetComponent<ScrapBaseFinal>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // The hit is matched by its three corner indexes in the same order. If sub-mesh 0
                // has 4 triangles, t = 5 is the second triangle of sub-mesh 1, so s = 1 gets the
                // colour.
                if (tris[i] != a || tris[i + 1] != bIdx || tris[i + 2] != c) continue;
                target?.SetColorAt(s, selectedColor);
                // Repainting a part changes its colour but adds no second entry, so the count
                // stays one per part.
                if (!changedMaterialIndexes.Contains(s)) changedMaterialIndexes.Add(s);
                CheckForCompletion();
            }
        }
    }

    /// <summary>
    /// Joins the sub-meshes in index order, the order in which the caller takes triangleIndex to
    /// run over the mesh.
    /// </summary>
    private static List<int> WholeTriangleList(ITriangleSource mesh)
    {
        var all = new List<int>();
        for (int s = 0; s < mesh.subMeshCount; s++) all.AddRange(mesh.GetTriangles(s));
        return all;
    }

    private void CheckForCompletion()
    {
        var r = baseObject != null ? baseObject.GetComponent<Renderer>() : null;
        int parts = r != null ? r.sharedMaterials.Length : 0;
        if (changedMaterialIndexes.Count == parts) TaskComplete();
    }
}
