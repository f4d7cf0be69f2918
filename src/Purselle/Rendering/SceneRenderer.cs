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
/// solid colour or nothing), every mesh batch in one instanced call per (mesh, sub-mesh, texture,
/// blending), camera-facing and surface quads, then the UI and the overlay labels.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader _shader;
    private readonly FontSet _fonts;
    private readonly HostMesh _quadMesh;
    private readonly Dictionary<BatchKey, List<InstanceData>> _batches = new();
    private readonly List<BatchKey> _order = new();
    private InstanceData[] _scratch = new InstanceData[256];
    private float[] _depths = new float[256];
    private uint[] _quadTextures = new uint[256];
    private float[] _depthsCopy = new float[256];

    /// <summary>Back faces are culled and opaque instances drawn front to back, so hidden cubes cost little fill.</summary>
    public bool CullAndSort { get; set; } = true;

    public int LastDrawCalls { get; private set; }

    /// <summary>Mesh draws of the last frame left out because their box lies wholly outside the view.</summary>
    public int LastCulled { get; private set; }

    /// <summary>Triangles sent to the GPU for meshes in the last frame.</summary>
    public long LastTriangles { get; private set; }

    /// <summary>Meshes whose box lies outside the view are not drawn (on by default).</summary>
    public bool CullOffscreen { get; set; } = true;

    /// <summary>Chunk meshes send only the faces turned toward the eye (on by default).</summary>
    public bool SkipFacingAway { get; set; } = true;

    /// <summary>An untextured large mesh is drawn from its joined flat faces where it has them (on by default).</summary>
    public bool JoinFlatFaces { get; set; } = true;

    private readonly Vector4[] _planes = new Vector4[6];
    private readonly int[] _runFirst = new int[FacingRanges.MaxDirections + 1], _runCount = new int[FacingRanges.MaxDirections + 1];
    private readonly nint[] _runOffsets = new nint[FacingRanges.MaxDirections + 1];

    private readonly record struct BatchKey(HostMesh Mesh, int SubMesh, uint Texture, bool Transparent);

    public SceneRenderer(FontSet fonts)
    {
        Gl.Load();
        _shader = LitShader.Load();
        _fonts = fonts;
        _quadMesh = Quad();
    }

    public FontSet Fonts => _fonts;

    /// <summary>Draws the scene into the view rectangle (x, y, w, h: raylib's top-left pixels of a target of the given size).</summary>
    public void Draw(FrameScene scene, int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        LastDrawCalls = 0;
        DrawClear(scene, x, y, w, h);
        Rlgl.DrawRenderBatchActive();
        if (scene.Clear != ClearKind.Nothing) Gl.Clear(Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
        Gl.Viewport(x, targetHeight - y - h, w, h);
        DrawMeshes(scene);
        DrawQuads(scene);
        Gl.Viewport(0, 0, targetWidth, targetHeight);
        DrawUi(scene, x, y, w, h);
        DrawOverlay(scene, x, y, h);
    }

    public static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * alpha * 255), 0, 255));

    private static void DrawClear(FrameScene scene, int x, int y, int w, int h)
    {
        switch (scene.Clear)
        {
            case ClearKind.Sky:
                DrawSky(scene, x, y, w, h);
                break;
            case ClearKind.SolidColor:
                Raylib.DrawRectangle(x, y, w, h, ToRaylib(scene.SolidColor, 1f / Math.Max(scene.SolidColor.a, 1e-3f)));
                break;
        }
    }

    private static readonly List<(float t, Color c)> SkyBands = new();

    /// <summary>The sky as vertical bands between its keys; time 0 is the bottom of the view, 1 the top.</summary>
    public static void DrawSky(FrameScene scene, int x, int y, int w, int h)
    {
        if (scene.SkyRadial)
        {
            DrawRadialSky(scene, x, y, w, h);
            return;
        }
        if (scene.SkyKeys.Count == 0)
        {
            Raylib.DrawRectangleGradientV(x, y, w, h, ToRaylib(scene.SkyTop), ToRaylib(scene.SkyBottom));
            return;
        }
        // one list for every frame: the sky is drawn each frame, and always on the render thread
        var keys = SkyBands;
        keys.Clear();
        keys.Add((0f, scene.SkyBottom));
        keys.AddRange(scene.SkyKeys);
        keys.Add((1f, scene.SkyTop));
        for (int i = keys.Count - 1; i > 0; i--)
        {
            var (t1, c1) = keys[i];
            var (t0, c0) = keys[i - 1];
            int top = y + (int)MathF.Round((1 - t1) * h), bottom = y + (int)MathF.Round((1 - t0) * h);
            if (bottom > top) Raylib.DrawRectangleGradientV(x, top, w, bottom - top, ToRaylib(c1), ToRaylib(c0));
        }
    }

    /// <summary>
    /// A radial sky as a grid of colour-interpolated cells, each vertex coloured by its distance from the centre;
    /// it stays inside its rectangle (the window's margins draw their own).
    /// </summary>
    private static void DrawRadialSky(FrameScene scene, int x, int y, int w, int h)
    {
        const int cols = 18, rows = 32;
        // raylib's top-left pixels: the centre's y counts from the top
        float cx = x + scene.SkyCentre.X * w, cy = y + (1f - scene.SkyCentre.Y) * h;
        float reach = MathF.Max(MathF.Max(Distance(cx, cy, x, y), Distance(cx, cy, x + w, y)),
            MathF.Max(Distance(cx, cy, x, y + h), Distance(cx, cy, x + w, y + h)));
        if (reach <= 0) reach = 1;
        Rlgl.Begin(DrawMode.Triangles);
        for (int j = 0; j < rows; j++)
        {
            float y0 = y + h * j / (float)rows, y1 = y + h * (j + 1) / (float)rows;
            for (int i = 0; i < cols; i++)
            {
                float x0 = x + w * i / (float)cols, x1 = x + w * (i + 1) / (float)cols;
                Vertex(scene, x0, y0, cx, cy, reach);
                Vertex(scene, x0, y1, cx, cy, reach);
                Vertex(scene, x1, y1, cx, cy, reach);
                Vertex(scene, x0, y0, cx, cy, reach);
                Vertex(scene, x1, y1, cx, cy, reach);
                Vertex(scene, x1, y0, cx, cy, reach);
            }
        }
        Rlgl.End();
    }

    private static float Distance(float ax, float ay, float bx, float by) => MathF.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));

    private static void Vertex(FrameScene scene, float px, float py, float cx, float cy, float reach)
    {
        var c = ToRaylib(SkyAt(scene, Math.Clamp(Distance(px, py, cx, cy) / reach, 0f, 1f)));
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(px, py);
    }

    /// <summary>The sky colour at gradient time t, from its end colours and extra keys.</summary>
    public static Color SkyAt(FrameScene scene, float t)
    {
        float t0 = 0f;
        var c0 = scene.SkyBottom;
        foreach (var (kt, kc) in scene.SkyKeys)
        {
            if (t <= kt) return Color.Lerp(c0, kc, kt > t0 ? (t - t0) / (kt - t0) : 1f);
            t0 = kt;
            c0 = kc;
        }
        return Color.Lerp(c0, scene.SkyTop, t0 < 1f ? (t - t0) / (1f - t0) : 1f);
    }

    private void BeginLit(FrameScene scene, bool unlit)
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
        Gl.Uniform4f(_shader.LocBaseColor, 1, 1, 1, 1);
        Gl.Uniform1i(_shader.LocTexture0, 0);
        Gl.Uniform1i(_shader.LocUnlit, unlit ? 1 : 0);
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.Disable(Gl.CULL_FACE);
    }

    private static void EndLit()
    {
        Gl.UseProgram(0);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.Disable(Gl.CULL_FACE);
        Gl.FrontFace(Gl.CCW);
        Gl.DepthMask(1);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    private void SetTexture(uint texture)
    {
        Gl.Uniform1i(_shader.LocUseTexture, texture != 0 ? 1 : 0);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, texture);
    }

    private void DrawMeshes(FrameScene scene)
    {
        LastCulled = 0;
        LastTriangles = 0;
        if (scene.Meshes.Count == 0) return;
        foreach (var list in _batches.Values) list.Clear();
        _order.Clear();
        FrustumPlanes(scene.ViewProjection, _planes);
        foreach (var d in scene.Meshes)
        {
            if (d.Mesh == null || d.Material == null || (uint)d.SubMesh >= (uint)d.Mesh.SubMeshes.Length) continue;
            if (CullOffscreen && !InView(_planes, d.Mesh.BoundsMin, d.Mesh.BoundsMax, d.World)) { LastCulled++; continue; }
            var key = new BatchKey(d.Mesh, d.SubMesh, d.Material.TextureId, d.Material.Transparent);
            if (!_batches.TryGetValue(key, out var list)) _batches[key] = list = new List<InstanceData>();
            if (list.Count == 0) _order.Add(key);
            var c = d.Material.Color;
            list.Add(new InstanceData { World = d.World, Color = new Vector4(c.r * d.Tint.r, c.g * d.Tint.g, c.b * d.Tint.b, c.a * d.Tint.a) });
        }

        // back faces are told apart by the eye's position only under a perspective projection
        bool perspective = scene.Projection.M44 == 0 && scene.Projection.M34 != 0;
        BeginLit(scene, unlit: false);
        // opaque first, front to back; then transparent, back to front without depth writes
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparent = pass == 1;
            foreach (var key in _order)
            {
                if (key.Transparent != transparent) continue;
                var list = _batches[key];
                key.Mesh.Gpu ??= GpuMesh.Upload(key.Mesh, _shader);
                if (key.Mesh.ColorsChangedEnd > key.Mesh.ColorsChangedFirst)
                {
                    key.Mesh.Gpu.UpdateColors(key.Mesh, key.Mesh.ColorsChangedFirst, key.Mesh.ColorsChangedEnd);
                    key.Mesh.ColorsChangedFirst = key.Mesh.ColorsChangedEnd = 0;
                }
                if (key.Mesh.IndicesChangedEnd > key.Mesh.IndicesChangedFirst)
                {
                    key.Mesh.Gpu.UpdateIndices(key.Mesh, key.Mesh.IndicesChangedFirst, key.Mesh.IndicesChangedEnd);
                    key.Mesh.IndicesChangedFirst = key.Mesh.IndicesChangedEnd = 0;
                }
                SetTexture(key.Texture);
                int n = list.Count;
                if (_scratch.Length < n)
                {
                    _scratch = new InstanceData[Math.Max(n, _scratch.Length * 2)];
                    _depths = new float[_scratch.Length];
                }
                list.CopyTo(_scratch);
                if (CullAndSort || transparent)
                {
                    var eye = scene.CameraPosition;
                    for (int i = 0; i < n; i++)
                    {
                        ref var m = ref _scratch[i].World;
                        float d2 = Vector3.DistanceSquared(new Vector3(m.M41, m.M42, m.M43), eye);
                        _depths[i] = transparent ? -d2 : d2;
                    }
                    Array.Sort(_depths, _scratch, 0, n);
                }
                if (CullAndSort && !transparent)
                {
                    Gl.Enable(Gl.CULL_FACE);
                    Gl.CullFace(Gl.BACK);
                    Gl.FrontFace(key.Mesh.Gpu.ClockwiseFront ? Gl.CW : Gl.CCW);
                }
                if (transparent) { Rlgl.EnableColorBlend(); Gl.DepthMask(0); }
                // a chunk's runs, or a large mesh's for this sub-mesh when it is drawn once, unmirrored (mirrored, the GPU culls the other side)
                var facing = key.Mesh.Facing ?? (key.Mesh.SubMeshFacing is { } perSub && n == 1 && _scratch[0].World.GetDeterminant() > 0 ? perSub[key.SubMesh] : null);
                if (JoinFlatFaces && key.Texture == 0 && key.Mesh.FlatSubMeshes?[key.SubMesh] is { } flat)
                {
                    // the same surface in a few large rectangles; the GPU culls the ones turned away
                    key.Mesh.Gpu.DrawInstanced(key.Mesh.SubMeshes.Length + key.SubMesh, _scratch.AsSpan(0, n));
                    LastTriangles += (long)n * (flat.Length / 3);
                }
                else if (SkipFacingAway && CullAndSort && !transparent && n == 1 && facing != null && perspective
                    && Matrix4x4.Invert(_scratch[0].World, out var toMesh))
                {
                    // only the faces turned toward the eye go to the GPU (what culling would keep anyway)
                    var eye = Vector3.Transform(scene.CameraPosition, toMesh);
                    int runs = facing.Directions.Length;
                    for (int k = 0; k < runs; k++)
                    {
                        var (first, count) = facing.Facing(k, eye);
                        _runFirst[k] = first * 3;
                        _runCount[k] = count * 3;
                        LastTriangles += count;
                    }
                    _runFirst[runs] = facing.OtherStart * 3;
                    _runCount[runs] = facing.OtherCount * 3;
                    LastTriangles += facing.OtherCount;
                    key.Mesh.Gpu.DrawRuns(key.SubMesh, _scratch[0], _runFirst.AsSpan(0, runs + 1), _runCount.AsSpan(0, runs + 1), _runOffsets);
                }
                else
                {
                    key.Mesh.Gpu.DrawInstanced(key.SubMesh, _scratch.AsSpan(0, n));
                    LastTriangles += (long)n * (key.Mesh.SubMeshes[key.SubMesh].Length / 3);
                }
                Gl.Disable(Gl.CULL_FACE);
                Gl.DepthMask(1);
                LastDrawCalls++;
            }
        }
        EndLit();
        // forget batches nobody drew for a while so a scene change does not keep old meshes alive
        if (_batches.Count > _order.Count * 2 + 16)
            foreach (var k in new List<BatchKey>(_batches.Keys))
                if (_batches[k].Count == 0) _batches.Remove(k);
    }

    /// <summary>
    /// The six planes of the view volume (inside: dot(plane.xyz, p) + plane.w >= 0). The near plane is the
    /// one of a −w..w depth range, which also holds everything of a 0..w range, so nothing visible is lost.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 vp, Vector4[] planes)
    {
        // clip = p * VP (row vectors): clip.x is p against VP's first column, and so on
        var cx = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var cy = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var cz = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var cw = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = cw + cx; planes[1] = cw - cx;
        planes[2] = cw + cy; planes[3] = cw - cy;
        planes[4] = cw + cz; planes[5] = cw - cz;
    }

    /// <summary>False when the mesh's box, placed by <paramref name="world"/>, lies wholly outside one of the planes.</summary>
    public static bool InView(Vector4[] planes, Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        var c = Vector3.Transform((min + max) * 0.5f, world);
        var e = (max - min) * 0.5f;
        // the world box around the placed box: absolute matrix rows times the half sizes
        var ext = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * ext.X + MathF.Abs(p.Y) * ext.Y + MathF.Abs(p.Z) * ext.Z;
            if (d < -r) return false;
        }
        return true;
    }

    private void DrawQuads(FrameScene scene)
    {
        int n = scene.Quads.Count;
        if (n == 0) return;
        Matrix4x4.Invert(scene.View, out var camWorld);
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        if (_scratch.Length < n) { _scratch = new InstanceData[n]; _depths = new float[n]; }
        if (_quadTextures.Length < _scratch.Length) { _quadTextures = new uint[_scratch.Length]; _depthsCopy = new float[_scratch.Length]; }
        bool shaped = false;
        for (int i = 0; i < n; i++)
        {
            var q = scene.Quads[i];
            Vector3 ax = right, ay = up, pos = q.Position;
            if (q.Normal != Vector3.Zero)
            {
                var nrm = Vector3.Normalize(q.Normal);
                var helper = MathF.Abs(nrm.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
                ax = Vector3.Normalize(Vector3.Cross(helper, nrm));
                ay = Vector3.Cross(nrm, ax);
                pos += nrm * 0.002f; // just above the surface, so the decal wins the depth test
            }
            var fwd = Vector3.Cross(ax, ay);
            var m = new Matrix4x4(
                ax.X * q.Size, ax.Y * q.Size, ax.Z * q.Size, 0,
                ay.X * q.Size, ay.Y * q.Size, ay.Z * q.Size, 0,
                fwd.X, fwd.Y, fwd.Z, 0,
                pos.X, pos.Y, pos.Z, 1);
            _scratch[i] = new InstanceData { World = m, Color = new Vector4(q.Color.r, q.Color.g, q.Color.b, q.Color.a) };
            _depths[i] = -Vector3.DistanceSquared(pos, scene.CameraPosition);
            _quadTextures[i] = q.TextureId;
            shaped |= q.TextureId != 0;
        }
        if (shaped)
        {
            // the shapes follow their quads: the same keys sort the same way twice
            Array.Copy(_depths, _depthsCopy, n);
            Array.Sort(_depthsCopy, _quadTextures, 0, n);
        }
        Array.Sort(_depths, _scratch, 0, n);
        BeginLit(scene, unlit: true);
        Rlgl.EnableColorBlend();
        Gl.DepthMask(0);
        _quadMesh.Gpu ??= GpuMesh.Upload(_quadMesh, _shader);
        // back to front, one call per run of quads with the same shape
        for (int start = 0; start < n;)
        {
            uint tex = shaped ? _quadTextures[start] : 0;
            int end = start + 1;
            while (end < n && (shaped ? _quadTextures[end] : 0) == tex) end++;
            SetTexture(tex);
            _quadMesh.Gpu.DrawInstanced(0, _scratch.AsSpan(start, end - start));
            LastDrawCalls++;
            start = end;
        }
        EndLit();
    }

    private static HostMesh Quad()
    {
        var n = new Vector3(0, 0, -1);
        return new HostMesh(
            [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [n, n, n, n],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [[0, 2, 1, 0, 3, 2]]);
    }

    /// <summary>Canvas rectangle (1080 × 1920 reference, bottom-left origin) to view pixels (bottom-left origin).</summary>
    public static Rect CanvasToPixels(Rect r, int w, int h)
    {
        var canvas = CanvasScaler.DefaultReferenceResolution;
        float s = Math.Min(w / canvas.X, h / canvas.Y);
        float ox = (w - canvas.X * s) / 2, oy = (h - canvas.Y * s) / 2;
        return new Rect(ox + r.x * s, oy + r.y * s, r.width * s, r.height * s);
    }

    /// <summary>Canvas rectangle to raylib's top-left pixels of a view at (x, y).</summary>
    public static Rectangle CanvasToView(Rect r, int x, int y, int w, int h) => PixelsToView(CanvasToPixels(r, w, h), x, y, h);

    /// <summary>View pixels (bottom-left origin) to raylib's top-left pixels of a view at (x, y).</summary>
    public static Rectangle PixelsToView(Rect r, int x, int y, int h) => new(x + r.x, y + (h - r.y - r.height), r.width, r.height);

    private void DrawUi(FrameScene scene, int x, int y, int w, int h)
    {
        _ = w;
        foreach (var u in scene.Ui)
        {
            var rect = PixelsToView(u.Rect, x, y, h);
            var col = ToRaylib(u.Color);
            if (col.A == 0 || rect.Width <= 0 || rect.Height <= 0) continue;
            switch (u.Kind)
            {
                case UiKind.Panel:
                    float minSide = Math.Min(rect.Width, rect.Height);
                    if (u.CornerRadius > 0 && minSide > 0)
                        Raylib.DrawRectangleRounded(rect, Math.Clamp(2 * u.CornerRadius / minSide, 0, 1), 12, col);
                    else
                        Raylib.DrawRectangleRec(rect, col);
                    break;
                case UiKind.Image:
                    if (u.TextureId == 0) { Raylib.DrawRectangleRec(rect, col); break; }
                    var tex = new Texture2D { Id = u.TextureId, Width = u.TextureWidth, Height = u.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var uv = u.Uv.width > 0 ? u.Uv : new Rect(0, 0, 1, 1);
                    // UVs run bottom-up like the engine's; raylib's source rectangles run top-down
                    float sx = uv.x * u.TextureWidth, sw = uv.width * u.TextureWidth, sh = uv.height * u.TextureHeight;
                    var src = u.FlipY
                        ? new Rectangle(sx, uv.y * u.TextureHeight, sw, -sh)
                        : new Rectangle(sx, (1 - uv.y - uv.height) * u.TextureHeight, sw, sh);
                    Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, col);
                    break;
                case UiKind.Text:
                    if (string.IsNullOrEmpty(u.Text)) break;
                    TextLayout.Draw(u, _fonts.For(u.Font, u.Bold, u.Text), rect, col);
                    break;
            }
        }
    }

    private void DrawOverlay(FrameScene scene, int x, int y, int h)
    {
        foreach (var o in scene.OverlayLabels)
        {
            float size = o.FontSize > 0 ? o.FontSize : 20;
            var pos = new Vector2(x + o.Position.X, y + h - o.Position.Y);
            var m = Raylib.MeasureTextEx(_fonts.Regular, o.Text, size, 0);
            if (o.Background) Raylib.DrawRectangleRec(new Rectangle(pos.X - 4, pos.Y - 2, m.X + 8, m.Y + 4), new RColor(0, 0, 0, 150));
            Raylib.DrawTextEx(_fonts.Regular, o.Text, pos, size, 0, ToRaylib(o.Color));
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader.Shader);
    }
}
