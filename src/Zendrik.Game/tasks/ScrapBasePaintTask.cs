/*
 * Lets the player sweep a tool over hidden cube places and counts each one reached until the whole
 * voxel is done. One of the two setters must run before Load, which picks the voxel, claims the
 * tool's tag and trigger callback, sets up the camera and hooks the touch events. While a touch is
 * active TaskUpdate glides the tool toward touchPosition, and the tool's triggers arrive in
 * OnCubeTouch, which counts the cube, starts its flight through PaintWithCube and checks for
 * completion. Between touches the tool waits hidden at ParkPosition.
 */
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The base painting step: at every cube place the tool reaches, a cube flies in onto the base carrying
/// a brush that leaves a mark there. Works on a scrape object or, when none is set, on a design.
/// </summary>
public class ScrapBasePaintTask : Task
{
    public static readonly Vector3 ParkPosition = new(10, 0, 0);

    public LayerMask layerMask;
    public MovingRigidBody? m_rigidBody;
    public DecalBrush? brushDecal;
    public Transform? touchTrail;
    public AudioClip? taskCompleteSound;
    public ScrapeObject? scrapeObject;
    public DesignObject? designObject;
    public int totalCubes;
    public int cubesComplete;
    public float percentageComplete;
    public VirtualCamera? currentCamera;
    public Vector3 touchPosition;
    public int totalWaypontsInCamera = 1;
    public bool isTouchActive;

    /// <summary>
    /// Hides the object until PrepareForPainting shows it again during Load.
    /// </summary>
    public void SetScrapObject(ScrapeObject scr)
    {
        scrapeObject = scr;
        scr.gameObject.SetActive(false);
    }

    public void SetDesignObject(DesignObject des)
    {
        designObject = des;
        des.gameObject.SetActive(false);
    }

    public override void PreLoad() => base.PreLoad();

    public override void Load()
    {
        isTouchActive = false;
        // A scrape object wins when both are set; PrepareForPainting tests in the same order, so
        // the voxel that is counted is also the one prepared.
        VoxelObject voxel = scrapeObject != null ? scrapeObject.ScrapeVoxel
            : designObject != null ? designObject.DesignFGVoxel
            : throw new System.InvalidOperationException($"{name}: nothing to paint; call SetScrapObject or SetDesignObject before the level loads.");
        totalCubes = voxel.TotalCubes;
        cubesComplete = 0;
        m_rigidBody!.SetCompareTag("CubeCollider");
        // This task listens for triggers, not collisions, so the tool passes through the cubes
        // without needing a physical hit.
        m_rigidBody.SetTriggerCallback(c => OnCubeTouch(c));
        // Starts the camera at the integer middle of its track, so 5 waypoints give path position
        // 2; without a camera or track the waypoint count is 1.
        TouchToolShared.SetUpDolly(CameraType, out currentCamera, out totalWaypontsInCamera);
        TouchToolShared.Subscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        base.Load();
        PrepareForPainting();
        touchTrail?.gameObject.SetActive(false);
    }

    private void PrepareForPainting()
    {
        if (scrapeObject != null)
        {
            scrapeObject.gameObject.SetActive(true);
            scrapeObject.ScrapeVoxel.PrepareForBasePainting();
        }
        else if (designObject != null)
        {
            designObject.gameObject.SetActive(true);
            designObject.DesignFGVoxel.PrepareForBasePainting();
        }
    }

    public override float UnLoad()
    {
        // Takes the same three handlers that Load hooked; left in place, they would go on moving
        // the tool after this task.
        TouchToolShared.Unsubscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        return base.UnLoad();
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
        // Sends the tool away as a physics move when it has a Rigidbody, whereas ParkTool at the
        // end of a touch sets the position directly and hides it.
        if (m_rigidBody != null) TouchToolShared.MoveTool(m_rigidBody, ParkPosition);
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
        // A touch that begins on the UI stays inactive until the next touch starts, so its moves
        // neither steer the camera nor pull the tool along.
        isTouchActive = !isUI;
        TouchToolShared.PlaceTool(m_rigidBody!, pos, layerMask, ref touchPosition);
    }

    private void HandleTouchMove(Vector3 pos)
    {
        if (!isTouchActive) return;
        // When the ray misses, x stays 0, halfway between the 1 and -1 that SteerDolly maps to the
        // two ends of the track, while touchPosition keeps its last hit.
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
        TouchToolShared.ParkTool(m_rigidBody!, ParkPosition);
    }

    public virtual void OnCubeTouch(Collider collider)
    {
        var cube = collider.gameObject;
        // Cleared first, so the cube fails the tool's tag test if it is entered again and adds to
        // cubesComplete only once.
        cube.tag = "Untagged";
        cubesComplete += 1;
        PaintWithCube(cube);
        // PaintWithCube has already shifted the cube by -2 in local z, so the coin is collected
        // from that shifted place and not from the cube's slot.
        ScrapeDesignGameController.GetInstance()?.CollectCoin(cube.transform.position);
        Platform.Haptics.PlayPreset(HapticPreset.LightImpact);
        CheckForCompletion();
        cube.GetComponent<AudioObject>()?.PlayClip(1f);
    }

    private void PaintWithCube(GameObject cube)
    {
        var r = cube.GetComponent<Renderer>();
        if (r != null) r.enabled = true;
        // a waiting design cube is white; it flies in and marks the base in its picture colour, so the painted
        // part stands out from the bare white base (white cubes on a white base showed nothing to aim at)
        Color? mark = null;
        // Only a design cube with a visible originalColor is recoloured; an alpha of 0 leaves mark
        // null, and cube and brush then keep their own colours.
        if (designObject != null && cube.GetComponent<DesignCube>() is { } design && design.originalColor.a > 0f
            && r?.material is Material m)
        {
            var c = design.originalColor;
            m.color = new Color(c.r, c.g, c.b, 1f);
            mark = c;
        }
        var t = cube.transform;
        // The cube is set back by 2 and then flies for one second to local z 0, whatever z it
        // began with.
        t.localPosition += new Vector3(0f, 0f, -2f);
        t.DOLocalMoveZ(0f, 1f).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            // The cube may be destroyed during that second, hence the check; switching it off also
            // switches off the brush that hangs under it.
            if (cube != null) cube.SetActive(false);
        });
        if (brushDecal != null)
        {
            var brush = Instantiate(brushDecal.gameObject, t);
            brush.transform.localPosition = Vector3.Zero;
            // The brush takes the picture's red, green and blue but keeps its own alpha, so the
            // strength of the mark stays as set on brushDecal.
            if (mark is Color c && brush.GetComponent<DecalBrush>() is { } b) b.color = new Color(c.r, c.g, c.b, b.color.a);
            brush.SetActive(true);
        }
    }

    private void CheckForCompletion()
    {
        // With 45 of 60 cubes reached the percentage is 75; the task ends when the two counts are
        // equal, not at a rounded percentage.
        if (TouchToolShared.Progress(cubesComplete, totalCubes, 0f, out percentageComplete))
            TouchToolShared.CompleteWithSound(this, taskCompleteSound);
    }
}
