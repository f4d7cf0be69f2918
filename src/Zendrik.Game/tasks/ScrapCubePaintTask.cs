using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>The painting step: the object turns in, its cubes bob, and every cube the tool passes takes its colour.</summary>
public class ScrapCubePaintTask : Task
{
    /// <summary>Where the tool waits while no finger is down: outside the play area.</summary>
    public static readonly Vector3 ParkPosition = new(10, 0, 0);

    public LayerMask layerMask;
    public MovingRigidBody? m_rigidBody;
    public Transform? touchTrail;
    public AudioClip? taskCompleteSound;
    private List<Color> _colors = new();
    public ScrapeObject? scrapeObject;
    public int totalCubes;
    public List<PaintCube> paintedCubes = new();
    public float percentageComplete;
    public VirtualCamera? currentCamera;
    public Vector3 touchPosition;
    public int totalWaypontsInCamera = 1;
    public bool isTouchActive;

    public List<Color> colors
    {
        get => _colors;
        set => _colors = value;
    }

    public void AddColor(Color c) => _colors.Add(c);

    public void SetScrapObjects(ScrapeObject scr)
    {
        scrapeObject = scr;
        scr.gameObject.SetActive(false);
    }

    public override void PreLoad() => base.PreLoad();

    public override void Load()
    {
        isTouchActive = false;
        totalCubes = scrapeObject!.ScrapeVoxel.TotalCubes;
        paintedCubes = new List<PaintCube>();
        m_rigidBody!.SetCompareTag("CubeCollider");
        m_rigidBody.SetTriggerCallback(c => OnCubeTouch(c));
        TouchToolShared.SetUpDolly(CameraType, out currentCamera, out totalWaypontsInCamera);
        TouchToolShared.Subscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        base.Load();
        stroked = false;
        cueShowing = false;
        // on the first levels the cue comes as soon as the bag has turned in
        if (CueWanted()) tutorialTimer = 1.2f;
        ScrapItemEntry();
        touchTrail?.gameObject.SetActive(false);
    }

    private void ScrapItemEntry()
    {
        var obj = scrapeObject!;
        obj.gameObject.SetActive(true);
        obj.transform.localEulerAngles = new Vector3(0, 90, 0);
        var tool = m_rigidBody!.transform;
        obj.transform.DOLocalRotate(Vector3.Zero, 0.5f, RotateMode.Fast)
            .SetEase(Ease.OutSine)
            .OnComplete(() => { if (obj != null) obj.ScrapeVoxel.StartCubesEntry(tool); });
    }

    public override float UnLoad()
    {
        TouchToolShared.Unsubscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        return base.UnLoad();
    }

    public override void UnloadComplete()
    {
        base.UnloadComplete();
        foreach (var cube in paintedCubes)
            if (cube != null) cube.Disable();
        // a task skipped with the next button leaves cubes unpainted; still following the tool, they would
        // be held in their places every frame while the scrape task knocks them off
        if (scrapeObject != null)
        {
            // a sleeping cube too: the grid would wake it when a tool passes
            foreach (var cube in scrapeObject.ScrapeVoxel.GetComponentsInChildren<PaintCube>(true))
                if (!cube.IsDisabled) cube.Disable();
            scrapeObject.ScrapeVoxel.Grid.DestroySpares();
        }
        m_rigidBody?.gameObject.SetActive(false);
    }

    public override void TaskUpdate()
    {
        base.TaskUpdate();
        TouchToolShared.FollowTouch(m_rigidBody!, touchTrail, isTouchActive, touchPosition);
        if (percentageComplete >= 98f) EnableNextBtn();
    }

    public override void OnComplete()
    {
        HideTutorial();
        base.OnComplete();
        if (m_rigidBody != null) TouchToolShared.MoveTool(m_rigidBody, ParkPosition);
    }

    /// <summary>On the player's first levels the task shows the hand swiping and its hint until the first stroke.</summary>
    public const int CueLevels = 3;
    public const string CueText = "Swipe To Paint";
    private bool stroked;
    private bool cueShowing;

    private static bool CueWanted()
    {
        var record = UserDataController.getController().userData;
        return record != null && record.level >= 1 && record.level <= CueLevels;
    }

    public override void ShowTutorial()
    {
        if (stroked || !CueWanted())
        {
            base.ShowTutorial();
            return;
        }
        var main = UIManager.instance?.MainUI;
        // the home screen's own line asks for the first tap; the cue waits for it to go
        if (main?.homeScreen != null && main.homeScreen.gameObject.activeInHierarchy)
        {
            tutorialTimer = 0.25f;
            return;
        }
        base.ShowTutorial();
        cueShowing = true;
        var screen = main?.gameplayScreen;
        screen?.SetTaskTutorialText(CueText);
        if (scrapeObject != null) screen?.ShowHandDemo(scrapeObject.transform.position + new Vector3(0f, 0f, -0.2f), 0.8f);
    }

    public override void HideTutorial()
    {
        if (!isTutorialShowing) return;
        base.HideTutorial();
        // a tap or a drag that painted nothing (the tap that starts the game) brings the cue back soon
        if (!stroked && CueWanted()) tutorialTimer = 1f;
        if (!cueShowing) return;
        cueShowing = false;
        var screen = UIManager.instance?.MainUI?.gameplayScreen;
        screen?.HideHandDemo();
        screen?.TutorialText?.gameObject.SetActive(false);
    }

    public override void CalculateTaskResult() => TaskResult = TaskResultTypes.Perfect;

    public override float GetProgression() => percentageComplete;

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        isTouchActive = !isUI;
        TouchToolShared.PlaceTool(m_rigidBody!, pos, layerMask, ref touchPosition);
    }

    private void HandleTouchMove(Vector3 pos)
    {
        if (!isTouchActive) return;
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
        var cube = collider.GetComponent<PaintCube>();
        if (cube == null) return;
        // the first cube painted is the first stroke: the cue has done its work
        if (!stroked)
        {
            stroked = true;
            HideTutorial();
        }
        if (cube.isPainted)
        {
            Platform.Haptics.PlayPreset(HapticPreset.SoftImpact);
        }
        else
        {
            paintedCubes.Add(cube);
            ScrapeDesignGameController.GetInstance()?.CollectCoin(cube.transform.position);
            Platform.Haptics.PlayPreset(HapticPreset.LightImpact);
            CheckForCompletion();
        }
        SetColorForCube(cube);
        cube.GetComponent<AudioObject>()?.PlayClip(1f);
    }

    public virtual void SetColorForCube(PaintCube cube)
    {
        if (_colors.Count == 0) return;
        int n = _colors.Count;
        int i = ((cube.ColorGroup % n) + n) % n;
        cube.SetColor(_colors[i]);
    }

    private void CheckForCompletion()
    {
        if (TouchToolShared.Progress(paintedCubes.Count, totalCubes, 100f, out percentageComplete))
            TouchToolShared.CompleteWithSound(this, taskCompleteSound);
    }
}
