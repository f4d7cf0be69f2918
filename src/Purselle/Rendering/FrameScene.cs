using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Rendering;

public enum ClearKind { Sky, SolidColor, Nothing }

/// <summary>A surface look: colour and an optional texture (a GL texture id, e.g. a render texture's colour).</summary>
public sealed class HostMaterial
{
    public HostMaterial(string name, Color color) { Name = name; Color = color; }
    public string Name { get; }
    public Color Color { get; set; }
    public uint TextureId { get; set; }
}

public struct MeshDraw
{
    public HostMesh Mesh;
    public int SubMesh;
    public HostMaterial Material;
    public Matrix4x4 World;
    public Color Tint;
}

public enum UiKind { Panel, Image, Text }

public enum TextAlign { Left, Center, Right }

/// <summary>One UI element in canvas units (1080 × 1920 reference, origin bottom left), already faded by its groups.</summary>
public struct UiDraw
{
    public UiKind Kind;
    public Rect Rect;
    public Color Color;
    public float CornerRadius;
    public string? Text;
    public float FontSize;
    public bool Bold;
    public TextAlign Align;
    public uint TextureId;
    public int TextureWidth, TextureHeight;
    /// <summary>True for render-texture images, whose rows are stored bottom-up.</summary>
    public bool FlipY;
}

/// <summary>A camera-facing coloured quad (particles, trail segments, decals) in world space.</summary>
public struct QuadDraw
{
    public Vector3 Position;
    public float Size;
    public Color Color;
}

/// <summary>Everything one view needs to be drawn; filled each frame from the engine (or a demo), then drawn.</summary>
public sealed class FrameScene
{
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    public Vector3 CameraPosition;
    public ClearKind Clear = ClearKind.Sky;
    public Color SkyTop = new(0.55f, 0.75f, 0.95f, 1);
    public Color SkyBottom = new(0.95f, 0.85f, 0.75f, 1);
    public Color SolidColor = new(0.2f, 0.2f, 0.25f, 1);
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));
    public Color LightColor = new(0.85f, 0.83f, 0.8f, 1);
    public Color Ambient = new(0.32f, 0.34f, 0.38f, 1);
    public readonly List<MeshDraw> Meshes = new();
    public readonly List<QuadDraw> Quads = new();
    public readonly List<UiDraw> Ui = new();
    public readonly List<string> OverlayLabels = new();

    public void Clear3D()
    {
        Meshes.Clear();
        Quads.Clear();
    }

    public void ClearAll()
    {
        Clear3D();
        Ui.Clear();
        OverlayLabels.Clear();
    }

    public Matrix4x4 ViewProjection => View * Projection;
}
