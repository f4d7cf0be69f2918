/*
 * Checks how CameraController gathers the virtual cameras below it, keeps one of them switched on,
 * and hands the blend style and time to the CameraBrain on the main camera. The tests build a rig
 * with TestScenes and run one frame before they switch cameras. ActivateCamera changes the active
 * camera and the default blend at once, while the blend itself is read from the brain after a
 * further frame. The last test drives the same path through the tasks of a level.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class CameraControllerTests
{
    /// <summary>
    /// Looked up anew at each use, so it follows the main camera of the current GameWorld; it fails
    /// if the scene has no main camera.
    /// </summary>
    private static CameraBrain Brain => Camera.main!.GetComponent<CameraBrain>()!;

    [Fact]
    public void Cameras_are_gathered_before_the_first_frame_and_all_switched_off()
    {
        using var w = new GameWorld();
        var controller = TestScenes.CameraRig();
        // A second camera for a slot the rig already fills, inactive before the first frame.
        // Gathering has to leave it out, or the type list below would hold GameplayVCam_2 twice.
        var off = TestScenes.VirtualCamera(controller.transform, CameraTypes.GameplayVCam_2, Vector3.Zero);
        off.name = "Off";
        off.gameObject.SetActive(false);
        Assert.Same(controller, CameraController.instance);
        World.Frame(0.02f);

        // Compares order as well as content: one camera for each enum value, in the order of the
        // enum.
        Assert.Equal(Enum.GetValues<CameraTypes>(), controller.Cameras.Select(c => c.Type));
        Assert.DoesNotContain(off, controller.Cameras);
        Assert.All(controller.Cameras, c => Assert.False(c.gameObject.activeSelf));
        Assert.Null(controller.activeCamera);
        Assert.Null(Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_switch_sets_the_default_blend_and_leaves_exactly_one_camera_live()
    {
        using var w = new GameWorld();
        var controller = TestScenes.CameraRig();
        World.Frame(0.02f);
        // Taken before the switch, because the blend moves the main camera and its starting point
        // could not be read afterwards.
        var mainPose = Camera.main!.transform.position;

        controller.ActivateCamera(CameraTypes.GameplayVCam_1, CameraBlendStyle.EaseInOut, 0.5f);
        Assert.Equal(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.5f).m_Time, Brain.m_DefaultBlend.m_Time);
        Assert.Equal(CameraBlendStyle.EaseInOut, Brain.m_DefaultBlend.m_Style);
        Assert.Equal(CameraTypes.GameplayVCam_1, controller.activeCamera!.Type);
        Assert.Single(controller.Cameras, c => c.gameObject.activeSelf);

        World.Frame(0.02f);
        // the first switch blends from the main camera's own placement
        var blend = Brain.ActiveBlend!;
        Assert.Equal(mainPose, blend.FromPose.position);
        Assert.Equal(0.5f, blend.Duration);
        // 0.6 s is longer than the 0.5 s blend, so the main camera must have arrived exactly at
        // the placement of the first gameplay slot.
        World.Advance(0.6f);
        Assert.False(Brain.IsBlending);
        Assert.Equal(new Vector3(1, 1, -10), Camera.main.transform.position);

        controller.ActivateCamera(CameraTypes.LevelCompleteUI, CameraBlendStyle.Linear, 0.3f);
        Assert.Single(controller.Cameras, c => c.gameObject.activeSelf);
        Assert.False(controller.GetCameraWith(CameraTypes.GameplayVCam_1)!.gameObject.activeSelf);
        World.Frame(0.02f);
        Assert.Equal(0.3f, Brain.ActiveBlend!.Duration);
        Assert.Equal(CameraBlendStyle.Linear, Brain.ActiveBlend.Definition.m_Style);
    }

    [Fact]
    public void Task_exit_blend_is_cut_short_by_the_next_task_load()
    {
        using var w = new GameWorld();
        var controller = TestScenes.CameraRig();
        World.Frame(0.02f);
        controller.ActivateCamera(CameraTypes.GameplayVCam_1, CameraBlendStyle.EaseInOut, 0.5f);
        // Lets the 0.5 s blend run out, so the next one starts from a camera at rest at x = 1.
        World.Advance(1f);

        controller.ActivateCamera(CameraTypes.GameplayVCam_2, CameraBlendStyle.EaseInOut, 0.8f); // unload
        // Only 0.6 s of the 0.8 s have passed, so the camera must still be on its way; the range
        // below leaves out both ends, x = 1 and x = 2.
        World.Advance(0.6f);
        Assert.True(Brain.IsBlending);
        var midway = Camera.main!.transform.position;
        Assert.InRange(midway.X, 1.01f, 1.99f);

        controller.ActivateCamera(CameraTypes.GameplayVCam_3, CameraBlendStyle.EaseInOut, 0.5f); // next load
        World.Frame(1f / 60f);
        // the new blend starts from where the unfinished one had got to
        Assert.Equal(0.5f, Brain.ActiveBlend!.Duration);
        // The tolerance allows for the one frame that runs between reading the midway position and
        // reading the new blend.
        Assert.InRange(Brain.ActiveBlend.FromPose.position.X, midway.X - 0.05f, midway.X + 0.05f);
        World.Advance(0.6f);
        Assert.Equal(new Vector3(3, 1, -10), Camera.main.transform.position);
    }

    [Fact]
    public void Slot_lookup_takes_the_first_camera_and_a_missing_slot_is_a_clear_error()
    {
        using var w = new GameWorld();
        TestScenes.MainCamera();
        var go = new GameObject("Cameras");
        var controller = go.AddComponent<CameraController>();
        var first = TestScenes.VirtualCamera(go.transform, CameraTypes.GameplayVCam_1, Vector3.Zero);
        // Same slot as the camera before it but at another place; the lookup must return the one
        // that was added first.
        TestScenes.VirtualCamera(go.transform, CameraTypes.GameplayVCam_1, Vector3.One);
        World.Frame(0.02f);

        Assert.Same(first, controller.GetCameraWith(CameraTypes.GameplayVCam_1));
        // A lookup of an empty slot just gives null, whereas activating it throws and names the
        // slot.
        Assert.Null(controller.GetCameraWith(CameraTypes.HomeUI));
        var e = Assert.Throws<InvalidOperationException>(() =>
            controller.ActivateCamera(CameraTypes.HomeUI, CameraBlendStyle.EaseInOut, 0.5f));
        Assert.Contains("HomeUI", e.Message);
    }

    [Fact]
    public void Activating_the_live_slot_again_switches_it_off_and_on()
    {
        using var w = new GameWorld();
        var controller = TestScenes.CameraRig();
        World.Frame(0.02f);
        controller.ActivateCamera(CameraTypes.GameplayVCam_4, CameraBlendStyle.EaseInOut, 0.5f);
        World.Advance(1f);
        // The old and the new camera are the same object here. Switching the old one off after
        // switching the new one on would leave the slot dark, so the order inside ActivateCamera
        // matters.
        controller.ActivateCamera(CameraTypes.GameplayVCam_4, CameraBlendStyle.EaseInOut, 0.5f);
        Assert.True(controller.activeCamera!.gameObject.activeSelf);
        World.Frame(0.02f);
        Assert.Same(controller.activeCamera.GetComponent<VirtualCamera>(), Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Tasks_blend_in_on_load_and_out_on_unload()
    {
        using var w = new GameWorld();
        var controller = LevelTests.Scene();
        var root = LevelTests.Template(0.5f, 0.5f);
        var tasks = root.GetComponentsInChildren<ProbeTask>();
        // The slots are set on the template before OnLevelSelect, and the level that is then
        // played must use them.
        tasks[0].CameraType = CameraTypes.GameplayVCam_1;
        tasks[0].ExitCamera = CameraTypes.GameplayVCam_2;
        tasks[1].CameraType = CameraTypes.GameplayVCam_3;
        tasks[1].ExitCamera = CameraTypes.LevelCompleteUI;
        controller.OnLevelSelect(root.GetComponent<Level>()!, 1);
        var level = controller.currentPlayingLevel!;
        var cams = CameraController.instance!;

        level.StartPlaying();
        Assert.Equal(CameraTypes.GameplayVCam_1, cams.activeCamera!.Type);
        Assert.Equal(0.5f, Brain.m_DefaultBlend.m_Time);
        World.Advance(0.3f);
        ((ProbeTask)level.currentPlayingTask!).TaskComplete();
        // Completing the task switches to its exit camera within the same call, with the longer
        // blend of 0.8 s.
        Assert.Equal(CameraTypes.GameplayVCam_2, cams.activeCamera!.Type);
        Assert.Equal(0.8f, Brain.m_DefaultBlend.m_Time);
        // After 0.7 s the second task has loaded and asked for its own camera with 0.5 s, so the
        // 0.8 s exit blend never gets to its end.
        World.Advance(0.7f);
        Assert.Equal(CameraTypes.GameplayVCam_3, cams.activeCamera!.Type);
        Assert.Equal(0.5f, Brain.m_DefaultBlend.m_Time);
        Assert.Equal(CameraBlendStyle.EaseInOut, Brain.m_DefaultBlend.m_Style);
    }
}
