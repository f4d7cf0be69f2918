/*
 * Runs the arranging of one design's cubes. SetDesignObjects must come first; Load then counts the
 * foreground cubes, connects the tool and the touch events, and starts the design's drop. Only
 * when the drop has landed are the cubes prepared for alignment. From then on the touch handlers
 * steer the tool through touchPosition and isTouchActive, TaskUpdate makes it follow, and
 * OnCubeTouch aligns and counts the cubes it meets until the step completes.
 */
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>The arranging step: the design drops in, and every design cube the tool passes springs into its place.</summary>
public class DesignCubeArrangeTask : Task
{
    /// <summary>Where the tool waits while no finger is down: outside the play area.</summary>
    public static readonly Vector3 ParkPosition = new(10, 0, 0);

    public LayerMask layerMask;
    public MovingRigidBody? m_rigidBody;
    public Transform? touchTrail;
    public AudioClip? taskCompleteSound;
    public DesignObject? designObject;
    public int totalCubes;
    public int arrangedCubes;
    public float percentageComplete;
    public Vector3 touchPosition;
    public bool isTouchActive;

    public void SetDesignObjects(DesignObject d)
    {
        designObject = d;
        d.gameObject.SetActive(false);
    }

    public override void PreLoad() => base.PreLoad();

    public override void Load()
    {
        var design = designObject ?? throw new System.InvalidOperationException($"{name}: no design object; call SetDesignObjects before the level loads.");
        isTouchActive = false;
        totalCubes = design.DesignFGVoxel.TotalCubes;
        arrangedCubes = 0;
        m_rigidBody!.SetCompareTag("CubeCollider");
        m_rigidBody.SetTriggerCallback(OnCubeTouch);
        TouchToolShared.Subscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        base.Load();
        DesignObjectEntry();
    }

    private void DesignObjectEntry()
    {
        var design = designObject!;
        design.gameObject.SetActive(true);
        // Lifted two units from where it stands, then moved to local zero: a design at height 0
        // starts at 2 and lands at 0, with OutBack carrying it slightly past before it settles.
        design.transform.localPosition += new Vector3(0f, 2f, 0f);
        design.transform.DOLocalMove(Vector3.Zero, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            // The reference was set when the drop began, so this is true only if the design was
            // destroyed during the half second.
            if (design == null) return;
            // Background and base are merged because their cubes no longer move singly; the
            // foreground is prepared instead, as each of its cubes still has to spring into place.
            design.DesignBGVoxel.CombineMeshes();
            design.DesignFGVoxel.PrepareCubesForAlignment();
            design.DesignBaseVoxel.CombineMeshes();
        });
    }

    public override float UnLoad()
    {
        RemoveHandlers();
        // The wait grows by 0.6 over the base: 0.1 from there would give 0.7.
        return base.UnLoad() + 0.6f;
    }

    public override void UnloadComplete()
    {
        base.UnloadComplete();
        m_rigidBody?.gameObject.SetActive(false);
    }

    public override void TaskUpdate()
    {
        base.TaskUpdate();
        TouchToolShared.FollowTouch(m_rigidBody!, touchTrail, isTouchActive, touchPosition);
        if (percentageComplete >= NextButtonPercent) EnableNextBtn();
    }

    public override void OnComplete()
    {
        base.OnComplete();
        // Moves the tool out of the play area at once, though it is switched off only in
        // UnloadComplete.
        if (m_rigidBody != null) TouchToolShared.MoveTool(m_rigidBody, ParkPosition);
    }

    public override void ShowTutorial() => base.ShowTutorial();

    public override void HideTutorial()
    {
        if (isTutorialShowing) base.HideTutorial();
    }

    /// <summary>
    /// The step cannot be failed: the result is Perfect even if the player moves on before the last
    /// cube.
    /// </summary>
    public override void CalculateTaskResult() => TaskResult = TaskResultTypes.Perfect;

    public override float GetProgression() => percentageComplete;

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        isTouchActive = true;
        TouchToolShared.PlaceTool(m_rigidBody!, pos, layerMask, ref touchPosition);
    }

    private void HandleTouchMove(Vector3 pos)
    {
        // On a miss the previous point stays, so the tool does not jump when the finger slides off
        // the layer.
        if (TouchToolShared.TouchRay(pos, layerMask, out var hit)) touchPosition = hit;
        HideTutorial();
    }

    private void HandleTouchEnd(Vector3 pos)
    {
        isTouchActive = false;
        TouchToolShared.ParkTool(m_rigidBody!, ParkPosition);
    }

    private void OnCubeTouch(Collider collider)
    {
        var cube = collider.GetComponent<DesignCube>();
        if (cube == null) return;
        // Aligned cubes keep their tag and can be met again. They answer with feedback only;
        // counting them would end the step while others are still out of place.
        if (cube.isAligned)
        {
            cube.AlignedFeedback();
            Platform.Haptics.PlayPreset(HapticPreset.SoftImpact);
            return;
        }
        cube.Align();
        arrangedCubes += 1;
        cube.GetComponent<AudioObject>()?.PlayClip(1f);
        Platform.Haptics.PlayPreset(HapticPreset.MediumImpact);
        ScrapeDesignGameController.GetInstance()?.CollectCoin(cube.transform.position);
        CheckForCompletion();
    }

    private void CheckForCompletion()
    {
        // Runs only after a newly aligned cube, the one event that changes arrangedCubes during
        // play.
        if (TouchToolShared.Progress(arrangedCubes, totalCubes, 0f, out percentageComplete))
            TouchToolShared.CompleteWithSound(this, taskCompleteSound);
    }

    private void RemoveHandlers()
    {
        TouchToolShared.Unsubscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
    }
}
