using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Zendrik.Engine;
using Color = Zendrik.Engine.Color;
using Image = Zendrik.Engine.Image;
using RenderTexture = Zendrik.Engine.RenderTexture;
using Texture = Zendrik.Engine.Texture;

namespace Purselle.Rendering;

/// <summary>
/// Reads the engine's world into a <see cref="FrameScene"/>: the screen camera's view and clear, mesh
/// renderers, particles, trails and decals, the UI draw list and the overlay labels.
/// </summary>
internal sealed class EngineFrameSource : IFrameSource, IDisposable
{
    private readonly EngineAssets _assets = new();
    private readonly FrameScene _offscreen = new();
    private readonly HashSet<Camera> _rendered = new();
    private readonly StaticBatches _static;
    private readonly EyeFacingParts _eyeParts = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private bool _batching = true;

    public EngineFrameSource() => _static = new StaticBatches(_assets);

    // the engine's cameras in drawing order, read without an array per frame (cleared after use so nothing is kept alive)
    [ThreadStatic] private static Camera[]? _cameraBuffer;
    private static Camera[] _cameras => _cameraBuffer!;

    private static int Cameras()
    {
        int count = Camera.allCamerasCount;
        if (_cameraBuffer == null || _cameraBuffer.Length < count) _cameraBuffer = new Camera[Math.Max(8, count * 2)];
        return Camera.GetAllCameras(_cameraBuffer);
    }

    public EngineAssets Assets => _assets;

    public StaticBatches Static => _static;

    /// <summary>The moving box parts sent with only their sides toward the eye.</summary>
    internal EyeFacingParts EyeParts => _eyeParts;

    /// <summary>
    /// With chunks on, a renderer drawn on its own whose box lies wholly outside the view is left out here (the
    /// renderer would cull it anyway): cubes knocked off a big bag fall out of the picture by the thousand, and
    /// each cost its material, its trimmed sides and a draw before being culled (on by default).
    /// </summary>
    public bool CullOffscreen { get; set; } = true;

    /// <summary>Renderers drawn on their own left out in the last frame read because they lie outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>With chunks on, a box part drawn on its own is sent with only its sides toward the eye (on by default).</summary>
    public bool TrimToEye { get; set; } = true;

    /// <summary>Cubes at rest merged into chunk meshes (on by default); off, every renderer is drawn on its own.</summary>
    public bool Batching
    {
        get => _batching;
        set
        {
            if (_batching == value) return;
            _batching = value;
            if (!value) _static.Clear();
        }
    }

    public void RenderOffscreen(SceneRenderer renderer)
    {
        _rendered.Clear();
        int n = Cameras();
        for (int i = 0; i < n; i++)
        {
            var cam = _cameras[i];
            if (cam.isActiveAndEnabled && TargetOf(cam) != null) RenderInto(cam, renderer);
        }
        Array.Clear(_cameras, 0, n);
        var requests = Camera.renderRequests; // by index: a foreach over the interface would box its enumerator every frame
        for (int i = 0; i < requests.Count; i++)
        {
            var cam = requests[i];
            if (cam != null && !_rendered.Contains(cam) && TargetOf(cam) != null) RenderInto(cam, renderer);
        }
        Camera.ClearRenderRequests();
    }

    // the camera layer knows its target only as something with a size; the render layer's texture is the one we can draw into
    private static RenderTexture? TargetOf(Camera cam) => (object?)cam.targetTexture as RenderTexture;

    private void RenderInto(Camera cam, SceneRenderer renderer)
    {
        var rt = TargetOf(cam)!;
        var target = _assets.Target(rt);
        if (target == null) return;
        _rendered.Add(cam);
        CollectWorld(_offscreen, cam, rt.width, rt.height);
        Raylib.BeginTextureMode(target.Value);
        if (_offscreen.Clear is ClearKind.Sky or ClearKind.SolidColor) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        renderer.Draw(_offscreen, 0, 0, rt.width, rt.height, rt.width, rt.height);
        Raylib.EndTextureMode();
        rt.MarkRendered();
    }

