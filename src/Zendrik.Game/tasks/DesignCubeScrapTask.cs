/*
 * Runs the scraping of a design, counted in pieces rather than cubes. SetDesignObjects must come
 * before Load, which prepares the foreground pieces, connects the tool's collisions and the touch
 * events, and sends the base and background away. The touch handlers switch the tool on and off
 * and record the finger's position, which TaskUpdate makes the tool follow. Each collision goes
 * through OnCubeTouch, where shared helpers knock the piece off and raise cubesRemoved, until all
 * are gone and OnComplete brings up the final base.
 */
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The design scraping step: every design cube shows its four pieces and the tool knocks them off,
/// while the background and base shrink away; the finished base springs up at the end.
/// </summary>
public class DesignCubeScrapTask : Task
{
    public LayerMask layerMask;
    public MovingRigidBody? m_rigidBody;
    public ParticleSystem? cubeRemoveParticle;
    public Transform? touchTrail;
    public AudioClip? taskCompleteSound;
    public DesignObject? designObject;
    public int totalCubes;
    public int cubesInPieces;
    public int cubesRemoved;
    public float startSFXPitch = 0.5f;
    public float maxSFXPiitch = 2.5f;
    public float sfxPitchUpdate = 0.03f;
    public float sfxPitch;
    public bool isTouchActive;
    public float percentageComplete;
    public Vector3 touchPosition;
    public float unloadTime = 0.1f;

    public void SetDesignObjects(DesignObject obj)
    {
        designObject = obj;
        obj.gameObject.SetActive(false);
    }

    public override void PreLoad() => base.PreLoad();

    public override void Load()
    {
        var design = designObject ?? throw new System.InvalidOperationException($"{name}: no design object; call SetDesignObjects before the level loads.");
        cubesInPieces = 4;
        // Progress is measured in pieces: a design with 10 foreground cubes needs 40 knocked off.
        totalCubes = cubesInPieces * design.DesignFGVoxel.TotalCubes;
        cubesRemoved = 0;
        m_rigidBody!.SetCompareTag("CubeCollider");
        m_rigidBody.SetCollideCallback(OnCubeTouch);
        design.DesignFGVoxel.PrepareForScraping();
        TouchToolShared.Subscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        base.Load();
        touchTrail?.gameObject.SetActive(false);
        HandleBases();
    }

    private void HandleBases()
    {
        var design = designObject!;
        var baseVoxel = design.DesignBaseVoxel.transform;
        var bg = design.DesignBGVoxel.transform;
        // All three tweens are inserted at 0 and run together. The background waits 0.3 and
        // shrinks for 0.2, so it vanishes at 0.5, just as the base finishes moving and shrinking.
        Tweens.Sequence()
            .Insert(0f, baseVoxel.DOMove(new Vector3(0, 1, 2), 0.5f).SetEase(Ease.OutSine))
            .Insert(0f, bg.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.OutSine).SetDelay(0.3f))
            .Insert(0f, baseVoxel.DOScale(Vector3.Zero, 0.5f).SetEase(Ease.OutSine))
            .SetTarget(this);
    }

    public override float UnLoad()
    {
        TouchToolShared.Unsubscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        return unloadTime + base.UnLoad();
    }

    public override void UnloadComplete() => base.UnloadComplete();

    public override void TaskUpdate()
    {
        base.TaskUpdate();
        TouchToolShared.FollowAlways(m_rigidBody!, touchTrail, isTouchActive, touchPosition);
        // The threshold is tested against the share of pieces removed, so the player may be let on
        // before the last one falls.
        if (percentageComplete >= NextButtonPercent) EnableNextBtn();
    }

    public override void OnComplete()
    {
        base.OnComplete();
        // Grows to full size from whatever scale it has; a design without a final base simply
        // skips this.
        designObject?.finalDesignBase?.transform.DOScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
    }

    public override void ShowTutorial() => base.ShowTutorial();

    public override void HideTutorial()
    {
        if (isTutorialShowing) base.HideTutorial();
    }

    public override void CalculateTaskResult() => TaskResult = TaskResultTypes.Perfect;

    public override float GetProgression() => percentageComplete;

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        TouchToolShared.PlaceTool(m_rigidBody!, pos, layerMask, ref touchPosition);
        isTouchActive = true;
        // Each new touch starts the pitch over, so its rise lasts for one stroke only.
        sfxPitch = startSFXPitch;
    }

    private void HandleTouchMove(Vector3 pos)
    {
        if (TouchToolShared.TouchRay(pos, layerMask, out var hit)) touchPosition = hit;
        HideTutorial();
    }

    private void HandleTouchEnd(Vector3 pos)
    {
        isTouchActive = false;
        // With the tool switched off, nothing is knocked loose between touches; PlaceTool brings
        // it back at the next one.
        m_rigidBody!.gameObject.SetActive(false);
    }

    private void OnCubeTouch(Collision collision)
    {
        var piece = TouchToolShared.KnockOff(collision, transform, cubeRemoveParticle);
        // The pitch and the count are passed by reference and changed in the helper, so this must
        // run before the completion check, which reads cubesRemoved.
        TouchToolShared.ScrapeFeedback(piece, ref sfxPitch, sfxPitchUpdate, maxSFXPiitch, ref cubesRemoved);
        CheckForCompletion();
    }

    private void CheckForCompletion()
    {
        if (TouchToolShared.Progress(cubesRemoved, totalCubes, 0f, out percentageComplete))
            TouchToolShared.CompleteWithSound(this, taskCompleteSound);
    }
}
