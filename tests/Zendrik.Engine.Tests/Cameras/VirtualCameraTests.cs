/*
 * Steps virtual cameras, blends and dolly tracks through World.Frame and checks where the main
 * camera ends up. The CameraBrain beside the Camera picks the live virtual camera, by priority and
 * then by latest activation, and moves the camera from one view to the next with its blend
 * settings. MainCamera, VCam and Track build the scene, and Switch changes the view. The frame
 * that notices a switch shows the blend at its start, so tests run that frame by itself and count
 * the blend's time from the next one.
 */
using System;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

public class VirtualCameraTests
{
    /// <summary>
    /// At 60 frames a second the times checked fall on whole frames: 15 frames are 0.25 s, 30 are
    /// 0.5 s and 36 are 0.6 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    public VirtualCameraTests() => World.Reset();

    private static (Camera cam, CameraBrain brain) MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        return (cam, brain);
    }

    /// <summary>
    /// Builds a virtual camera at a fixed place. With active set to false it is switched off before
    /// the next frame, so it waits there until Switch turns it on.
    /// </summary>
    private static VirtualCamera VCam(string name, Vector3 pos, float fov = 60f, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var v = go.AddComponent<VirtualCamera>();
        v.fieldOfView = fov;
        go.SetActive(active);
        return v;
    }

    /// <summary>Switches the way the game's camera controller does: the old view off, the blend set, the new view on.</summary>
    private static void Switch(CameraBrain brain, VirtualCamera? from, VirtualCamera to, CameraBlendStyle style, float seconds)
    {
        // Off comes before on so that the same camera can be passed as both from and to and still
        // count as newly activated. A null from means that there was no earlier view.
        from?.gameObject.SetActive(false);
        // The blend has to be in place before the next frame, when the brain starts it. The custom
        // curve is t³, which gives 0.125 at half time.
        brain.m_DefaultBlend = new CameraBlendDefinition(style, seconds, style == CameraBlendStyle.Custom ? t => t * t * t : null);
        to.gameObject.SetActive(true);
    }

    /// <summary>
    /// The weight is the new view's share of the mix at half time. In and out styles mirror each
    /// other, so their weights add up to 1: 0.375 with 0.625 and 0.25 with 0.75. A cut is complete
    /// at once, hence 1.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.5f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.5f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.375f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.625f)]
    [InlineData(CameraBlendStyle.HardIn, 0.25f)]
    [InlineData(CameraBlendStyle.HardOut, 0.75f)]
    [InlineData(CameraBlendStyle.Custom, 0.125f)]
    [InlineData(CameraBlendStyle.Cut, 1f)]
    public void HalfWayThroughABlendSitsAtTheStyleCurve(CameraBlendStyle style, float weightAtHalf)
    {
        var (cam, brain) = MainCamera();
        var a = VCam("A", new Vector3(0, 0, -10), 40f);
        var b = VCam("B", new Vector3(20, 4, -10), 80f, active: false);
        // One frame makes A the live view; without it the switch would have no earlier virtual
        // camera to blend from.
        World.Frame(Dt);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(a.transform.position, cam.transform.position); // the first view is taken as it is

        Switch(brain, a, b, style, 0.5f);
        World.Frame(Dt); // the switch frame: the blend starts here
        // 15 frames are 0.25 s, half of the 0.5 s blend.
        for (int i = 0; i < 15; i++) World.Frame(Dt);

        // With Custom, for example, the weight 0.125 puts the camera at (2.5, 0.5, -10) with a
        // field of view of 45.
        var expected = Vector3.Lerp(a.transform.position, b.transform.position, weightAtHalf);
        Assert.True(Vector3.Distance(expected, cam.transform.position) < 2e-3f, $"{style}: at {cam.transform.position}, expected {expected}");
        Assert.Equal(40f + 40f * weightAtHalf, cam.fieldOfView, 1);
        Assert.Same(b, brain.ActiveVirtualCamera);
        // A cut leaves no active blend, so the checks that read ActiveBlend must not be reached.
        if (style == CameraBlendStyle.Cut)
        {
            Assert.False(brain.IsBlending);
            return;
        }
        Assert.True(brain.IsBlending);
        Assert.Equal(0.5f, brain.ActiveBlend!.Progress, 2);
        // The outgoing view is still reported as CamA although its object is already inactive.
        Assert.Same(a, brain.ActiveBlend.CamA);

        // The remaining 0.25 s is passed, after which the camera has to match B exactly, with no
        // rest of the blend left over.
        World.Advance(0.3f);
        Assert.False(brain.IsBlending);
        Assert.Null(brain.ActiveBlend);
        Assert.Equal(b.transform.position, cam.transform.position);
        Assert.Equal(80f, cam.fieldOfView);
    }

    [Fact]
    public void FirstSwitchOfASceneBlendsFromTheMainCamerasOwnPlacement()
    {
        var (cam, brain) = MainCamera();
        cam.transform.position = new Vector3(0, 5, 0);
        cam.transform.eulerAngles = new Vector3(0, 90, 0);
        var a = VCam("A", new Vector3(10, 5, 0), active: false);
        World.Advance(0.1f); // no live view: the camera stays put
        Assert.Equal(new Vector3(0, 5, 0), cam.transform.position);

        Switch(brain, null, a, CameraBlendStyle.Linear, 1f);
        World.Frame(Dt);
        // The blend starts at the main camera's own position, which takes the place of a missing
        // earlier view.
        Assert.Equal(new Vector3(0, 5, 0), cam.transform.position);
        // Half of a 1 s linear blend: x goes from 0 to 10 and has reached 5.
        for (int i = 0; i < 30; i++) World.Frame(Dt);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 0), cam.transform.position) < 1e-2f);
        // half-way in rotation too: from 90° of yaw to none
        Assert.Equal(45f, Mathf.ToEuler(cam.transform.rotation).Y, 0);
    }

    [Fact]
    public void ASwitchDuringABlendStartsFromWhereTheBlendHadGot()
    {
        var (cam, brain) = MainCamera();
        var a = VCam("A", new Vector3(0, 0, 0));
        var b = VCam("B", new Vector3(10, 0, 0), active: false);
        var c = VCam("C", new Vector3(10, 10, 0), active: false);
        World.Frame(Dt);
        // the exit blend of a task (0.8 s), and 0.6 s later the next task's 0.5 s blend
        Switch(brain, a, b, CameraBlendStyle.Linear, 0.8f);
        World.Frame(Dt);
        // 36 frames are 0.6 s of 0.8 s, three quarters of the way from x = 0 to x = 10, so 7.5.
        for (int i = 0; i < 36; i++) World.Frame(Dt);
        var mid = cam.transform.position;
        Assert.Equal(7.5f, mid.X, 1);
        Switch(brain, b, c, CameraBlendStyle.Linear, 0.5f);
        World.Frame(Dt);
        // The new blend begins at the point reached, not at B's own position, so the picture does
        // not jump, though CamA still names B.
        Assert.Equal(mid, cam.transform.position);
        Assert.Same(b, brain.ActiveBlend!.CamA);
        for (int i = 0; i < 15; i++) World.Frame(Dt);
        // The start stays fixed at mid: half of the 0.5 s blend later the camera is midway between
        // mid and C, at about (8.75, 5, 0).
        Assert.True(Vector3.Distance(Vector3.Lerp(mid, c.transform.position, 0.5f), cam.transform.position) < 1e-2f);
    }

    [Fact]
    public void ReactivatingTheLiveCameraBlendsToItselfAndSetNextBlendIsUsedOnce()
    {
        var (cam, brain) = MainCamera();
        var a = VCam("A", new Vector3(1, 2, 3));
        World.Frame(Dt);
        // The camera goes off and on again between two frames. The brain still has to see a new
        // activation and start a blend, even though both ends are the same place.
        Switch(brain, a, a, CameraBlendStyle.EaseInOut, 0.5f);
        World.Frame(Dt);
        Assert.True(brain.IsBlending);
        Assert.Equal(a.transform.position, cam.transform.position);

        var b = VCam("B", new Vector3(9, 9, 9), active: false);
        brain.m_DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
        // The one-time blend takes precedence over the 1 s default set just before it.
        brain.SetNextBlend(new CameraBlendDefinition(CameraBlendStyle.Cut, 0f));
        b.gameObject.SetActive(true);
        World.Frame(Dt);
        Assert.False(brain.IsBlending);
        Assert.Equal(b.transform.position, cam.transform.position);

        // A second activation shows that the cut was used up: this time the default blend runs,
        // with its duration of 1 s.
        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        World.Frame(Dt);
        Assert.True(brain.IsBlending);
        Assert.Equal(1f, brain.ActiveBlend!.Duration);
    }

    [Fact]
    public void HigherPriorityWinsOverLaterActivation()
    {
        var (cam, brain) = MainCamera();
        var high = VCam("high", new Vector3(5, 0, 0));
        // Set apart from the activation order on purpose: by order alone, the camera made next
        // would win.
        high.Priority = 20;
        var later = VCam("later", new Vector3(-5, 0, 0));
        World.Frame(Dt);
        Assert.Same(high, brain.ActiveVirtualCamera);
        Assert.True(high.IsLive);
        Assert.False(later.IsLive);
        // Disabling the component is enough to give up the view; its object stays active.
        high.enabled = false;
        // With a cut, the new position can be checked after a single frame.
        brain.m_DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0);
        World.Frame(Dt);
        Assert.Same(later, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(-5, 0, 0), cam.transform.position);
    }

    [Fact]
    public void LookAtTurnsTheViewAndFollowKeepsTheOffset()
    {
        var (cam, brain) = MainCamera();
        var target = new GameObject("target").transform;
        target.position = new Vector3(0, 0, 10);
        var v = VCam("v", Vector3.Zero);
        v.LookAt = target;
        v.Follow = target;
        v.m_FollowOffset = new Vector3(10, 0, 10);
        World.Frame(Dt);
        // The offset is added to the target's position: (0, 0, 10) + (10, 0, 10). The view
        // direction is then taken from this new place, as aiming from the camera's original
        // position would give (0, 0, 1).
        Assert.Equal(new Vector3(10, 0, 20), cam.transform.position);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-10, 0, -10)), cam.transform.forward) < 1e-4f);
    }

    /// <summary>
    /// Builds a track of five waypoints whose segments are 4, 2, 8 and 4 long, so a position in
    /// waypoint units cannot be mistaken for a distance. The object stands at x = 100, which shows
    /// that waypoints are local to it, and the third waypoint alone has a roll.
    /// </summary>
    private static DollyTrack Track(bool looped = false, bool smooth = false)
    {
        var go = new GameObject("track");
        go.transform.position = new Vector3(100, 0, 0);
        var t = go.AddComponent<DollyTrack>();
        t.m_Waypoints = new[]
        {
            new DollyTrack.Waypoint(new Vector3(0, 0, 0)),
            new DollyTrack.Waypoint(new Vector3(4, 0, 0)),
            new DollyTrack.Waypoint(new Vector3(4, 2, 0), 30f),
            new DollyTrack.Waypoint(new Vector3(4, 2, 8)),
            new DollyTrack.Waypoint(new Vector3(0, 2, 8)),
        };
        t.m_Looped = looped;
        t.m_Smooth = smooth;
        return t;
    }

    /// <summary>
    /// The whole part picks the segment and the fraction the place within it: 2.5 is midway between
    /// waypoints 2 and 3, (4, 2, 4). An open track ends at 4, so 5 and 99 give the last waypoint
    /// and -1 the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 4f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0f, 0f)]
    [InlineData(2.5f, 4f, 2f, 4f)]
    [InlineData(3.75f, 1f, 2f, 8f)]
    [InlineData(4f, 0f, 2f, 8f)]
    [InlineData(5f, 0f, 2f, 8f)]
    [InlineData(99f, 0f, 2f, 8f)]
    [InlineData(-1f, 0f, 0f, 0f)]
    public void OpenTrackPositionsAreInWaypointUnitsAndClampAtTheEnds(float pos, float x, float y, float z)
    {
        var t = Track();
        Assert.Equal(new Vector3(100 + x, y, z), t.EvaluatePosition(pos));
    }

    [Fact]
    public void LoopedTrackWrapsAndSmoothTrackPassesThroughItsWaypoints()
    {
        var loop = Track(looped: true);
        // The closing segment adds one unit, so five waypoints give a length of 5 and not 4.
        Assert.Equal(5f, loop.MaxPos);
        Assert.Equal(new Vector3(100, 1, 4), loop.EvaluatePosition(4.5f)); // the closing segment back to the first waypoint
        // Positions wrap by that length in both directions: 6.25 - 5 = 1.25, and -0.5 + 5 = 4.5.
        Assert.Equal(loop.EvaluatePosition(1.25f), loop.EvaluatePosition(6.25f));
        Assert.Equal(loop.EvaluatePosition(4.5f), loop.EvaluatePosition(-0.5f));

        var smooth = Track(smooth: true);
        for (int i = 0; i < 5; i++)
            Assert.True(Vector3.Distance(Track().EvaluatePosition(i), smooth.EvaluatePosition(i)) < 1e-5f);
        // Between waypoints the smooth curve leaves the straight segment; it meets the plain track
        // at the whole positions checked above.
        Assert.NotEqual(Track().EvaluatePosition(1.5f), smooth.EvaluatePosition(1.5f));
        // Roll is blended like position: 30 at waypoint 2 and 0 at waypoint 3 give 15 midway.
        Assert.Equal(15f, Track().EvaluateRoll(2.5f));

        // A track without waypoints answers with its own position instead of failing.
        var empty = new GameObject("empty").AddComponent<DollyTrack>();
        empty.transform.position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), empty.EvaluatePosition(3f));
    }

    [Fact]
    public void DollyCameraRidesItsTrackAndTheMainCameraFollows()
    {
        var (cam, brain) = MainCamera();
        var track = Track();
        var v = VCam("dolly", Vector3.Zero);
        v.m_Path = track;
        // the scrape task's start: the middle of a 5-waypoint track in integer division
        v.m_PathPosition = track.WaypointCount / 2;
        World.Frame(Dt);
        // Position 2 is the waypoint (4, 2, 0), moved by the track's 100 in x. The path also moves
        // the virtual camera's own transform, not just the main camera.
        Assert.Equal(new Vector3(104, 2, 0), v.transform.position);
        Assert.Equal(v.transform.position, cam.transform.position);
        v.m_PathPosition = 2.5f;
        World.Frame(Dt);
        Assert.Equal(new Vector3(104, 2, 4), cam.transform.position);
    }

    [Fact]
    public void ClonedCameraRigKeepsItsTrackInsideTheClone()
    {
        var root = GameObject.CreateTemplate("rig");
        var trackGo = new GameObject("track", root.transform);
        var track = trackGo.AddComponent<DollyTrack>();
        track.m_Waypoints = new[] { new DollyTrack.Waypoint(Vector3.Zero), new DollyTrack.Waypoint(new Vector3(0, 0, 10)) };
        var vcamGo = new GameObject("vcam", root.transform);
        var v = vcamGo.AddComponent<VirtualCamera>();
        // The path points to a sibling inside the template, so cloning has to redirect it to the
        // copy of the track.
        v.m_Path = track;
        v.m_PathPosition = 0.5f;

        var (cam, _) = MainCamera();
        var clone = EngineObject.Instantiate(root);
        // Moved after cloning, so y = 50 below is reached only by riding the clone's track; the
        // template's track would leave the camera at y = 0.
        clone.transform.position = new Vector3(0, 50, 0);
        World.Frame(Dt);
        var cv = clone.GetComponentInChildren<VirtualCamera>()!;
        Assert.NotSame(track, cv.m_Path);
        Assert.Equal(new Vector3(0, 50, 5), cam.transform.position);
    }
}
