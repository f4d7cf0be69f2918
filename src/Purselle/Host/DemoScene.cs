/*
 * Builds a fixed scene from constants. Install registers Build with the scene manager, and Build
 * then creates the main camera with its sky, a light, the grid of cubes, a second camera that
 * draws into a texture, and a canvas showing the panel, the text and that texture. The layout
 * constants and the cube helpers are public, so other code can work out where a cube or panel
 * should appear and in which colour.
 */
using System;
using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>
/// The host's own test picture, built from ordinary engine objects: a lit grid of cubes in two materials
/// before a two-colour gradient sky, and a rounded UI panel with text. Used by --demo, by the window tests
/// and when the game is not in the build.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 0;
    public const string SceneName = "HostDemo";

    public static readonly Color SkyTop = new(0.20f, 0.45f, 0.85f, 1);
    public static readonly Color SkyBottom = new(0.98f, 0.78f, 0.55f, 1);
    public static readonly Color ColorA = new(0.90f, 0.25f, 0.30f, 1);
    public static readonly Color ColorB = new(0.15f, 0.70f, 0.55f, 1);
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.92f);
    public static readonly Color TextColor = new(0.12f, 0.12f, 0.16f, 1);

    /// <summary>
    /// Spacing is measured between cube centres, so cubes of size 1 leave gaps of 0.2.
    /// </summary>
    public const int Columns = 6, Rows = 6;
    public const float Spacing = 1.2f, CubeSize = 1f;
    public const float FieldOfView = 40f;
    public static readonly Vector3 CameraPosition = new(0, 8.5f, -16f);
    public static readonly Vector3 CameraTarget = new(0, 0.3f, 0);

    /// <summary>Panel and its text line in canvas units (1080 × 1920, origin bottom left).</summary>
    public static readonly Rect PanelRect = new(90, 160, 900, 300);
    /// <summary>
    /// Lies inside PanelRect with 40 units free left and right, 30 below and 50 above. Both are in
    /// canvas units, so moving the panel means moving this too.
    /// </summary>
    public static readonly Rect TextRect = new(130, 190, 820, 220);
    /// <summary>
    /// Goes beyond ASCII on purpose of coverage: a middle dot, German letters and Cyrillic all need
    /// glyphs in the font.
    /// </summary>
    public const string Text = "Purselle · Größe · Ждём!";

    /// <summary>Where the picture of the second camera (looking down on the grid, into a render texture) is shown.</summary>
    public static readonly Rect MinimapRect = new(60, 1560, 300, 300);
    public static readonly Color MinimapBackground = new(0.08f, 0.08f, 0.12f, 1);

    /// <summary>Registers the demo as scene 0.</summary>
    public static void Install() => SceneManager.Register(BuildIndex, SceneName, Build);

    /// <summary>Where cube (column, row) stands: a yawed grid so two side faces and the top face show.</summary>
    public static Vector3 CubePosition(int column, int row)
    {
        // Centres the grid on the origin: columns 0 to 5 give x from -3 to 3 before the turn.
        // Dividing by 2f matters, since whole-number division would make the middle 2 instead of
        // 2.5 and shift the grid by 0.6.
        var local = new Vector3((column - (Columns - 1) / 2f) * Spacing, 0, (row - (Rows - 1) / 2f) * Spacing);
        return Vector3.Transform(local, Quaternion.CreateFromYawPitchRoll(30f * MathF.PI / 180f, 0, 0));
    }

    /// <summary>
    /// Must stay the same 30 degree yaw as in CubePosition, or the cubes would no longer line up
    /// with the rows of the grid.
    /// </summary>
    public static Quaternion CubeRotation => Quaternion.CreateFromYawPitchRoll(30f * MathF.PI / 180f, 0, 0);

    /// <summary>
    /// A checkerboard: (0,0) is ColorA and (0,1) is ColorB. Build picks its materials with the same
    /// parity test written out again, so change both together.
    /// </summary>
    public static Color CubeColor(int column, int row) => ((column + row) & 1) == 0 ? ColorA : ColorB;

    public static void Build()
    {
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.transform.position = CameraPosition;
        camObject.transform.LookAt(CameraTarget);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.clearFlags = CameraClearFlags.Skybox;
        var sky = camObject.AddComponent<GradientSky>();
        sky.bottomColor = SkyBottom;
        sky.topColor = SkyTop;

        var light = new GameObject("Key Light").AddComponent<Light>();
        light.type = LightType.Directional;
        light.transform.rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f)), Vector3.UnitY);

        // One mesh and two materials serve all 36 cubes, assigned through the shared properties.
        var mesh = Zendrik.Engine.Mesh.CreateCube("DemoCube");
        var a = new Material { name = "DemoA", color = ColorA };
        var b = new Material { name = "DemoB", color = ColorB };
        var grid = new GameObject("Grid");
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                var cube = new GameObject($"Cube {c},{r}", grid.transform);
                cube.transform.position = CubePosition(c, r);
                cube.transform.rotation = CubeRotation;
                cube.transform.localScale = new Vector3(CubeSize);
                cube.AddComponent<MeshFilter>().sharedMesh = mesh;
                cube.AddComponent<MeshRenderer>().sharedMaterial = ((c + r) & 1) == 0 ? a : b;
            }

        var topObject = new GameObject("Top Camera");
        // The small offset in z keeps the view from running exactly along the vertical axis, where
        // an upright direction for the picture would be undefined.
        topObject.transform.position = new Vector3(0, 16, -2);
        topObject.transform.LookAt(Vector3.Zero);
        var top = topObject.AddComponent<Camera>();
        top.fieldOfView = 40;
        top.clearFlags = CameraClearFlags.SolidColor;
        top.backgroundColor = MinimapBackground;
        // The link between the two halves of the minimap: the top camera draws into this texture
        // and the RawImage below shows it. It is square like MinimapRect, so the picture is not
        // stretched.
        var minimap = new RenderTexture(256, 256) { name = "Minimap" };
        top.targetTexture = minimap;

        var canvasObject = new GameObject("Canvas", null, ui: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var panel = Place(new GameObject("Panel", canvasObject.transform, ui: true), PanelRect);
        var image = panel.AddComponent<Image>();
        image.color = PanelColor;
        image.cornerRadius = 48;
        // The label is a child of the canvas, not of the panel, so TextRect counts from the canvas
        // corner.
        var label = Place(new GameObject("Label", canvasObject.transform, ui: true), TextRect).AddComponent<Text>();
        label.text = Text;
        label.fontSize = 72;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = TextColor;
        Place(new GameObject("Minimap", canvasObject.transform, ui: true), MinimapRect).AddComponent<RawImage>().texture = minimap;
    }

    /// <summary>
    /// With anchors and pivot all at the parent's bottom left corner, the anchored position is the
    /// rectangle's own lower left corner and sizeDelta its full size. The object must have been
    /// created with ui: true, or the cast fails. Returning it lets the caller add components in the
    /// same expression.
    /// </summary>
    private static GameObject Place(GameObject go, Rect r)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(r.x, r.y);
        rt.sizeDelta = new Vector2(r.width, r.height);
        return go;
    }
}
