using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Rendering;

public enum ClearKind { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>Everything one view needs to be drawn; filled each frame from the engine (or a demo), then drawn.</summary>
public sealed class FrameScene
{
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    public Vector3 CameraPosition;
    public ClearKind Clear = ClearKind.Sky;
    public Color SkyTop = new(0.55f, 0.75f, 0.95f, 1);
    public Color SkyBottom = new(0.95f, 0.85f, 0.75f, 1);
    /// <summary>Extra gradient keys between bottom (0) and top (1), in time order; empty for a two-colour sky.</summary>
    public readonly List<(float time, Color color)> SkyKeys = new();
    /// <summary>A radial sky: time 0 (<see cref="SkyBottom"/>) at <see cref="SkyCentre"/>, 1 (<see cref="SkyTop"/>) at the farthest corner.</summary>
    public bool SkyRadial;
    /// <summary>Centre of a radial sky in fractions of the view, bottom-left origin.</summary>
    public Vector2 SkyCentre = new(0.5f, 0.5f);
    public Color SolidColor = new(0.2f, 0.2f, 0.25f, 1);
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));
    public Color LightColor = new(0.85f, 0.83f, 0.8f, 1);
    public Color Ambient = new(0.32f, 0.34f, 0.38f, 1);
    public readonly List<MeshDraw> Meshes = new();
    public readonly List<QuadDraw> Quads = new();
    public readonly List<UiDraw> Ui = new();
    public readonly List<OverlayDraw> OverlayLabels = new();

    public void Clear3D()
    {
        Meshes.Clear();
        Quads.Clear();
    }

    public void ClearAll()
    {
        Clear3D();
        SkyKeys.Clear();
        SkyRadial = false;
        Ui.Clear();
        OverlayLabels.Clear();
    }

    public Matrix4x4 ViewProjection => View * Projection;
}
