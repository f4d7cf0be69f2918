using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Zendrik.Engine;
using Color = Zendrik.Engine.Color;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Purselle.Rendering;

/// <summary>
/// Draws a <see cref="FrameScene"/> into a rectangle of the current target: the clear (sky gradient,
/// solid colour or nothing), every mesh batch in one instanced call per (mesh, sub-mesh, material),
/// camera-facing quads, then the UI scaled from the 1080 × 1920 canvas and the overlay labels.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;

    private readonly LitShader _shader;
    private readonly FontSet _fonts;
    private readonly HostMesh _quadMesh;
    private readonly HostMaterial _quadMaterial = new("quad", Color.white);
    private readonly Dictionary<BatchKey, List<InstanceData>> _batches = new();
    private readonly List<BatchKey> _order = new();
    private InstanceData[] _scratch = new InstanceData[256];
    private float[] _depths = new float[256];

    /// <summary>Back faces are culled and instances drawn front to back, so hidden cubes cost little fill.</summary>
    public bool CullAndSort { get; set; } = true;

    public int LastDrawCalls { get; private set; }

    private readonly record struct BatchKey(HostMesh Mesh, int SubMesh, HostMaterial Material);

    public SceneRenderer(FontSet fonts)
    {
        Gl.Load();
        _shader = LitShader.Load();
        _fonts = fonts;
        _quadMesh = Quad();
    }

    public FontSet Fonts => _fonts;

    /// <summary>Draws the scene into the view rectangle (x, y, w, h: raylib's top-left pixels of a target of height targetHeight).</summary>
    public void Draw(FrameScene scene, int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        LastDrawCalls = 0;
        DrawClear(scene, x, y, w, h);
        Rlgl.DrawRenderBatchActive();

        Gl.Viewport(x, targetHeight - y - h, w, h);
        DrawMeshes(scene);
        DrawQuads(scene);
        Gl.Viewport(0, 0, targetWidth, targetHeight);

        DrawUi(scene, x, y, w, h);
        DrawOverlay(scene, x, y, w, h);
    }

    public static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * alpha * 255), 0, 255));

    private static void DrawClear(FrameScene scene, int x, int y, int w, int h)
    {
        switch (scene.Clear)
        {
            case ClearKind.Sky:
                Raylib.DrawRectangleGradientV(x, y, w, h, ToRaylib(scene.SkyTop), ToRaylib(scene.SkyBottom));
                break;
            case ClearKind.SolidColor:
                Raylib.DrawRectangle(x, y, w, h, ToRaylib(scene.SolidColor));
                break;
        }
    }

    private void BeginLit(FrameScene scene)
    {
        Gl.UseProgram(_shader.Program);
        var vp = scene.ViewProjection;
        // System.Numerics stores rows; GL reads columns, so GLSL sees the transpose: viewProjection * v is v * VP.
        Gl.UniformMatrix4fv(_shader.LocViewProjection, 1, 0, (float*)&vp);
        var l = Vector3.Normalize(scene.LightDirection);
        Gl.Uniform3f(_shader.LocLightDirection, l.X, l.Y, l.Z);
        Gl.Uniform3f(_shader.LocLightColor, scene.LightColor.r, scene.LightColor.g, scene.LightColor.b);
        Gl.Uniform3f(_shader.LocAmbient, scene.Ambient.r, scene.Ambient.g, scene.Ambient.b);
        Gl.Uniform3f(_shader.LocCameraPosition, scene.CameraPosition.X, scene.CameraPosition.Y, scene.CameraPosition.Z);
        Gl.Uniform1i(_shader.LocTexture0, 0);
        Gl.Uniform1i(_shader.LocUnlit, 0);
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.Disable(Gl.CULL_FACE);
    }

    private static void EndLit()
    {
        Gl.UseProgram(0);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    private void SetMaterial(HostMaterial m)
    {
        Gl.Uniform4f(_shader.LocBaseColor, m.Color.r, m.Color.g, m.Color.b, m.Color.a);
        Gl.Uniform1i(_shader.LocUseTexture, m.TextureId != 0 ? 1 : 0);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, m.TextureId);
    }

    private void DrawMeshes(FrameScene scene)
    {
        if (scene.Meshes.Count == 0) return;
        foreach (var list in _batches.Values) list.Clear();
        _order.Clear();
        foreach (var d in scene.Meshes)
        {
            if (d.Mesh == null || d.Material == null || (uint)d.SubMesh >= (uint)d.Mesh.SubMeshes.Length) continue;
            var key = new BatchKey(d.Mesh, d.SubMesh, d.Material);
            if (!_batches.TryGetValue(key, out var list)) _batches[key] = list = new List<InstanceData>();
            if (list.Count == 0) _order.Add(key);
            list.Add(new InstanceData { World = d.World, Color = new Vector4(d.Tint.r, d.Tint.g, d.Tint.b, d.Tint.a) });
        }

        BeginLit(scene);
        foreach (var key in _order)
        {
            var list = _batches[key];
            key.Mesh.Gpu ??= GpuMesh.Upload(key.Mesh, _shader);
            SetMaterial(key.Material);
            if (_scratch.Length < list.Count)
            {
                _scratch = new InstanceData[Math.Max(list.Count, _scratch.Length * 2)];
                _depths = new float[_scratch.Length];
            }
            list.CopyTo(_scratch);
            if (CullAndSort)
            {
                var eye = scene.CameraPosition;
                for (int i = 0; i < list.Count; i++)
                {
                    ref var m = ref _scratch[i].World;
                    _depths[i] = Vector3.DistanceSquared(new Vector3(m.M41, m.M42, m.M43), eye);
                }
                Array.Sort(_depths, _scratch, 0, list.Count);
                Gl.Enable(Gl.CULL_FACE);
                Gl.CullFace(Gl.BACK);
                Gl.FrontFace(key.Mesh.Gpu.ClockwiseFront ? Gl.CW : Gl.CCW);
            }
            key.Mesh.Gpu.DrawInstanced(key.SubMesh, _scratch.AsSpan(0, list.Count));
            Gl.Disable(Gl.CULL_FACE);
            Gl.FrontFace(Gl.CCW);
            LastDrawCalls++;
        }
        EndLit();
        // drop batches nobody used this frame so a scene change does not keep old meshes alive
        if (_batches.Count > _order.Count * 2 + 16)
            foreach (var k in new List<BatchKey>(_batches.Keys))
                if (_batches[k].Count == 0) _batches.Remove(k);
    }

    private void DrawQuads(FrameScene scene)
    {
        if (scene.Quads.Count == 0) return;
        // billboards: the quad's axes are the camera's right and up
        Matrix4x4.Invert(scene.View, out var camWorld);
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        var fwd = Vector3.Cross(right, up);
        if (_scratch.Length < scene.Quads.Count) _scratch = new InstanceData[scene.Quads.Count];
        for (int i = 0; i < scene.Quads.Count; i++)
        {
            var q = scene.Quads[i];
            var m = new Matrix4x4(
                right.X * q.Size, right.Y * q.Size, right.Z * q.Size, 0,
                up.X * q.Size, up.Y * q.Size, up.Z * q.Size, 0,
                fwd.X, fwd.Y, fwd.Z, 0,
                q.Position.X, q.Position.Y, q.Position.Z, 1);
            _scratch[i] = new InstanceData { World = m, Color = new Vector4(q.Color.r, q.Color.g, q.Color.b, q.Color.a) };
        }
        BeginLit(scene);
        Rlgl.EnableColorBlend();
        Gl.DepthMask(0);
        _quadMesh.Gpu ??= GpuMesh.Upload(_quadMesh, _shader);
        SetMaterial(_quadMaterial);
        Gl.Uniform1i(_shader.LocUnlit, 1);
        _quadMesh.Gpu.DrawInstanced(0, _scratch.AsSpan(0, scene.Quads.Count));
        LastDrawCalls++;
        Gl.DepthMask(1);
        EndLit();
    }

    private static HostMesh Quad()
    {
        // facing the camera (normal towards the viewer) so the key light treats it as a lit card
        var n = new Vector3(0, 0, -1);
        return new HostMesh(
            [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [n, n, n, n],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [[0, 2, 1, 0, 3, 2]]);
    }

    /// <summary>Canvas rectangle (bottom-left origin) to raylib pixels of the view.</summary>
    public static Rectangle CanvasToView(Rect r, int x, int y, int w, int h)
    {
        float s = Math.Min(w / CanvasWidth, h / CanvasHeight);
        float ox = x + (w - CanvasWidth * s) / 2, oy = y + (h - CanvasHeight * s) / 2;
        return new Rectangle(ox + r.x * s, oy + (CanvasHeight - r.y - r.height) * s, r.width * s, r.height * s);
    }

    private void DrawUi(FrameScene scene, int x, int y, int w, int h)
    {
        float s = Math.Min(w / CanvasWidth, h / CanvasHeight);
        foreach (var u in scene.Ui)
        {
            var rect = CanvasToView(u.Rect, x, y, w, h);
            var col = ToRaylib(u.Color);
            if (col.A == 0) continue;
            switch (u.Kind)
            {
                case UiKind.Panel:
                    float minSide = Math.Min(rect.Width, rect.Height);
                    if (u.CornerRadius > 0 && minSide > 0)
                        Raylib.DrawRectangleRounded(rect, Math.Clamp(2 * u.CornerRadius * s / minSide, 0, 1), 12, col);
                    else
                        Raylib.DrawRectangleRec(rect, col);
                    break;
                case UiKind.Image:
                    if (u.TextureId == 0) { Raylib.DrawRectangleRec(rect, col); break; }
                    var tex = new Texture2D { Id = u.TextureId, Width = u.TextureWidth, Height = u.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var src = new Rectangle(0, 0, u.TextureWidth, u.FlipY ? -u.TextureHeight : u.TextureHeight);
                    Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, col);
                    break;
                case UiKind.Text:
                    if (string.IsNullOrEmpty(u.Text)) break;
                    DrawText(u.Text, u.Bold ? _fonts.Bold : _fonts.Regular, u.FontSize * s, rect, u.Align, col);
                    break;
            }
        }
    }

    private static void DrawText(string text, Font font, float size, Rectangle rect, TextAlign align, RColor col)
    {
        var lines = text.Split('\n');
        float lineHeight = size * 1.15f;
        float top = rect.Y + (rect.Height - lineHeight * lines.Length) / 2;
        for (int i = 0; i < lines.Length; i++)
        {
            var m = Raylib.MeasureTextEx(font, lines[i], size, 0);
            float px = align switch
            {
                TextAlign.Center => rect.X + (rect.Width - m.X) / 2,
                TextAlign.Right => rect.X + rect.Width - m.X,
                _ => rect.X,
            };
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(px), MathF.Round(top + i * lineHeight)), size, 0, col);
        }
    }

    private void DrawOverlay(FrameScene scene, int x, int y, int w, int h)
    {
        _ = w; _ = h;
        float size = 22;
        for (int i = 0; i < scene.OverlayLabels.Count; i++)
        {
            var pos = new Vector2(x + 10, y + 10 + i * (size + 4));
            Raylib.DrawTextEx(_fonts.Regular, scene.OverlayLabels[i], pos + Vector2.One, size, 0, new RColor(0, 0, 0, 160));
            Raylib.DrawTextEx(_fonts.Regular, scene.OverlayLabels[i], pos, size, 0, RColor.White);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader.Shader);
    }
}
