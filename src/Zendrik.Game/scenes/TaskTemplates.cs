using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;
using Zendrik.ScrapeGame.BonusGame;

namespace Zendrik;

/// <summary>
/// The task templates the configurators clone into levels. Each carries its own tool body (a kinematic
/// sphere with the contact filter), the finger's trail, its effects and sounds, the touch surface's layer
/// mask, its camera slots and its unload time.
/// </summary>
public static class TaskTemplates
{
    public const string PaintPath = "Tasks/ScrapCubePaintTask";
    public const string ScrapePath = "Tasks/CubeScrapeTask";
    public const string BonusPaintPath = "Tasks/ScrapBonusCubePaintTask";
    public const string BonusScrapePath = "Tasks/ScrapCubeBonusTask";

    /// <summary>The tool's reach: about three cubes of a 26-cell bag across.</summary>
    public const float ToolRadius = 0.14f;

    /// <summary>How far the tool reaches along the view, from behind the cubes to well in front of them.</summary>
    public const float ToolDepth = 1.8f;

    public static void Register()
    {
        Resources.RegisterFactory(PaintPath, () => Paint<ScrapCubePaintTask>("ScrapCubePaintTask", CameraTypes.GameplayVCam_1, CameraTypes.GameplayVCam_2));
        Resources.RegisterFactory(ScrapePath, () => Scrape<CubeScrapeTask>("CubeScrapeTask", CameraTypes.GameplayVCam_2, CameraTypes.GameplayVCam_3, 0.1f));
        Resources.RegisterFactory(BonusPaintPath, () => Paint<ScrapBonusCubePaintTask>("ScrapBonusCubePaintTask", CameraTypes.GameplayVCam_4, CameraTypes.GameplayVCam_2));
        Resources.RegisterFactory(BonusScrapePath, () => Scrape<ScrapCubeBonusTask>("ScrapCubeBonusTask", CameraTypes.GameplayVCam_2, CameraTypes.GameplayVCam_4, 0.1f));
    }

    public static Task Load(string path) =>
        Resources.LoadRequired<GameObject>(path).GetComponent<Task>()
        ?? throw new ResourceException($"Task template '{path}' carries no task.");

    private static GameObject Paint<T>(string name, CameraTypes cam, CameraTypes exit) where T : ScrapCubePaintTask, new()
    {
        var root = GameObject.CreateTemplate(name);
        var task = root.AddComponent<T>();
        task.CameraType = cam;
        task.ExitCamera = exit;
        task.layerMask = LayerMask.GetMask(GameSceneBuilder.TouchSurfaceLayer);
        task.m_rigidBody = ToolBody(root.transform, trigger: true);
        task.touchTrail = Effects.Trail(root.transform, new Color(1f, 1f, 1f, 0.85f));
        task.taskCompleteSound = AudioContent.TaskComplete;
        return root;
    }

    private static GameObject Scrape<T>(string name, CameraTypes cam, CameraTypes exit, float unload) where T : CubeScrapeTask, new()
    {
        var root = GameObject.CreateTemplate(name);
        var task = root.AddComponent<T>();
        task.CameraType = cam;
        task.ExitCamera = exit;
        task.layerMask = LayerMask.GetMask(GameSceneBuilder.TouchSurfaceLayer);
        task.m_rigidBody = ToolBody(root.transform, trigger: false);
        task.touchTrail = Effects.Trail(root.transform, new Color(1f, 0.95f, 0.8f, 0.8f));
        task.cubeRemoveParticle = Effects.CubeBurst(root.transform);
        task.taskCompleteSound = AudioContent.TaskComplete;
        task.unloadTime = unload;
        return root;
    }

    /// <summary>The tool body: hidden until a finger is down, parked outside the play area.</summary>
    private static MovingRigidBody ToolBody(Transform parent, bool trigger)
    {
        var go = new GameObject("ToolBody", parent);
        go.transform.position = ScrapCubePaintTask.ParkPosition;
        // deep along the view: it reaches a cube nudged toward the viewer as surely as one in its place
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2f * ToolRadius, 2f * ToolRadius, ToolDepth);
        box.center = new Vector3(0f, 0f, -0.35f * ToolDepth);
        box.isTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var tool = go.AddComponent<MovingRigidBody>();
        go.SetActive(false);
        return tool;
    }
}
