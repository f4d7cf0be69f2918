using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>What a camera does to its target before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear to the sky: the camera's <see cref="GradientSky"/> when it has an enabled one, else <see cref="Camera.backgroundColor"/>.</summary>
    Skybox = 1,
    /// <summary>Clear to <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor = 2,
    /// <summary>Clear depth only; the previous picture stays.</summary>
    Depth = 3,
    /// <summary>Clear nothing: neither colour nor depth.</summary>
    Nothing = 4,
}

/// <summary>
/// Something a camera can draw into instead of the screen. The render layer's render texture implements it;
/// the camera only needs its size in pixels.
/// </summary>
public interface ICameraTarget
{
    int width { get; }
    int height { get; }
}

/// <summary>
/// A perspective camera. Its pose is its transform's world position and rotation (scale is ignored); it looks
/// along +z with +y up, like every other object of the left-handed world.
/// <para>
/// Conventions shared with the host so that picking and drawing agree. All matrices use the System.Numerics
/// row-vector convention: a point maps as <c>Vector4.Transform(new Vector4(p, 1), M)</c>, and matrices compose
/// left to right (<c>View * Projection</c>).
/// </para>
/// <list type="bullet">
/// <item><see cref="GetViewMatrix"/>: world → view space; view space is left-handed, x right, y up, +z forward
/// (the distance in front of the camera).</item>
/// <item><see cref="GetProjectionMatrix"/>: view → OpenGL clip space: x right, y up, w = view z, and after the
/// divide by w the depth is −1 at the near plane and +1 at the far plane. Both spaces keep their handedness, so
/// the picture is not mirrored: a triangle that winds counter-clockwise as the viewer sees it in the world also
/// winds counter-clockwise on screen.</item>
/// <item>Screen pixels: origin at the bottom left of the target, x right, y up;
/// screen = ((ndc.x + 1) / 2 · pixelWidth, (ndc.y + 1) / 2 · pixelHeight). Viewport coordinates are the same in
/// 0..1.</item>
/// </list>
/// A host drawing with column-vector matrices (raylib's rlgl, GLSL <c>M * v</c>) uploads
/// <c>Matrix4x4.Transpose(GetViewProjection(aspect))</c>.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    /// <summary>Layers this camera draws (bit i = layer i); everything by default.</summary>
    public int cullingMask = -1;
    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float depth;
    /// <summary>Where the camera draws; null = the screen.</summary>
    public ICameraTarget? targetTexture;

    private float? _aspect;

    /// <summary>Width over height: set explicitly, else that of <see cref="targetTexture"/>, else that of the screen.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(aspect), value, "Camera aspect must be a positive finite number.");
            _aspect = value;
        }
    }

    /// <summary>Forget an explicitly set aspect and follow the target again.</summary>
    public void ResetAspect() => _aspect = null;

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;

    /// <summary>The enabled, active camera tagged "MainCamera" (the first one enabled), or null.</summary>
    public static Camera? main => CameraSystem.MainCamera;

    /// <summary>Every enabled camera on an active object, in drawing order (increasing <see cref="depth"/>, then enabling order).</summary>
    public static Camera[] allCameras => CameraSystem.SortedCameras();

    public static int allCamerasCount => CameraSystem.CameraCount;

    /// <summary>Fills <paramref name="cameras"/> with <see cref="allCameras"/>, in the same order, without allocating; returns how many (at most its length).</summary>
    public static int GetAllCameras(Camera[] cameras) => CameraSystem.SortedCameras(cameras);

    internal int enableOrder;

    /// <summary>Asks for one picture from this camera now (into <see cref="targetTexture"/> when set), whether or not it is enabled.
    /// The drawing layer takes the requests from <see cref="renderRequests"/> when it next draws.</summary>
    public void Render() => CameraSystem.RequestRender(this);

    /// <summary>Cameras whose <see cref="Render"/> was called since the drawing layer last called <see cref="ClearRenderRequests"/>, in call order (each once).</summary>
    public static IReadOnlyList<Camera> renderRequests => CameraSystem.RenderRequests;

    public static void ClearRenderRequests() => CameraSystem.RenderRequests.Clear();

    internal override void OnEngineActivated() => CameraSystem.Register(this);
    internal override void OnEngineDeactivated() => CameraSystem.Unregister(this);
    internal override void OnEngineDestroyed() => CameraSystem.Forget(this);

    // ----- matrices -----

    /// <summary>World → view space (left-handed, +z forward). See the class notes.</summary>
    public Matrix4x4 GetViewMatrix()
    {
        var t = transform;
        return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(t.rotation)));
    }

    /// <summary>View space → OpenGL clip space for this camera's lens and <paramref name="aspectRatio"/> (width / height). See the class notes.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspectRatio) => Perspective(fieldOfView, aspectRatio, nearClipPlane, farClipPlane);

    /// <summary>View space → clip space with this camera's own <see cref="aspect"/>.</summary>
    public Matrix4x4 projectionMatrix => GetProjectionMatrix(aspect);

    /// <summary>World → clip space with this camera's own <see cref="aspect"/>.</summary>
    public Matrix4x4 GetViewProjection() => GetViewProjection(aspect);

    /// <summary>The sky this camera clears to when <see cref="clearFlags"/> is <see cref="CameraClearFlags.Skybox"/>: its enabled <see cref="GradientSky"/>, or null (then <see cref="backgroundColor"/>).</summary>
    public GradientSky? gradientSky
    {
        get
        {
            var sky = GetComponent<GradientSky>();
            return sky != null && sky.isActiveAndEnabled ? sky : null;
        }
    }

    /// <summary>World → clip space: <c>GetViewMatrix() * GetProjectionMatrix(aspectRatio)</c>.</summary>
    public Matrix4x4 GetViewProjection(float aspectRatio) => GetViewMatrix() * GetProjectionMatrix(aspectRatio);

    /// <summary>
    /// A left-handed perspective projection into OpenGL clip space (row-vector convention): clip.x = x / (aspect·tan(fov/2)),
    /// clip.y = y / tan(fov/2), clip.z = z·(f + n)/(f − n) − 2fn/(f − n), clip.w = z.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspectRatio, float near, float far)
    {
        if (!(fieldOfViewDegrees > 0 && fieldOfViewDegrees < 180))
            throw new ArgumentOutOfRangeException(nameof(fieldOfViewDegrees), fieldOfViewDegrees, "Field of view must lie between 0 and 180 degrees.");
        if (!(aspectRatio > 0) || float.IsInfinity(aspectRatio))
            throw new ArgumentOutOfRangeException(nameof(aspectRatio), aspectRatio, "Aspect must be a positive finite number.");
        if (!(near > 0) || !(far > near))
            throw new ArgumentOutOfRangeException(nameof(near), $"Clip planes must satisfy 0 < near < far (near {near}, far {far}).");
        float sy = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        float sx = sy / aspectRatio;
        float range = far - near;
        var m = new Matrix4x4();
        m.M11 = sx;
        m.M22 = sy;
        m.M33 = (far + near) / range;
        m.M34 = 1f;
        m.M43 = -2f * far * near / range;
        return m;
    }

    // ----- points and rays -----

    /// <summary>Half extents of the view at distance 1: (aspect·tan(fov/2), tan(fov/2)).</summary>
    private Vector2 UnitExtents()
    {
        float ty = MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector2(ty * aspect, ty);
    }

    /// <summary>World point → screen pixels (bottom-left origin); z = distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>World point → viewport (0..1 from the bottom left); z = distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var clip = Vector4.Transform(new Vector4(position, 1f), GetViewProjection(aspect));
        float w = clip.W;
        if (MathF.Abs(w) < 1e-20f) w = 1e-20f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, clip.W);
    }

    /// <summary>Viewport point (0..1 from the bottom left, z = distance in front of the camera) → world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var e = UnitExtents();
        float z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * e.X * z, (viewport.Y * 2f - 1f) * e.Y * z, z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>Screen pixels (bottom-left origin, z = distance in front of the camera) → world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through screen point (pixels, bottom-left origin; z ignored), pointing away from the camera.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0f));

    /// <summary>The ray from the near plane through viewport point (0..1 from the bottom left; z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var e = UnitExtents();
        var local = new Vector3((viewport.X * 2f - 1f) * e.X, (viewport.Y * 2f - 1f) * e.Y, 1f);
        var rot = transform.rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }
}
