/*
 * Checks how cameras map between world, viewport and screen, which camera counts as the main one,
 * how a gradient sky is evaluated and how render requests are kept. The projection tests compare
 * the point methods with the view-projection matrix and with their own inverses, so a changed
 * sign, axis or depth range shows as a disagreement. MakeCamera builds the posed cameras, tagged
 * MainCamera unless told otherwise. Each test starts from World.Reset. A camera's aspect follows
 * the Screen size, so tests that expect exact pixels call Screen.SetSize first.
 */
using System;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

public class CameraTests
{
    public CameraTests() => World.Reset();

    /// <summary>
    /// A render target reduced to its size, which is what aspect and the pixel mapping are tested
    /// against.
    /// </summary>
    private sealed class Target : ICameraTarget
    {
        public int width { get; init; }
        public int height { get; init; }
    }

    private static Camera MakeCamera(Vector3 pos, Vector3 euler, string tag = "MainCamera")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Removes the part of v that lies along the ray and measures what is left. This needs a
    /// direction of unit length, and it measures to the endless line, so a point behind the origin
    /// can also give 0.
    /// </summary>
    private static float DistanceToRay(Ray r, Vector3 p)
    {
        var v = p - r.origin;
        return (v - r.direction * Vector3.Dot(v, r.direction)).Length();
    }

