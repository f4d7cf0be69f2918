using System;
using System.Numerics;
using Purselle.Rendering;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>
/// The host's own test picture: a lit grid of cubes in two materials before a two-colour sky, and a
/// rounded UI panel with text. Used by --demo, by the window tests and when the game is not in the build.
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

    public const int Columns = 6, Rows = 6;
    public const float Spacing = 1.2f, CubeSize = 1f;
    public const float FieldOfView = 40f;
    public static readonly Vector3 CameraPosition = new(0, 8.5f, -16f);
    public static readonly Vector3 CameraTarget = new(0, 0.3f, 0);

    /// <summary>Panel and its text line in canvas units (1080 × 1920, origin bottom left).</summary>
    public static readonly Rect PanelRect = new(90, 160, 900, 300);
    public static readonly Rect TextRect = new(130, 250, 820, 120);
    public const string Text = "Purselle · Größe · Ждём!";

    public static bool Active { get; private set; }

    /// <summary>Registers the demo as scene 0 (an empty engine scene: the picture is the host's own).</summary>
    public static void Install()
    {
        SceneManager.Register(BuildIndex, SceneName, () => { });
        Active = true;
    }

    /// <summary>Where cube (column, row) stands: a yawed grid so two side faces and the top face show.</summary>
    public static Matrix4x4 CubeWorld(int column, int row)
    {
        var local = new Vector3((column - (Columns - 1) / 2f) * Spacing, 0, (row - (Rows - 1) / 2f) * Spacing);
        return Matrix4x4.CreateScale(CubeSize) * Matrix4x4.CreateTranslation(local) * Matrix4x4.CreateRotationY(30f * MathF.PI / 180f);
    }

    public static Color CubeColor(int column, int row) => ((column + row) & 1) == 0 ? ColorA : ColorB;

    public static Matrix4x4 View => HostCamera.LookAt(CameraPosition, CameraTarget, Vector3.UnitY);

    public static Matrix4x4 Projection(float aspect) => HostCamera.Perspective(FieldOfView, aspect, 0.3f, 100f);

    /// <summary>Fills <paramref name="scene"/> with the demo picture for a view of the given pixel size.</summary>
    public static void Build(FrameScene scene, int width, int height, HostMesh cube, HostMaterial a, HostMaterial b)
    {
        scene.ClearAll();
        scene.Clear = ClearKind.Sky;
        scene.SkyTop = SkyTop;
        scene.SkyBottom = SkyBottom;
        scene.View = View;
        scene.Projection = Projection(width / (float)height);
        scene.CameraPosition = CameraPosition;
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                scene.Meshes.Add(new MeshDraw
                {
                    Mesh = cube, SubMesh = 0, Material = ((c + r) & 1) == 0 ? a : b,
                    World = CubeWorld(c, r), Tint = Color.white,
                });
        scene.Ui.Add(new UiDraw { Kind = UiKind.Panel, Rect = PanelRect, Color = PanelColor, CornerRadius = 48 });
        scene.Ui.Add(new UiDraw { Kind = UiKind.Text, Rect = TextRect, Color = TextColor, Text = Text, FontSize = 72, Bold = true, Align = TextAlign.Center });
    }
}