    /// <summary>The camera that draws to the screen: the main camera, else the deepest enabled camera without a target.</summary>
    public static Camera? ScreenCamera()
    {
        var main = Camera.main;
        if (main != null && main.targetTexture == null) return main;
        Camera? best = null;
        int n = Cameras();
        for (int i = 0; i < n; i++)
        {
            var c = _cameras[i];
            if (c.isActiveAndEnabled && c.targetTexture == null) best = c;
        }
        Array.Clear(_cameras, 0, n);
        return best;
    }

    public void Collect(FrameScene scene, int viewWidth, int viewHeight, SceneRenderer renderer)
    {
        CollectWorld(scene, ScreenCamera(), viewWidth, viewHeight);
        CollectUi(scene);
        foreach (var label in UISystem.OverlayLabels)
        {
            if (!label.isActiveAndEnabled || string.IsNullOrEmpty(label.text)) continue;
            scene.OverlayLabels.Add(new OverlayDraw { Text = label.text, Position = label.screenPosition, Color = label.color, FontSize = label.fontSize, Background = label.background });
        }
    }

    private void CollectWorld(FrameScene scene, Camera? cam, int width, int height)
    {
        scene.ClearAll();
        Culled = 0;
        float aspect = width / (float)Math.Max(1, height);
        if (cam == null)
        {
            // nothing looks at the world: a plain background, the UI still draws
            scene.Clear = ClearKind.SolidColor;
            scene.SolidColor = new Color(0.1f, 0.1f, 0.12f, 1);
            scene.Projection = Camera.Perspective(60, aspect, 0.3f, 1000f);
            return;
        }
        scene.View = cam.GetViewMatrix();
        scene.Projection = cam.GetProjectionMatrix(aspect);
        scene.CameraPosition = cam.transform.position;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox when cam.gradientSky is { } sky:
                scene.Clear = ClearKind.Sky;
                scene.SkyBottom = sky.ColorAt(0);
                scene.SkyTop = sky.ColorAt(1);
                var gradient = sky.gradient;
                for (int i = 0; i < gradient.colorKeyCount; i++)
                {
                    var k = gradient.GetColorKey(i);
                    if (k.time > 0.001f && k.time < 0.999f) scene.SkyKeys.Add((k.time, sky.ColorAt(k.time)));
                }
                scene.SkyKeys.Sort((a, b) => a.time.CompareTo(b.time));
                scene.SkyRadial = sky.shape == SkyShape.Radial;
                scene.SkyCentre = sky.radialCentre;
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                scene.Clear = ClearKind.SolidColor;
                scene.SolidColor = new Color(cam.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b, 1);
                break;
            case CameraClearFlags.Depth:
                scene.Clear = ClearKind.DepthOnly;
                break;
            default:
                scene.Clear = ClearKind.Nothing;
                break;
        }

        foreach (var light in RenderSystem.Lights)
        {
            if (!light.isActiveAndEnabled || light.type != LightType.Directional) continue;
            scene.LightDirection = light.direction;
            scene.LightColor = light.color * (light.intensity * 0.85f);
            break;
        }

