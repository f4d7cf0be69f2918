using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Autoplay;

/// <summary>
/// What the bot knows of the game's tasks, as a player would see them on screen: one row per task with
/// how much it works through and what the tool must still pass over, and the taps and drags of the tasks
/// that are not sweeps. It only reads the scene. A new task gets its row here.
/// </summary>
internal static class TaskTargets
{
    /// <summary>A task's row: its amount of work (cubes, pieces, regions or designs) and, for a sweep, what is left to pass over (false: nothing to look at yet).</summary>
    private sealed record Row(Type Task, Func<Task, int> Count, Func<Task, List<Transform>, bool>? Sweep = null);

    private static Row For<T>(Func<T, int> count, Func<T, List<Transform>, bool>? sweep = null) where T : Task =>
        new(typeof(T), t => count((T)t), sweep == null ? null : (t, into) => sweep((T)t, into));

    // looked up in this order; a bonus task finds the row of the task it extends
    private static readonly Row[] Rows =
    {
        For<CubeScrapeTask>(s => s.totalCubes, (s, into) =>
        {
            if (s.scrapeObject == null) return false;
            foreach (var t in s.scrapeObject.ScrapeVoxel.GetComponentsInChildren<Transform>())
                if (t.gameObject.CompareTag("CubeCollider")) into.Add(t);
            return true;
        }),
        For<ScrapCubePaintTask>(p => p.totalCubes, (p, into) =>
        {
            if (p.scrapeObject == null) return false;
            foreach (var pc in p.scrapeObject.GetComponentsInChildren<PaintCube>())
                if (!pc.isPainted) into.Add(pc.transform);
            return true;
        }),
        For<ScrapBasePaintTask>(b => b.totalCubes, (p, into) =>
        {
            VoxelObject? voxel = p.scrapeObject != null ? p.scrapeObject.ScrapeVoxel : p.designObject?.DesignFGVoxel;
            if (voxel == null) return false;
            Tagged(voxel.voxChildrenPositions.Keys, "CubeCollider", into);
            return true;
        }),
        For<DesignCubeArrangeTask>(a => a.totalCubes, (a, into) =>
        {
            if (a.designObject == null) return false;
            foreach (var c in a.designObject.DesignFGVoxel.voxChildrenPositions.Keys)
            {
                var dc = c != null ? c.GetComponent<DesignCube>() : null;
                if (dc != null && !dc.isAligned && c!.activeInHierarchy) into.Add(c.transform);
            }
            return true;
        }),
        For<ArtCubeIronTask>(i => i.totalCubes, (i, into) =>
        {
            if (i.designObject == null) return false;
            Tagged(i.designObject.DesignFGVoxel.voxChildrenPositions.Keys, "CubeCollider", into);
            return true;
        }),
        For<DesignCubeScrapTask>(d => d.totalCubes, (s, into) =>
        {
            if (s.designObject == null) return false;
            foreach (var c in s.designObject.DesignFGVoxel.voxChildrenPositions.Keys)
            {
                if (c == null || c.transform.childCount == 0) continue;
                foreach (var piece in c.transform.GetChild(0))
                    if (piece.gameObject.CompareTag("CubeCollider") && piece.gameObject.activeInHierarchy) into.Add(piece);
            }
            return true;
        }),
        For<DesignInvertScrapeTask>(m => m.totalCubes, (m, into) =>
        {
            if (m.designObject?.DesignInvert.parent == null) return false;
            foreach (var t in m.designObject.DesignInvert.parent!.GetComponentsInChildren<Transform>())
                if (t.gameObject.CompareTag("ScrapeInvert")) into.Add(t);
            return true;
        }),
        // taps and drags, not sweeps: see NextColourTap and NextDrag
        For<ScrapBaseColorTask>(c => c.baseObject != null && c.baseObject.GetComponent<Renderer>() is { } r ? r.sharedMaterials.Length : 0),
        For<ArtPiecesArrangeTask>(art => art.designObjects.Count),
    };

    private static readonly List<Transform> Cubes = new();

    private static Row? RowOf(Task task)
    {
        foreach (var row in Rows)
            if (row.Task.IsInstanceOfType(task)) return row;
        return null;
    }

    /// <summary>How many cubes the last look found still to do.</summary>
    public static int LastCount { get; private set; }

    public static void DumpLeft()
    {
        foreach (var t in Cubes)
        {
            var rb = t.GetComponent<Rigidbody>();
            var col = t.GetComponent<Collider>();
            Console.Error.WriteLine($"   {t.name} at {t.position} active={t.gameObject.activeInHierarchy} kin={rb?.isKinematic} trig={col?.isTrigger} colEnabled={col?.enabled} layer={t.gameObject.layer}");
        }
    }

    /// <summary>The brush's width on screen at the bag: the tool's reach projected by the main camera.</summary>
    public static float BrushPixels()
    {
        var cam = Camera.main;
        if (cam == null) return 40f;
        var a = cam.WorldToScreenPoint(Vector3.Zero);
        var b = cam.WorldToScreenPoint(new Vector3(2f * TaskTemplates.ToolRadius, 0f, 0f));
        return MathF.Max(8f, MathF.Abs(b.X - a.X));
    }

    /// <summary>What the task works through: cubes or pieces, the base's coloured regions, or the designs to place.</summary>
    public static int CubeCount(Task task) => RowOf(task)?.Count(task) ?? 0;

    /// <summary>The screen rectangle around the cubes still to paint or to knock off.</summary>
    public static bool TryScreenBounds(Task task, out Rect rect)
    {
        rect = default;
        Cubes.Clear();
        if (RowOf(task)?.Sweep is not { } sweep || !sweep(task, Cubes)) return false;
        LastCount = Cubes.Count;
        if (Cubes.Count == 0) return false;
        var cam = Camera.main;
        if (cam == null) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var t in Cubes)
        {
            var s = cam.WorldToScreenPoint(t.position);
            if (s.Z <= 0) continue;
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        if (minX > maxX) return false;
        // keep the finger on the screen
        minX = Math.Clamp(minX, 2, Screen.width - 2); maxX = Math.Clamp(maxX, 2, Screen.width - 2);
        minY = Math.Clamp(minY, 2, Screen.height - 2); maxY = Math.Clamp(maxY, 2, Screen.height - 2);
        rect = new Rect(minX, minY, maxX - minX, maxY - minY);
        return true;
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
