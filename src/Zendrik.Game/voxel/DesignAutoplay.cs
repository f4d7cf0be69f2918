using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// What a player would look at to finish a design task: the cubes, pieces or places still to sweep, the
/// colour and regions still to tap, the piece still to drag. Used by the autoplay; it only reads the scene.
/// </summary>
public static class DesignAutoplay
{
    /// <summary>Fills <paramref name="targets"/> with what the tool must still pass over; false when the task is not a design sweep.</summary>
    public static bool SweepTargets(Task task, List<Transform> targets)
    {
        switch (task)
        {
            case DesignCubeArrangeTask a when a.designObject != null:
                foreach (var c in a.designObject.DesignFGVoxel.voxChildrenPositions.Keys)
                {
                    var dc = c != null ? c.GetComponent<DesignCube>() : null;
                    if (dc != null && !dc.isAligned && c!.activeInHierarchy) targets.Add(c.transform);
                }
                return true;
            case ArtCubeIronTask i when i.designObject != null:
                Tagged(i.designObject.DesignFGVoxel.voxChildrenPositions.Keys, "CubeCollider", targets);
                return true;
            case DesignCubeScrapTask s when s.designObject != null:
                foreach (var c in s.designObject.DesignFGVoxel.voxChildrenPositions.Keys)
                {
                    if (c == null || c.transform.childCount == 0) continue;
                    foreach (var piece in c.transform.GetChild(0))
                        if (piece.gameObject.CompareTag("CubeCollider") && piece.gameObject.activeInHierarchy) targets.Add(piece);
                }
                return true;
            case DesignInvertScrapeTask m when m.designObject?.DesignInvert.parent != null:
                foreach (var t in m.designObject.DesignInvert.parent!.GetComponentsInChildren<Transform>())
                    if (t.gameObject.CompareTag("ScrapeInvert")) targets.Add(t);
                return true;
            case ScrapBasePaintTask p:
                VoxelObject? voxel = p.scrapeObject != null ? p.scrapeObject.ScrapeVoxel : p.designObject?.DesignFGVoxel;
                if (voxel == null) return false;
                Tagged(voxel.voxChildrenPositions.Keys, "CubeCollider", targets);
                return true;
        }
        return false;
    }

    private static void Tagged(IEnumerable<GameObject> cubes, string tag, List<Transform> targets)
    {
        foreach (var c in cubes)
            if (c != null && c.activeInHierarchy && c.CompareTag(tag)) targets.Add(c.transform);
    }

    /// <summary>The next tap of the base colour task: a colour button first (screen point), then a region of the base (world point).</summary>
    public static bool NextColourTap(ScrapBaseColorTask task, out Vector2 screenPoint, out Vector3 worldPoint, out bool onScreen)
    {
        screenPoint = default;
        worldPoint = default;
        onScreen = false;
        var picker = task.colorPicker;
        var b = task.baseObject;
        if (picker == null || b == null || task.IsComplete()) return false;
        if (!picker.HaveColorsList()) return false;
        // the player takes the colours in turn, so the regions come out in different colours
        var wanted = picker.ColorButtons[task.changedMaterialIndexes.Count % picker.ColorButtons.Count];
        if (!task.isColorSelected || task.selectedColor != wanted.GetColor())
        {
            if (wanted.transform is not RectTransform rt) return false;
            var r = rt.GetScreenRect();
            // wait until the row has slid into view
            if (r.yMin < 0f || r.yMax > Screen.height || r.width < 1f) return false;
            screenPoint = r.center;
            onScreen = true;
            return true;
        }
        var mesh = b.GetComponent<MeshCollider>()?.sharedMesh;
        if (mesh == null) return false;
        var vertices = mesh.vertices;
        var toWorld = b.transform.localToWorldMatrix;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (task.changedMaterialIndexes.Contains(s)) continue;
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var p0 = Vector3.Transform(vertices[tris[i]], toWorld);
                var p1 = Vector3.Transform(vertices[tris[i + 1]], toWorld);
                var p2 = Vector3.Transform(vertices[tris[i + 2]], toWorld);
                var n = Vector3.Cross(p1 - p0, p2 - p0);
                if (n.Z >= 0f) continue; // only faces turned to the viewer
                worldPoint = (p0 + p1 + p2) / 3f;
                return true;
            }
        }
        return false;
    }

    /// <summary>The next drag of the art pieces task: a waiting piece to its own place.</summary>
    public static bool NextDrag(ArtPiecesArrangeTask task, out Vector3 from, out Vector3 to)
    {
        from = to = default;
        var art = task.FinalArt;
        if (art == null || task.IsComplete()) return false;
        foreach (var d in task.designObjects)
        {
            if (d == null || art.designObjects.Contains(d)) continue;
            if ((uint)d.artIndex >= (uint)art.artBases.Length) continue;
            var slot = d.transform.parent;
            if (slot == null || !slot.gameObject.CompareTag("ArtPiece")) continue;
            from = slot.position;
            to = art.artBases[d.artIndex].position;
            return true;
        }
        return false;
    }
}
