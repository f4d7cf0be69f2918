/*
 * Lets the player rub a moving tool over the inverted mould and ends the step when the last piece
 * has come loose. SetDesignObjects must run before Load, which counts the pieces, claims the
 * tool's tag and callback and hooks the touch events. Touches set a target point, TaskUpdate
 * glides the tool toward it, and the tool's contacts come back through OnCubeTouch, which frees
 * the piece, counts it and checks for completion. UnLoad unhooks the touch events again.
 */
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>The mould step: the design shows with its inverted mould, and the tool knocks the mould's pieces off.</summary>
public class DesignInvertScrapeTask : Task
{
    public LayerMask layerMask;
    public MovingRigidBody? m_rigidBody;
    public ParticleSystem? cubeRemoveParticle;
    public Transform? touchTrail;
    public AudioClip? taskCompleteSound;
    public DesignObject? designObject;
    public int totalCubes;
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
        totalCubes = design.DesignInvert.TotalCubes;
        cubesRemoved = 0;
        m_rigidBody!.SetCompareTag("ScrapeInvert");
        // The tool holds one collide callback, so this replaces whichever was installed before;
        // only colliders tagged ScrapeInvert reach OnCubeTouch.
        m_rigidBody.SetCollideCallback(OnCubeTouch);
        TouchToolShared.Subscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        base.Load();
        touchTrail?.gameObject.SetActive(false);
        design.gameObject.SetActive(true);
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
        // Runs with the finger up as well, so the tool keeps closing in on the last touchPosition,
        // which must therefore keep its value after a touch ends.
        TouchToolShared.FollowAlways(m_rigidBody!, touchTrail, isTouchActive, touchPosition);
        if (percentageComplete >= NextButtonPercent) EnableNextBtn();
    }

    public override void OnComplete()
    {
        HideTutorial();
        base.OnComplete();
        designObject?.finalDesignBase?.transform.DOScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>A pause with mould left on the design asks for the swipe, so the level never just seems stuck.</summary>
    public override void ShowTutorial()
    {
        base.ShowTutorial();
        UIManager.instance?.MainUI?.gameplayScreen?.SetTaskTutorialText("Swipe To Scrape");
    }

    public override void HideTutorial()
    {
        // HandleTouchMove calls this on each move, so the guard leaves the gameplay text alone
        // unless the tutorial is up.
        if (!isTutorialShowing) return;
        base.HideTutorial();
        UIManager.instance?.MainUI?.gameplayScreen?.TutorialText?.gameObject.SetActive(false);
    }

    public override void CalculateTaskResult() => TaskResult = TaskResultTypes.Perfect;

    public override float GetProgression() => percentageComplete;

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        TouchToolShared.PlaceTool(m_rigidBody!, pos, layerMask, ref touchPosition);
        isTouchActive = true;
        // Each new touch starts the climb over: with the defaults the first piece sounds at 0.5 +
        // 0.03 = 0.53, and the cap of 2.5 is reached at the 67th piece of one stroke.
        sfxPitch = startSFXPitch;
    }

    private void HandleTouchMove(Vector3 pos)
    {
        // A ray that misses keeps the former target, so the tool does not jump when the finger
        // slides off the layers.
        if (TouchToolShared.TouchRay(pos, layerMask, out var hit)) touchPosition = hit;
        HideTutorial();
    }

    private void HandleTouchEnd(Vector3 pos)
    {
        isTouchActive = false;
        m_rigidBody!.gameObject.SetActive(false);
    }

    private void OnCubeTouch(Collision collision)
    {
        // KnockOff must come before the count: it clears the piece's tag, which keeps the tool's
        // tag test from reporting that object again.
        var piece = TouchToolShared.KnockOff(collision, transform, cubeRemoveParticle);
        TouchToolShared.ScrapeFeedback(piece, ref sfxPitch, sfxPitchUpdate, maxSFXPiitch, ref cubesRemoved);
        CheckForCompletion();
    }

    private void CheckForCompletion()
    {
        if (TouchToolShared.Progress(cubesRemoved, totalCubes, 0f, out percentageComplete))
            TouchToolShared.CompleteWithSound(this, taskCompleteSound);
    }
}