        int mask = cam.cullingMask;
        if (_batching)
        {
            _static.SetView(scene.ViewProjection, scene.Projection.M22, height);
            _static.Sync();
        }
        // with chunks, only the renderers they do not draw are walked (a bag at rest is thousands fewer)
        var renderers = _batching ? _static.Loose : RenderSystem.MeshRenderers.AsSpan();
        bool perspective = scene.Projection.M44 == 0 && scene.Projection.M34 != 0;
        var eye = scene.CameraPosition;
        bool cull = _batching && CullOffscreen;
        if (cull) SceneRenderer.FrustumPlanes(scene.ViewProjection, _planes);
        int culled = 0;
        foreach (var r in renderers)
        {
            if (!r.isActiveAndEnabled || (mask & (1 << (r.layer & 31))) == 0) continue;
            var mesh = _assets.Mesh(r.drawMesh);
            if (mesh == null || r.materialCount == 0) continue;
            if (_batching) mesh = _static.DrawMeshFor(r, mesh);
            var world = r.transform.localToWorldMatrix;
            // the same test as the renderer's, on the same box (the sides toward the eye lie within it)
            if (cull && !SceneRenderer.InView(_planes, mesh.BoundsMin, mesh.BoundsMax, world)) { culled++; continue; }
            for (int s = 0; s < mesh.SubMeshes.Length; s++)
            {
                var mat = r.GetMaterialAt(Math.Min(s, r.materialCount - 1));
                if (mat == null || (s >= r.materialCount && r.materialCount > 1)) continue;
                var host = _assets.Material(mat);
                var drawn = mesh;
                // a moving cube of an opaque box: only its sides toward the eye (the rest would be culled)
                if (_batching && TrimToEye && perspective && mesh.SubMeshes.Length == 1 && !host.Transparent) drawn = _eyeParts.For(mesh, world, eye);
                scene.Meshes.Add(new MeshDraw { Mesh = drawn, SubMesh = s, Material = host, World = world, Tint = Color.white });
            }
        }
        Culled = culled;
        if (_batching) _static.AddDraws(scene.Meshes, mask);

        foreach (var ps in RenderSystem.ParticleSystems)
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0 || (mask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = ps.transform.localToWorldMatrix;
            var col = ps.colorOverLifetime;
            var size = ps.sizeOverLifetime;
            uint shape = 0;
            if (ps.particleRenderer is { } pr && pr.GetMaterialAt(0)?.GetTexture("_BaseMap") is { } shapeTex) shape = _assets.Texture(shapeTex).id;
            foreach (ref readonly var p in ps.particles)
            {
                float age = p.normalizedAge;
                var c = p.startColor;
                if (col.enabled) c *= Color.Lerp(col.startColor, col.endColor, age);
                float sz = p.startSize * (size.enabled ? size.startMultiplier + (size.endMultiplier - size.startMultiplier) * age : 1f);
                var pos = local ? Vector3.Transform(p.position, m) : p.position;
                scene.Quads.Add(new QuadDraw { Position = pos, Size = sz, Color = c, TextureId = shape });
            }
        }

        foreach (var trail in RenderSystem.Trails)
        {
            if (!trail.isActiveAndEnabled || trail.positionCount == 0) continue;
            var tint = trail.sharedMaterial?.color ?? Color.white;
            Vector3 prev = default;
            for (int i = 0; i < trail.positionCount; i++)
            {
                var p = trail.GetPosition(i);
                float f = trail.GetPointFraction(i);
                var c = trail.EvaluateColor(f) * tint;
                float w = Math.Max(0.002f, trail.EvaluateWidth(f));
                // fill the gap to the previous point so the trail reads as a ribbon, not a row of dots
                if (i > 0)
                {
                    float gap = Vector3.Distance(prev, p);
                    int steps = Math.Min(32, (int)(gap / (w * 0.5f)));
                    for (int k = 1; k < steps; k++)
                        scene.Quads.Add(new QuadDraw { Position = Vector3.Lerp(prev, p, k / (float)steps), Size = w, Color = c });
                }
                scene.Quads.Add(new QuadDraw { Position = p, Size = w, Color = c });
                prev = p;
            }
        }

