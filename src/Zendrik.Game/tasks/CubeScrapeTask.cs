using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>The scraping step: a tool under the finger knocks the object's cubes off until none is left.</summary>
public class CubeScrapeTask : Task
{
    public LayerMask layerMask;
    public MovingRigidBody? m_rigidBody;
    public ParticleSystem? cubeRemoveParticle;
    public Transform? touchTrail;
    public AudioClip? taskCompleteSound;
    public ScrapeObject? scrapeObject;
    public int totalCubes;
    public int cubesRemoved;
    public float startSFXPitch = 0.5f;
    public float maxSFXPiitch = 2.5f;
    public float sfxPitchUpdate = 0.03f;
    public float sfxPitch;
    public bool isTouchActive;
    public float percentageComplete;
    public VirtualCamera? currentCamera;
    public int totalWaypontsInCamera = 1;
    public Vector3 touchPosition;
    public float unloadTime = 0.1f;
    public bool isFinalObject;

    public void SetScrapObjects(ScrapeObject scr, bool lastObj)
    {
        isFinalObject = lastObj;
        SetScrapObjects(scr);
    }

    public void SetScrapObjects(ScrapeObject s)
    {
        scrapeObject = s;
        s.gameObject.SetActive(false);
    }

    public override void PreLoad() => base.PreLoad();

    public override void Load()
    {
        totalCubes = scrapeObject!.ScrapeVoxel.TotalCubes;
        cubesRemoved = 0;
        m_rigidBody!.SetCompareTag("CubeCollider");
        m_rigidBody.SetCollideCallback(OnCubeTouch);
        scrapeObject.ScrapeVoxel.PrepareForScraping();
        TouchToolShared.SetUpDolly(CameraType, out currentCamera, out totalWaypontsInCamera);
        TouchToolShared.Subscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        base.Load();
        touchTrail?.gameObject.SetActive(false);
        UIManager.instance?.MainUI?.gameplayScreen?.SetTaskTutorialText("Swipe To Scrape");
    }

    public override float UnLoad()
    {
        if (!isFinalObject) Invoke("ScrapItemExit", unloadTime);
        TouchToolShared.Unsubscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        return unloadTime + base.UnLoad();
    }

    public override void UnloadComplete() => base.UnloadComplete();

    public override void TaskUpdate()
    {
        base.TaskUpdate();
        TouchToolShared.FollowAlways(m_rigidBody!, touchTrail, isTouchActive, touchPosition);
        if (percentageComplete >= NextButtonPercent) EnableNextBtn();
    }

    public override void ShowTutorial() => base.ShowTutorial();

    public override void HideTutorial()
    {
        if (isTutorialShowing) base.HideTutorial();
    }

    public override void CalculateTaskResult() => TaskResult = TaskResultTypes.Perfect;

    public override float GetProgression() => percentageComplete;

    /// <summary>The exit of a non-final object: a quarter turn away, then hidden.</summary>
    public virtual void ScrapItemExit()
    {
        var obj = scrapeObject;
        if (obj == null) return;
        obj.transform.DOLocalRotate(new Vector3(0, -90, 0), 0.6f, RotateMode.Fast)
            .SetEase(Ease.InSine)
            .OnComplete(() => { if (obj != null) obj.gameObject.SetActive(false); });
    }

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        TouchToolShared.PlaceTool(m_rigidBody!, pos, layerMask, ref touchPosition);
        isTouchActive = true;
        sfxPitch = startSFXPitch;
    }

    private void HandleTouchMove(Vector3 pos)
    {
        float x = 0f;
        if (TouchToolShared.TouchRay(pos, layerMask, out var hit))
        {
            touchPosition = hit;
            x = hit.X;
        }
        TouchToolShared.SteerDolly(currentCamera, totalWaypontsInCamera, x);
        HideTutorial();
    }

    private void HandleTouchEnd(Vector3 pos)
    {
        isTouchActive = false;
        m_rigidBody!.gameObject.SetActive(false);
    }

    private void OnCubeTouch(Collision collision)
    {
        var body = collision.collider.attachedRigidbody ?? collision.collider.GetComponent<Rigidbody>();
        var cube = collision.collider.gameObject;
        cube.tag = "Untagged";
        LetGo(collision.collider, body);
        TouchToolShared.BurstAndCollect(cube, cubeRemoveParticle);
        UpdateSfxPitch();
        cubesRemoved += 1;
        Platform.Haptics.PlayPreset(HapticPreset.MediumImpact);
        TouchToolShared.PlayScrape(cube, sfxPitch);
        CheckForCompletion();
    }

    /// <summary>A knocked-off cube falls toward the viewer, tumbling, and passes through everything on its way.</summary>
    public static void LetGo(Collider collider, Rigidbody? body)
    {
        // a cube on its way off passes through the others: shoving them would send cubes off screen,
        // out of the finger's reach, and the task could never end; on the loose layer it meets nothing at
        // all, so falling cubes are never even paired up by the broad phase
        collider.isTrigger = true;
        collider.gameObject.layer = GameplayAssets.LayerOf(GameSetup.LooseCubeLayer);
        if (body != null)
        {
            body.useGravity = true;
            body.isKinematic = false;
            body.AddForce(new Vector3(0, 0, -1), ForceMode.Impulse);
            // loose, it falls freely and tumbles, instead of drifting like the cubes still in place
            body.drag = 0.1f;
            body.angularVelocity = new Vector3(Rng.Range(-8f, 8f), Rng.Range(-8f, 8f), Rng.Range(-8f, 8f));
        }
    }

    private void UpdateSfxPitch()
    {
        sfxPitch = TouchToolShared.NextPitch(sfxPitch, sfxPitchUpdate, maxSFXPiitch);
    }

    private void CheckForCompletion()
    {
        if (TouchToolShared.Progress(cubesRemoved, totalCubes, 100f, out percentageComplete))
            TouchToolShared.CompleteWithSound(this, taskCompleteSound);
    }
}
