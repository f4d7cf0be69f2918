using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Autoplay;

/// <summary>Where the remaining work of a task is on screen, as a player would see it.</summary>
internal static class TaskTargets
{
    private static readonly List<Transform> Cubes = new();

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
    public static int CubeCount(Task task) => task switch
    {
        CubeScrapeTask s => s.totalCubes,
        ScrapCubePaintTask p => p.totalCubes,
        ScrapBasePaintTask b => b.totalCubes,
        DesignCubeArrangeTask a => a.totalCubes,
        ArtCubeIronTask i => i.totalCubes,
        DesignCubeScrapTask d => d.totalCubes,
        DesignInvertScrapeTask m => m.totalCubes,
        ScrapBaseColorTask c => c.baseObject != null && c.baseObject.GetComponent<Renderer>() is { } r ? r.sharedMaterials.Length : 0,
        ArtPiecesArrangeTask art => art.designObjects.Count,
        _ => 0,
    };

    /// <summary>The screen rectangle around the cubes still to paint or to knock off.</summary>
    public static bool TryScreenBounds(Task task, out Rect rect)
    {
        rect = default;
        Cubes.Clear();
        switch (task)
        {
            case ScrapCubePaintTask paint when paint.scrapeObject != null:
                foreach (var pc in paint.scrapeObject.GetComponentsInChildren<PaintCube>())
                    if (!pc.isPainted) Cubes.Add(pc.transform);
                break;
            case CubeScrapeTask scrape when scrape.scrapeObject != null:
                foreach (var t in scrape.scrapeObject.ScrapeVoxel.GetComponentsInChildren<Transform>())
                    if (t.gameObject.CompareTag("CubeCollider")) Cubes.Add(t);
                break;
            default:
                if (!DesignAutoplay.SweepTargets(task, Cubes)) return false;
                break;
        }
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
}
