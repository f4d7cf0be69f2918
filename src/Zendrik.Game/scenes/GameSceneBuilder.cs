using System;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;
using Zendrik.ScrapeGame.BonusGame;

namespace Zendrik;

/// <summary>
/// The two game scenes (build index 1 regular, 2 bonus). Both hold the same stage: the main camera with its
/// gradient sky and sky-colour step, a key and a fill light, the camera controller with all six slots (the
/// gameplay slots ride dolly tracks in an arc in front of the bag), the input manager, the main UI, the audio
/// handler, and the mode controller with its assets, scene particles and level configurator.
/// The bag is 2.4 units wide, centred on the origin, its cubes' front faces near z = 0; the camera looks
/// along +z from about 7 units in front of it.
/// </summary>
public static class GameSceneBuilder
{
    public const string TouchSurfaceLayer = "TouchSurface";

    public static void BuildRegular() => Build(bonus: false);

    public static void BuildBonus() => Build(bonus: true);

    private static void Build(bool bonus)
    {
        // only the touch ray looks at the surface: its layer meets no other, so the cubes in it never pair with it
        int surface = Layers.Define(TouchSurfaceLayer);
        for (int other = 0; other < 32; other++) Physics.IgnoreLayerCollision(surface, other);
        BuildMainCamera(bonus);
        BuildLights();
        var focus = new GameObject("BagFocus").transform;
        BuildCameraRig(focus);
        new GameObject("InputManager").AddComponent<InputManager>();
        BuildTouchSurface();
        AudioContent.BuildAudioHandler();
        var ui = new GameObject("UI");
        var uiManager = GameUiBuilder.Build(ui.transform);
        LocalisedText.ApplyTo(ui);
        // after the UI, so the main UI dresses them for the theme before they pick a shape
        uiManager.MainUI!.bgParticles = BackgroundParticles.Build();
        ServicesBuilder.BuildRenderedBagView(null, uiManager.MainUI!.levelCompleteScreen!.transform);
        BuildController(bonus);
    }

