using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// On a level that works on several designs in the same place: while a task runs, only that task's design
/// is on stage. When the art pieces task starts, every design is shown as a finished piece, small enough for
/// the frame; when the level is over, the frame's showcase plays.
/// </summary>
public class DesignStage : Behaviour
{
    /// <summary>How wide a piece stands in the frame, in world units.</summary>
    public const float PieceWidth = 0.72f;

    public List<DesignObject> designs = new();
    /// <summary>Designs whose base was not coloured by the player: they show their model's own colours in the frame.</summary>
    public List<DesignObject> originalColours = new();
    public FinalArt? finalArt;
    public float designWidth = 2.4f;

    private Task? _seen;
    private bool _showcased;

    /// <summary>
    /// Puts the stage right for a task that is about to load; the level calls it before the task's Load, so the
    /// frame the task starts in already shows the right designs at the right size. Once per task.
    /// </summary>
    public void Prepare(Task task)
    {
        if (task == null || ReferenceEquals(task, _seen)) return;
        _seen = task;
        OnTaskStarted(task);
    }

    protected override void Update()
    {
        var level = GetComponent<Level>();
        if (level == null) return;
        var task = level.currentPlayingTask;
        if (task != null) Prepare(task);
        if (!_showcased && finalArt != null && level.IsLevelComplete() && level.completedTasksList.Count > 0)
        {
            _showcased = true;
            finalArt.ShowCase();
        }
    }

    public static DesignObject? DesignOf(Task task) => task switch
    {
        DesignCubeArrangeTask a => a.designObject,
        ArtCubeIronTask i => i.designObject,
        DesignCubeScrapTask s => s.designObject,
        DesignInvertScrapeTask m => m.designObject,
        ScrapBasePaintTask p => p.designObject,
        _ => null,
    };

    private void OnTaskStarted(Task task)
    {
        if (task is ArtPiecesArrangeTask)
        {
            if (finalArt != null) finalArt.gameObject.SetActive(true);
            foreach (var d in designs) ShowAsPiece(d);
            return;
        }
        var current = DesignOf(task);
        if (current == null && task is ScrapBaseColorTask colour && colour.baseObject != null)
            current = colour.baseObject.GetComponentInParent<DesignObject>();
        if (current == null) return;
        foreach (var d in designs)
            if (d != null && !ReferenceEquals(d, current)) d.gameObject.SetActive(false);
    }

    /// <summary>Only the finished base stays, at full size, scaled down to a piece of the frame.</summary>
    public void ShowAsPiece(DesignObject d)
    {
        if (d == null) return;
        HideWorkParts(d);
        var b = d.finalDesignBase;
        if (b != null)
        {
            b.transform.localScale = Vector3.One;
            if (originalColours.Contains(d))
                for (int i = 0; i < b.baseObjOriginalColors.Count; i++) b.SetColorAt(i, b.baseObjOriginalColors[i]);
        }
        if (designWidth > 0f) d.transform.localScale *= PieceWidth / designWidth;
    }

    /// <summary>The picture cubes, backdrop, plate and mould go; the finished base is what remains.</summary>
    public static void HideWorkParts(DesignObject d)
    {
        d.designFGVoxel?.gameObject.SetActive(false);
        d.designBGVoxel?.gameObject.SetActive(false);
        d.designBaseVoxel?.gameObject.SetActive(false);
        var mould = d.designInvert?.parent;
        if (mould != null) mould.SetActive(false);
    }
}
