using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>
/// The atelier's content: the design templates for the packaged pictures and a task template for every
/// design task, each with its camera slots, touch layers, tool body, trail, effects and sounds.
/// </summary>
public static class AtelierContent
{
    public const string ArrangePath = "Tasks/DesignCubeArrangeTask";
    public const string IronPath = "Tasks/ArtCubeIronTask";
    public const string DesignScrapePath = "Tasks/DesignCubeScrapTask";
    public const string InvertScrapePath = "Tasks/DesignInvertScrapeTask";
    public const string BasePaintPath = "Tasks/ScrapBasePaintTask";
    public const string BaseColorPath = "Tasks/ScrapBaseColorTask";
    public const string ArtPiecesPath = "Tasks/ArtPiecesArrangeTask";

    /// <summary>Design pictures are 12 cells square.</summary>
    public const int PictureCells = 12;

    /// <summary>The brush leaves small soft stitches, so the base's own colours still show between them.</summary>
    public static readonly Color BrushColour = new(1f, 1f, 1f, 0.6f);
    public static readonly Color TrailColour = Color.FromHex("#FF8FB1");

    /// <summary>Registers everything; the regular cycle is chosen again (a run picks its recipe after this).</summary>
    public static void Register()
    {
        ScrapeDesignLevelTweekMachine.SelectRecipe(ScrapeDesignLevelTweekMachine.RegularRecipe);
        ScrapeDesignLevelTweekMachine.ForgetAtelier();
        DesignTemplates.Register(DesignCatalogue.Models, PictureCells);
        Resources.RegisterFactory(ArrangePath, () => ToolTask<DesignCubeArrangeTask>("DesignCubeArrangeTask", CameraTypes.GameplayVCam_1, CameraTypes.GameplayVCam_2, true));
        Resources.RegisterFactory(IronPath, () => ToolTask<ArtCubeIronTask>("ArtCubeIronTask", CameraTypes.GameplayVCam_2, CameraTypes.GameplayVCam_3, true));
        Resources.RegisterFactory(DesignScrapePath, () => ScrapeTask<DesignCubeScrapTask>("DesignCubeScrapTask", CameraTypes.GameplayVCam_3, CameraTypes.GameplayVCam_2));
        Resources.RegisterFactory(InvertScrapePath, () => ScrapeTask<DesignInvertScrapeTask>("DesignInvertScrapeTask", CameraTypes.GameplayVCam_2, CameraTypes.GameplayVCam_1));
        Resources.RegisterFactory(BasePaintPath, BasePaint);
        Resources.RegisterFactory(BaseColorPath, BaseColor);
        Resources.RegisterFactory(ArtPiecesPath, ArtPieces);
    }

    /// <summary>Hands the regular scene's configurator and assets the atelier's templates.</summary>
    public static void Fill(ScrapeDesignLevelTweekMachine tweek, GameplayAssets assets)
    {
        DesignTemplates.FillAssets(assets, DesignCatalogue.Models);
        tweek.designCubeArrangeTask = TaskTemplates.Load(ArrangePath);
        tweek.ArtCubeIronTask = TaskTemplates.Load(IronPath);
        tweek.designCubeScrapTask = TaskTemplates.Load(DesignScrapePath);
        tweek.designInvertScrapeTask = TaskTemplates.Load(InvertScrapePath);
        tweek.scrapBasePaintTask = TaskTemplates.Load(BasePaintPath);
        tweek.scrapBaseColorTask = TaskTemplates.Load(BaseColorPath);
        tweek.artPiecesArrangeTask = TaskTemplates.Load(ArtPiecesPath);
    }

    /// <summary>The home screen's way in: the next level is the atelier, then the regular cycle goes on.</summary>
    public static void EnterAtelier() => GameManager.GetInstance()?.EnterAtelier();

    /// <summary>The back key in the atelier: the regular cycle again, at the level the player was on.</summary>
    public static void LeaveAtelier() => GameManager.GetInstance()?.LeaveAtelier();

    /// <summary>The "Atelier" button of the home screen: a small pill in the top left corner, clear of the play area and of the HUD on the right.</summary>
    public static Button BuildHomeButton(Transform parent)
    {
        var go = new GameObject("AtelierButton", parent, ui: true);
        var rt = go.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(300, 110);
        rt.anchoredPosition = new Vector2(190, -110);
        var pill = go.AddComponent<Image>();
        pill.color = UiKit.Accent;
        pill.cornerRadius = 55;
        var button = go.AddComponent<Button>();
        button.targetGraphic = pill;
        button.onClick.AddListener(EnterAtelier);

        var label = new GameObject("Text", go.transform, ui: true);
        var lrt = label.rectTransform;
        lrt.sizeDelta = new Vector2(290, 100);
        var text = label.AddComponent<Text>();
        text.text = "Atelier";
        text.fontSize = 54;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        return button;
    }

    private static LayerMask Surface => LayerMask.GetMask(GameSceneBuilder.TouchSurfaceLayer);

