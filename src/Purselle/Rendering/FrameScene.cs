using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Rendering;

public enum ClearKind { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>A surface look: colour and an optional texture (a GL texture id, e.g. a render texture's colour).</summary>
public sealed class HostMaterial
{
    public HostMaterial(string name, Color color) { Name = name; Color = color; }
    public string Name { get; }
    public Color Color { get; set; }
    public uint TextureId { get; set; }
    public bool Transparent { get; set; }
}

/// <summary>
/// One mesh to draw. Draws that share mesh, sub-mesh, texture and blending go into one instanced call;
/// the colour (material colour × tint) travels per instance, so material instances that differ only in
/// colour still batch together.
/// </summary>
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

public enum TextVAlign { Top, Middle, Bottom }

/// <summary>One UI element in view pixels (origin bottom left), colour already faded by its canvas groups.</summary>
public struct UiDraw
{
    public UiKind Kind;
    public Rect Rect;
    public TextVAlign VAlign;
    public bool Wrap;
    public bool BestFit;
    public float LineSpacing;
    /// <summary>Part of the texture shown, in 0..1 UV units (default: all of it).</summary>
    public Rect Uv;
    public Color Color;
    public float CornerRadius;
    public string? Text;
    public float FontSize;
    public bool Bold;
    /// <summary>The font the label asks for by name (null: the default).</summary>
    public string? Font;
    public TextAlign Align;
    public uint TextureId;
    public int TextureWidth, TextureHeight;
    /// <summary>True for render-texture images, whose rows are stored bottom-up.</summary>
    public bool FlipY;
}

/// <summary>A coloured quad in world space: camera-facing (particles, trails) or, with a normal, lying on a surface (decals).</summary>
public struct QuadDraw
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public Vector3 Normal;
    /// <summary>GL texture of the quad's shape (0: a plain square).</summary>
    public uint TextureId;
}

/// <summary>Plain diagnostic text at a view position (pixels, origin bottom left, the text's top-left corner).</summary>
public struct OverlayDraw
{
    public string Text;
    public Vector2 Position;
    public Color Color;
    public float FontSize;
    public bool Background;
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
