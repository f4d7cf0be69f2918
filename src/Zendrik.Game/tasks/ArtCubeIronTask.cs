/*
 * Runs the ironing of one design. SetDesignObjects must come before Load, which throws without a
 * design and otherwise connects the tool's trigger and the touch events to this task. The touch
 * handlers keep touchPosition and isTouchActive up to date, and TaskUpdate hands both to the
 * shared follow code that drives the tool. Contacts come back through OnCubeTouch, which changes
 * the cube, counts it and checks whether the step is done. UnLoad takes back the touch
 * subscription made in Load.
 */
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The ironing step: every design cube the tool passes is flattened once into a tile that waves as the tool goes by.</summary>
public class ArtCubeIronTask : Task
{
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

    /// <summary>Stores the design and hides it; an earlier task on the same design shows it again.</summary>
    public void SetDesignObjects(DesignObject d)
    {
        designObject = d;
        d.gameObject.SetActive(false);
    }

    public override void PreLoad() => base.PreLoad();

    public override void Load()
    {
        // Thrown before anything is connected, so a missing design leaves no touch handlers
        // behind.
        if (designObject == null) throw new System.InvalidOperationException($"{name}: no design object; call SetDesignObjects before the level loads.");
        isTouchActive = false;
        arrangedCubes = 0;
        m_rigidBody!.SetCompareTag("CubeCollider");
        m_rigidBody.SetTriggerCallback(OnCubeTouch);
        TouchToolShared.Subscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        base.Load();
        PrepareDesignObjects();
    }

    private void PrepareDesignObjects()
    {
        var fg = designObject!.DesignFGVoxel;
        fg.PrepareCubesForIron();
        // This count is what arrangedCubes is measured against, so each cube may add to
        // arrangedCubes only once.
        totalCubes = fg.TotalCubes;
    }

    public override float UnLoad()
    {
        TouchToolShared.Unsubscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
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
        // Tested on each update, so EnableNextBtn is called again and again once the threshold is
        // reached.
        if (percentageComplete >= NextButtonPercent) EnableNextBtn();
    }

    public override void OnComplete()
    {
        base.OnComplete();
        if (m_rigidBody != null) TouchToolShared.MoveTool(m_rigidBody, ParkPosition);
    }

    public override void ShowTutorial() => base.ShowTutorial();

    public override void HideTutorial()
    {
        // HandleTouchMove calls this on each finger move; the test lets the base run only while a
        // tutorial is up.
        if (isTutorialShowing) base.HideTutorial();
    }

    public override void CalculateTaskResult() => TaskResult = TaskResultTypes.Perfect;

    public override float GetProgression() => percentageComplete;

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        isTouchActive = true;
        TouchToolShared.PlaceTool(m_rigidBody!, pos, layerMask, ref touchPosition);
    }

    private void HandleTouchMove(Vector3 pos)
    {
        // A ray that misses keeps the last hit, so the tool stays at the last point touched on the
        // layer.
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
        var artMesh = ScrapeDesignGameController.GetInstance()?.GameplayAssets.artCubeMesh;
        var filter = cube.GetComponent<MeshFilter>();
        // Cubes share the one mesh asset instead of getting copies. If the filter or the asset is
        // missing, the cube keeps its shape but still counts.
        if (filter != null && artMesh != null) filter.sharedMesh = artMesh;
        // The tool compares against "CubeCollider", so a cube without that tag is not reported
        // again and counts once.
        cube.gameObject.tag = "Untagged";
        cube.OnIron();
        cube.GetComponent<ArtWaveCube>()?.SetRelateObject(m_rigidBody!.transform);
        arrangedCubes += 1;
        Platform.Haptics.PlayEmphasis(0.25f, 0.22f);
        collider.GetComponent<AudioObject>()?.PlayClip(1f);
        ScrapeDesignGameController.GetInstance()?.CollectCoin(collider.transform.position);
        CheckForCompletion();
    }

    private void CheckForCompletion()
    {
        // Progress refreshes percentageComplete on each call, which also feeds the next button and
        // GetProgression.
        if (TouchToolShared.Progress(arrangedCubes, totalCubes, 0f, out percentageComplete))
            TouchToolShared.CompleteWithSound(this, taskCompleteSound);
    }
}