    /// <summary>
    /// The poses go from no rotation, through pitch alone, to a turn about all three axes with a
    /// landscape screen.
    /// </summary>
    public static TheoryData<Vector3, Vector3, int, int> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 720, 1280 },
        { new Vector3(0, 10, -20), new Vector3(30, 0, 0), 720, 1280 },
        { new Vector3(3, -2, 5), new Vector3(-15, 120, 10), 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldToScreenAgreesWithTheMatricesAndRaysGoBackThroughThePoint(Vector3 pos, Vector3 euler, int w, int h)
    {
        Screen.SetSize(w, h);
        var cam = MakeCamera(pos, euler);
        cam.fieldOfView = 50f;
        var vp = cam.GetViewProjection(cam.aspect);
        // The fixed seed gives the same points on every run, so a failure can be repeated.
        var rnd = new System.Random(3);
        for (int i = 0; i < 50; i++)
        {
            // points in front of the camera, some near the edges of the view
            var local = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, 1) * (1 + (float)rnd.NextDouble() * 40);
            // After the scaling, x and y are at most 0.4 of the depth. Half the view's height at
            // 50° is tan 25° ≈ 0.47 of the depth, so points stay inside vertically; on the 720 by
            // 1280 screen half the width is about 0.26, so some lie beyond the sides and must
            // still map correctly.
            var p = cam.transform.TransformPoint(local * new Vector3(0.4f, 0.4f, 1));
            var s = cam.WorldToScreenPoint(p);

            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            // Dividing by W gives -1 to 1, which is stretched to 0 to w and 0 to h. Y is not
            // flipped: screen y grows upwards.
            var fromMatrix = new Vector2((clip.X / clip.W + 1) / 2 * w, (clip.Y / clip.W + 1) / 2 * h);
            Assert.True(Vector2.Distance(fromMatrix, new Vector2(s.X, s.Y)) < 1e-2f);
            // The z of a screen point is the depth along the camera's forward axis, not the
            // straight distance to the point.
            Assert.Equal(Vector3.Dot(p - pos, cam.transform.forward), s.Z, 3);

            var ray = cam.ScreenPointToRay(s);
            Assert.True(DistanceToRay(ray, p) < 1e-3f * s.Z, $"ray misses the point by {DistanceToRay(ray, p)}");
            // DistanceToRay would accept a point behind the origin, so the direction is checked
            // separately.
            Assert.True(Vector3.Dot(p - ray.origin, ray.direction) > 0);

            var back = cam.ScreenToWorldPoint(s);
            // The tolerance grows with depth, as an angular error does.
            Assert.True(Vector3.Distance(back, p) < 1e-3f * s.Z);
        }
    }

    [Fact]
    public void CentreRayIsForwardFromTheNearPlaneAndDepthSpansMinusOneToOne()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(20, 45, 0));
        var ray = cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        Assert.True(Vector3.Distance(cam.transform.forward, ray.direction) < 1e-5f);
        // Rays start on the near plane, not at the camera's position.
        Assert.True(Vector3.Distance(cam.transform.position + cam.transform.forward * cam.nearClipPlane, ray.origin) < 1e-4f);

        var vp = cam.GetViewProjection(cam.aspect);
        // Depth after the division runs from -1 at the near plane to 1 at the far plane, while W
        // keeps the distance d itself.
        foreach (var (d, ndcZ) in new[] { (cam.nearClipPlane, -1f), (cam.farClipPlane, 1f) })
        {
            var c = Vector4.Transform(new Vector4(cam.transform.position + cam.transform.forward * d, 1), vp);
            Assert.Equal(ndcZ, c.Z / c.W, 4);
            Assert.Equal(0f, c.X / c.W, 4);
            Assert.Equal(d, c.W, 2);
        }
    }

    [Fact]
    public void RightAndUpInTheWorldAreRightAndUpOnScreen()
    {
        Screen.SetSize(800, 600);
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(new Vector3(400, 300, 10), centre);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 400);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 300);
        // fov 60: the top edge at distance 10 is 10·tan 30° above the axis
        var top = cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 0));
        Assert.Equal(600f, top.Y, 2);
        // The middle of the viewport at depth 10, seen from z = -10, is the world origin.
        Assert.Equal(new Vector3(0, 0, -10 + 10), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10)));
    }

    [Fact]
    public void AspectFollowsScreenThenTargetUnlessSet()
    {
        Screen.SetSize(720, 1280);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(720f / 1280f, cam.aspect, 5);
        // A target's size takes over from the screen's: 512 / 256 = 2, and screen points are now
        // in the target's pixels, with the centre at (256, 128).
        cam.targetTexture = new Target { width = 512, height = 256 };
        Assert.Equal(2f, cam.aspect);
        Assert.Equal((512, 256), (cam.pixelWidth, cam.pixelHeight));
        Assert.Equal(new Vector3(256, 128, 10), Round(cam.WorldToScreenPoint(new Vector3(0, 0, 10))));
        cam.aspect = 1.5f;
        Assert.Equal(1.5f, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(2f, cam.aspect);
        // Values that give no usable projection are refused: an aspect of 0, a near plane (5)
        // beyond the far one (1), and a field of view of 180°, whose half-angle has no finite
        // tangent.
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.aspect = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Camera.Perspective(60, 1, 5, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Camera.Perspective(180, 1, 0.1f, 1));
    }

    /// <summary>
    /// Drops rounding noise beyond three decimals so that whole vectors can be compared for
    /// equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void MainIsTheEnabledActiveCameraTaggedMainCamera()
    {
        Assert.Null(Camera.main);
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, "Untagged");
        Assert.Null(Camera.main);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.main);
        // The enabled flag and the active state are switched off and on in turn, since either
        // alone must remove the camera from main.
        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        main.gameObject.SetActive(true);
        Assert.Same(main, Camera.main);
        EngineObject.DestroyImmediate(main.gameObject);
        Assert.Null(Camera.main);

        other.depth = 5;
        var low = MakeCamera(Vector3.Zero, Vector3.Zero, "Untagged");
        low.depth = -1;
        // The list is ordered by depth, lowest first: low comes before other although it was
        // created later. The destroyed camera is gone from it.
        Assert.Equal(new[] { low, other }, Camera.allCameras);
    }

    [Fact]
    public void GradientSkyKeysAndEvaluation()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Null(cam.gradientSky);
        var sky = cam.gameObject.AddComponent<GradientSky>();
        Assert.Same(sky, cam.gradientSky);
        sky.bottomColor = Color.red;
        sky.topColor = Color.blue;
        Assert.Equal(Color.red, sky.ColorAt(0));
        Assert.Equal(Color.blue, sky.ColorAt(1));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), sky.ColorAt(0.5f));

        // the game's way: rewrite the first two keys, keep any further ones
        sky.gradient.colorKeys = new[] { new GradientColorKey(Color.white, 0), new GradientColorKey(Color.black, 0.5f), new GradientColorKey(Color.green, 1) };
        var keys = sky.gradient.colorKeys;
        keys[0] = new GradientColorKey(Color.red, 0);
        keys[1] = new GradientColorKey(Color.blue, 1);
        sky.gradient.colorKeys = keys;
        Assert.Equal(3, sky.gradient.colorKeys.Length);
        Assert.Equal(Color.red, sky.ColorAt(0));
        // Two keys now sit at time 1: blue in the second slot and the older green in the third.
        // topColor reads the second key, not the last.
        Assert.Equal(Color.blue, sky.topColor);

        sky.gradient.alphaKeys = new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 1) };
        // Alpha has its own keys: 0 at the bottom to 1 at the top gives 0.25 a quarter of the way
        // up, whatever the colour keys are.
        Assert.Equal(0.25f, sky.ColorAt(0.25f).a, 5);
        // A gradient needs at least one colour key, and a key time of 2 lies outside the range 0
        // to 1.
        Assert.Throws<ArgumentException>(() => sky.gradient.colorKeys = Array.Empty<GradientColorKey>());
        Assert.Throws<ArgumentOutOfRangeException>(() => sky.gradient.colorKeys = new[] { new GradientColorKey(Color.red, 2) });
    }
}

public class CameraRenderRequestTests
{
    public CameraRenderRequestTests() => World.Reset();

    [Fact]
    public void RenderRequestsAreKeptOnceUntilClearedAndDroppedWithTheCamera()
    {
        var a = new GameObject("a").AddComponent<Camera>();
        var b = new GameObject("b").AddComponent<Camera>();
        b.enabled = false; // a disabled camera still renders on request
        b.Render();
        a.Render();
        b.Render();
        // Requests keep the order in which they were first made, so the second call on b neither
        // adds an entry nor moves b behind a.
        Assert.Equal(new[] { b, a }, Camera.renderRequests);
        Camera.ClearRenderRequests();
        Assert.Empty(Camera.renderRequests);
        a.Render();
        // Destroying the camera removes its pending request, so a renderer reading the list does
        // not meet a dead camera.
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Empty(Camera.renderRequests);
    }
}