        foreach (var surface in RenderSystem.Paintables)
        {
            if (!surface.isActiveAndEnabled || surface.decals.Count == 0) continue;
            var m = surface.transform.localToWorldMatrix;
            float scale = Vector3.TransformNormal(Vector3.UnitX, m).Length();
            foreach (var d in surface.decals)
                scene.Quads.Add(new QuadDraw
                {
                    Position = Vector3.Transform(d.localPosition, m),
                    Normal = Vector3.TransformNormal(d.localNormal == Vector3.Zero ? Vector3.UnitY : d.localNormal, m),
                    Size = d.size * scale,
                    Color = d.color,
                });
        }
    }

    private void CollectUi(FrameScene scene)
    {
        UISystem.Layout();
        int n = UISystem.DrawCount;
        for (int i = 0; i < n; i++)
        {
            var g = UISystem.GetDrawItem(i);
            var rect = g.drawRect;
            var color = g.drawColor;
            if (color.a <= 0.001f || rect.width <= 0 || rect.height <= 0) continue;
            switch (g)
            {
                case Image img:
                    AddImage(scene, rect, color, img.mainTexture, SpriteUv(img), img.cornerRadius * g.drawScale, img);
                    break;
                case RawImage raw:
                    AddImage(scene, rect, color, raw.texture, raw.uvRect, 0, null);
                    break;
                case Text text:
                    var (align, valign) = Anchor(text.alignment);
                    scene.Ui.Add(new UiDraw
                    {
                        Kind = UiKind.Text, Rect = rect, Color = color, Text = text.text,
                        FontSize = (text.resizeTextForBestFit ? text.resizeTextMaxSize : text.fontSize) * g.drawScale,
                        Bold = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
                        Font = text.font,
                        Align = align, VAlign = valign, Wrap = text.horizontalOverflow == HorizontalWrapMode.Wrap,
                        BestFit = text.resizeTextForBestFit, LineSpacing = text.lineSpacing,
                    });
                    break;
            }
        }
    }

    private static Rect SpriteUv(Image img)
    {
        var tex = img.mainTexture;
        if (img.sprite == null || tex == null || tex.width <= 0 || tex.height <= 0) return new Rect(0, 0, 1, 1);
        var r = img.sprite.rect;
        return new Rect(r.x / tex.width, r.y / tex.height, r.width / tex.width, r.height / tex.height);
    }

    private void AddImage(FrameScene scene, Rect rect, Color color, Texture? texture, Rect uv, float radius, Image? img)
    {
        // a filled image shows its fill amount from its origin side (horizontal and vertical fills; radial ones as horizontal)
        if (img is { type: ImageType.Filled })
        {
            float f = Math.Clamp(img.fillAmount, 0f, 1f);
            if (img.fillMethod == FillMethod.Vertical)
            {
                if (img.fillOrigin == 1) { rect.y += rect.height * (1 - f); uv.y += uv.height * (1 - f); }
                rect.height *= f; uv.height *= f;
            }
            else
            {
                if (img.fillOrigin == 1) { rect.x += rect.width * (1 - f); uv.x += uv.width * (1 - f); }
                rect.width *= f; uv.width *= f;
            }
            if (rect.width <= 0 || rect.height <= 0) return;
        }
        if (texture == null)
        {
            scene.Ui.Add(new UiDraw { Kind = UiKind.Panel, Rect = rect, Color = color, CornerRadius = radius });
            return;
        }
        var (id, w, h) = _assets.Texture(texture);
        if (id == 0) return; // a render texture nobody has drawn into yet
        scene.Ui.Add(new UiDraw { Kind = UiKind.Image, Rect = rect, Color = color, TextureId = id, TextureWidth = w, TextureHeight = h, FlipY = true, Uv = uv });
    }

    private static (TextAlign, TextVAlign) Anchor(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (TextAlign.Left, TextVAlign.Top),
        TextAnchor.UpperCenter => (TextAlign.Center, TextVAlign.Top),
        TextAnchor.UpperRight => (TextAlign.Right, TextVAlign.Top),
        TextAnchor.MiddleLeft => (TextAlign.Left, TextVAlign.Middle),
        TextAnchor.MiddleCenter => (TextAlign.Center, TextVAlign.Middle),
        TextAnchor.MiddleRight => (TextAlign.Right, TextVAlign.Middle),
        TextAnchor.LowerLeft => (TextAlign.Left, TextVAlign.Bottom),
        TextAnchor.LowerCenter => (TextAlign.Center, TextVAlign.Bottom),
        _ => (TextAlign.Right, TextVAlign.Bottom),
    };

    public void Dispose()
    {
        _static.Clear();
        _eyeParts.Clear();
        _assets.Dispose();
    }
}