    private static void BuildMainCamera(bool bonus)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0.05f, -7.2f);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 60f;
        cam.clearFlags = CameraClearFlags.Skybox;
        go.AddComponent<GradientSky>();
        go.AddComponent<CameraBrain>().m_DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.5f);
        go.AddComponent<AudioListener>();
        var sky = go.AddComponent<SkyBoxColorAdjust>();
        // a soft pastel sky: the paint colour (same hue family, saturation 0.7) stands out against it
        sky.s = bonus ? 0.32f : 0.42f;
        sky.v = 1f;
        go.SetActive(true);
    }

    private static void BuildLights()
    {
        var key = new GameObject("Key Light");
        key.transform.rotation = Quaternion.Euler(38f, 28f, 0f);
        var k = key.AddComponent<Light>();
        k.type = LightType.Directional;
        k.color = new Color(1f, 0.97f, 0.92f);
        k.intensity = 0.9f;

        var fill = new GameObject("Fill Light");
        fill.transform.rotation = Quaternion.Euler(15f, -140f, 0f);
        var f = fill.AddComponent<Light>();
        f.type = LightType.Directional;
        f.color = new Color(0.75f, 0.82f, 1f);
        f.intensity = 0.35f;
    }

    /// <summary>The six slots. Gameplay slots sit on five-waypoint arcs; the finger's x moves the camera along.</summary>
    private static void BuildCameraRig(Transform focus)
    {
        var rig = new GameObject("CameraController");
        rig.SetActive(false);
        rig.AddComponent<CameraController>();
        // the home and level-complete views stand back and aim below the bag, so it sits clear of their texts and buttons
        var homeFocus = new GameObject("HomeFocus", focus).transform;
        homeFocus.localPosition = new Vector3(0f, -0.2f, 0f);
        var completeFocus = new GameObject("CompleteFocus", focus).transform;
        completeFocus.localPosition = new Vector3(0f, -0.4f, 0f);
        Slot(rig.transform, CameraTypes.HomeUI, new Vector3(1.13f, 0.94f, -9.5f), homeFocus, 40f);
        Dolly(rig.transform, CameraTypes.GameplayVCam_1, 7.0f, 0.15f, 0.9f, focus);
        Dolly(rig.transform, CameraTypes.GameplayVCam_2, 6.85f, 0.05f, 1.0f, focus); // clear of the level pill above the tallest bag
        Dolly(rig.transform, CameraTypes.GameplayVCam_3, 7.4f, 0.25f, 0.8f, focus);
        Dolly(rig.transform, CameraTypes.GameplayVCam_4, 6.9f, -0.1f, 1.1f, focus);
        Slot(rig.transform, CameraTypes.LevelCompleteUI, new Vector3(0f, 0.2f, -13.3f), completeFocus, 40f);
        rig.SetActive(true);
    }

    private static VirtualCamera Slot(Transform parent, CameraTypes type, Vector3 position, Transform focus, float fov)
    {
        var go = new GameObject("VCam_" + type, parent);
        go.AddComponent<CameraData>().Type = type;
        var vc = go.AddComponent<VirtualCamera>();
        vc.fieldOfView = fov;
        vc.LookAt = focus;
        go.transform.position = position;
        go.transform.LookAt(focus.position);
        return vc;
    }

    /// <summary>A camera on an arc of five waypoints: from the right of the bag (path start) to its left.</summary>
    private static void Dolly(Transform parent, CameraTypes type, float distance, float height, float swing, Transform focus)
    {
        var track = new GameObject("Track_" + type, parent).AddComponent<DollyTrack>();
        var points = new DollyTrack.Waypoint[5];
        for (int i = 0; i < points.Length; i++)
        {
            float a = (1f - i / 2f) * swing * 0.32f; // radians, right to left
            points[i] = new DollyTrack.Waypoint(new Vector3(MathF.Sin(a) * distance, height + 0.12f * MathF.Abs(a) * distance, -MathF.Cos(a) * distance));
        }
        track.m_Waypoints = points;
        track.m_Smooth = true;
        var vc = Slot(parent, type, points[2].position, focus, 40f);
        vc.m_Path = track;
        vc.m_PathPosition = 2f;
    }

    /// <summary>An unseen plane through the cubes that the touch ray hits; a trigger on a layer that meets nothing.</summary>
    private static void BuildTouchSurface()
    {
        var go = new GameObject("TouchSurface");
        go.layer = LayerMask.NameToLayer(TouchSurfaceLayer);
        go.transform.position = new Vector3(0f, 0f, 0.02f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(30f, 30f, 0.01f);
        box.isTrigger = true;
    }

    private static void BuildController(bool bonus)
    {
        var go = new GameObject(bonus ? "ScrapBonusGameController" : "ScrapDesignGameController");
        go.SetActive(false);
        var assets = go.AddComponent<GameplayAssets>();
        var sizeRef = ScrapeObjectTemplate.CreateSizeReference(go.transform);
        // the models that got a base template: the catalogue less any that cannot be played
        ScrapeObjectTemplate.FillAssets(assets, BaseTemplates.Models, sizeRef);
        var particles = go.AddComponent<SceneParticles>();
        particles.scrapCompleteParticle = Effects.Confetti(go.transform, "ScrapCompleteParticle");
        particles.ArtCompleteParticle = Effects.Confetti(go.transform, "ArtCompleteParticle");
        if (bonus)
        {
            var tweek = go.AddComponent<ScrapBonusLevelTweekMachine>();
            tweek.cubeColorBonusTask = TaskTemplates.Load(TaskTemplates.BonusPaintPath);
            tweek.cubeScrapTask = TaskTemplates.Load(TaskTemplates.BonusScrapePath);
            go.AddComponent<ScrapBonusGameController>();
        }
        else
        {
            var tweek = go.AddComponent<ScrapeDesignLevelTweekMachine>();
            tweek.paintTask = TaskTemplates.Load(TaskTemplates.PaintPath);
            tweek.scrapTask = TaskTemplates.Load(TaskTemplates.ScrapePath);
            AtelierContent.Fill(tweek, assets);
            go.AddComponent<ScrapeDesignGameController>();
        }
        go.SetActive(true);
    }
}