    private static GameObject ToolTask<T>(string name, CameraTypes cam, CameraTypes exit, bool trigger) where T : Task, new()
    {
        var root = GameObject.CreateTemplate(name);
        var task = root.AddComponent<T>();
        task.CameraType = cam;
        task.ExitCamera = exit;
        var tool = ToolBody(root.transform, trigger);
        var trail = Effects.Trail(root.transform, new Color(1f, 1f, 1f, 0.85f));
        switch (task)
        {
            case DesignCubeArrangeTask a:
                a.layerMask = Surface; a.m_rigidBody = tool; a.touchTrail = trail; a.taskCompleteSound = AudioContent.TaskComplete;
                break;
            case ArtCubeIronTask i:
                i.layerMask = Surface; i.m_rigidBody = tool; i.touchTrail = trail; i.taskCompleteSound = AudioContent.TaskComplete;
                break;
        }
        return root;
    }

    private static GameObject ScrapeTask<T>(string name, CameraTypes cam, CameraTypes exit) where T : Task, new()
    {
        var root = GameObject.CreateTemplate(name);
        var task = root.AddComponent<T>();
        task.CameraType = cam;
        task.ExitCamera = exit;
        var tool = ToolBody(root.transform, trigger: false);
        var trail = Effects.Trail(root.transform, new Color(1f, 0.95f, 0.8f, 0.8f));
        var burst = Effects.CubeBurst(root.transform);
        switch (task)
        {
            case DesignCubeScrapTask s:
                s.layerMask = Surface; s.m_rigidBody = tool; s.touchTrail = trail; s.cubeRemoveParticle = burst;
                s.taskCompleteSound = AudioContent.TaskComplete; s.unloadTime = 0.1f;
                break;
            case DesignInvertScrapeTask m:
                m.layerMask = Surface; m.m_rigidBody = tool; m.touchTrail = trail; m.cubeRemoveParticle = burst;
                m.taskCompleteSound = AudioContent.TaskComplete; m.unloadTime = 0.1f;
                break;
        }
        return root;
    }

    private static GameObject BasePaint()
    {
        var root = GameObject.CreateTemplate("ScrapBasePaintTask");
        var task = root.AddComponent<ScrapBasePaintTask>();
        task.CameraType = CameraTypes.GameplayVCam_1;
        task.ExitCamera = CameraTypes.GameplayVCam_4;
        task.layerMask = Surface;
        task.m_rigidBody = ToolBody(root.transform, trigger: true);
        task.touchTrail = Effects.Trail(root.transform, TrailColour.WithAlpha(0.8f));
        task.taskCompleteSound = AudioContent.TaskComplete;
        var brushGo = new GameObject("BrushDecal", root.transform);
        var brush = brushGo.AddComponent<DecalBrush>();
        brush.color = BrushColour;
        brush.size = 0.06f;
        brush.reach = 0.06f;
        brush.layerMask = LayerMask.GetMask("ScrapBase");
        brushGo.SetActive(false);
        task.brushDecal = brush;
        return root;
    }

    private static GameObject BaseColor()
    {
        var root = GameObject.CreateTemplate("ScrapBaseColorTask");
        var task = root.AddComponent<ScrapBaseColorTask>();
        task.CameraType = CameraTypes.GameplayVCam_4;
        task.ExitCamera = CameraTypes.GameplayVCam_2;
        task.layerMask = LayerMask.GetMask("ScrapBase");
        return root;
    }

    private static GameObject ArtPieces()
    {
        var root = GameObject.CreateTemplate("ArtPiecesArrangeTask");
        var task = root.AddComponent<ArtPiecesArrangeTask>();
        task.CameraType = CameraTypes.GameplayVCam_2;
        task.ExitCamera = CameraTypes.LevelCompleteUI;
        task.layerMask = Surface | 1; // the slots and the frame's places sit on the default layer
        task.taskCompleteSound = AudioContent.TaskComplete;
        return root;
    }

    /// <summary>
    /// A kinematic body with the contact filter, hidden and parked until a finger is down. A scraping tool is
    /// a sphere on the touch surface; a trigger tool reaches deep behind it, where waiting design cubes sit.
    /// </summary>
    private static MovingRigidBody ToolBody(Transform parent, bool trigger)
    {
        var go = new GameObject("ToolBody", parent);
        go.transform.position = ScrapCubePaintTask.ParkPosition;
        if (trigger)
        {
            var box = go.AddComponent<BoxCollider>();
            float w = 2f * TaskTemplates.ToolRadius;
            box.size = new Vector3(w, w, 1f);
            box.center = new Vector3(0f, 0f, 0.3f);
            box.isTrigger = true;
        }
        else
        {
            go.AddComponent<SphereCollider>().radius = TaskTemplates.ToolRadius;
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var tool = go.AddComponent<MovingRigidBody>();
        go.SetActive(false);
        return tool;
    }
}
