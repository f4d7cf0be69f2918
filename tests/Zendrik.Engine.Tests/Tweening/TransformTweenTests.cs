/*
 * Checks the tween extension methods on transforms: rotation modes, moves, scales, shakes,
 * punches, anchored positions and look-at. A test makes its objects, starts tweens on them, moves
 * the simulated clock with World, and reads the transform back. Rotations are compared by the
 * angle between quaternions, because different Euler angles can describe the same orientation.
 * Final checks come slightly after the duration in most tests, so that the last frame has surely
 * run.
 */
using System;
using System.Numerics;
using Xunit;
using Zendrik.Engine.Tweening;

namespace Zendrik.Engine.Tests;

public class TransformTweenTests
{
    private const float Dt = 1f / 60f;

    public TransformTweenTests() => World.Reset();

    /// <summary>
    /// The angle lies between 0 and 180 degrees, so a full turn reads as 0 and a half turn as 180,
    /// whatever the axis.
    /// </summary>
    private static float AngleFromIdentity(Quaternion q) => Mathf.Angle(Quaternion.Identity, q);

    /// <summary>
    /// The 360 degrees are really travelled: 90 after a quarter of the 0.4 s, 180 after half, and
    /// back at the start orientation at the end. The dot product with world up is -1 at half time
    /// only if the object is upside down, which a turn about y would not cause.
    /// </summary>
    [Fact]
    public void A_full_turn_beyond_360_passes_through_180_at_half_time()
    {
        var tr = new GameObject("pivot").transform;
        tr.DOLocalRotate(new Vector3(360, 0, 0), 0.4f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        World.Advance(0.1f);
        Assert.InRange(Mathf.Angle(Mathf.Euler(90, 0, 0), tr.localRotation), 0f, 0.5f);
        World.Advance(0.1f);
        Assert.InRange(AngleFromIdentity(tr.localRotation), 179.5f, 180f);
        // turning about x the whole time
        Assert.InRange(MathF.Abs(Vector3.Dot(tr.up, Vector3.UnitY) + 1f), 0f, 1e-3f);
        World.Advance(0.25f);
        Assert.InRange(AngleFromIdentity(tr.localRotation), 0f, 0.05f);
    }

    [Fact]
    public void The_shortest_way_does_not_turn_for_a_full_turn_and_halves_a_quarter_turn()
    {
        var full = new GameObject("a").transform;
        // No mode is given, and the default goes the shortest way: 360 degrees is the same
        // orientation as 0, so nothing should move.
        full.DOLocalRotate(new Vector3(360, 0, 0), 0.4f).SetEase(Ease.Linear);
        var quarter = new GameObject("b").transform;
        quarter.localEulerAngles = new Vector3(0, 90, 0);
        quarter.DOLocalRotate(Vector3.Zero, 0.5f, RotateMode.Fast).SetEase(Ease.Linear);
        // Half of the quarter's 0.5 s, hence 45 of its 90 degrees.
        World.Advance(0.25f);
        Assert.InRange(AngleFromIdentity(full.localRotation), 0f, 0.05f);
        Assert.InRange(Mathf.Angle(Mathf.Euler(0, 45, 0), quarter.localRotation), 0f, 0.1f);
        World.Advance(0.3f);
        Assert.InRange(AngleFromIdentity(quarter.localRotation), 0f, 0.05f);
    }

    [Fact]
    public void World_rotation_of_a_child_and_axis_add_modes()
    {
        var parent = new GameObject("parent").transform;
        parent.localRotation = Mathf.Euler(0, 90, 0);
        var child = new GameObject("child", parent).transform;
        // The target is a world angle. Under a parent turned by 90 degrees, a world rotation of
        // 180 must leave a local one of 90.
        child.DORotate(new Vector3(0, 180, 0), 1f).SetEase(Ease.Linear);
        var spinner = new GameObject("spin").transform;
        spinner.DORotate(new Vector3(0, 0, 720), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        // A quarter of 720 degrees is 180. The spinner ends after two full turns, where it looks
        // unrotated again.
        World.Advance(0.25f);
        Assert.InRange(AngleFromIdentity(spinner.rotation), 179.5f, 180f);
        World.Advance(0.8f);
        Assert.InRange(Mathf.Angle(Mathf.Euler(0, 180, 0), child.rotation), 0f, 0.05f);
        Assert.InRange(Mathf.Angle(Mathf.Euler(0, 90, 0), child.localRotation), 0f, 0.05f);
        Assert.InRange(AngleFromIdentity(spinner.rotation), 0f, 0.05f);
    }

    [Fact]
    public void Endless_yoyo_rotation_swings_between_the_two_angles()
    {
        var tr = new GameObject("showcase").transform;
        tr.localEulerAngles = new Vector3(0, 20, 0);
        tr.DOLocalRotate(new Vector3(0, -20, 0), 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // Half way through the second, backward round. In-out sine is at 0.5 there, so the angle
        // is midway between 20 and -20; at 2 s it is back at 20.
        World.Advance(1.5f);
        Assert.InRange(AngleFromIdentity(tr.localRotation), 0f, 0.1f);
        World.Advance(0.5f);
        Assert.InRange(Mathf.Angle(Mathf.Euler(0, 20, 0), tr.localRotation), 0f, 0.1f);
        Assert.True(Tweens.IsTweening(tr));
    }

    [Fact]
    public void Moves_and_scales_per_axis_leave_the_other_axes_alone()
    {
        var parent = new GameObject("p").transform;
        // The parent's offset separates local from world space: a local move that wrote world
        // values would show up in x.
        parent.localPosition = new Vector3(10, 0, 0);
        var tr = new GameObject("t", parent).transform;
        tr.localPosition = new Vector3(1, 2, 3);
        tr.localScale = new Vector3(1, 2, 3);
        tr.DOLocalMoveZ(-5f, 0.5f);
        tr.DOScaleX(4f, 0.5f);
        var world = new GameObject("w").transform;
        world.DOMove(new Vector3(3, 3, 3), 0.5f);
        // Begins 0.1 s after the full move has ended, so it starts from (3, 3, 3) and the two
        // don't write the position at the same time.
        world.DOMoveY(-1f, 0.5f).SetDelay(0.6f);
        World.Advance(1.2f);
        Assert.Equal(new Vector3(1, 2, -5), tr.localPosition);
        Assert.Equal(new Vector3(4, 2, 3), tr.localScale);
        Assert.Equal(new Vector3(3, -1, 3), world.position);
    }

    [Fact]
    public void Scale_shake_stays_within_its_strength_and_ends_at_the_original_scale()
    {
        var tr = new GameObject("cube").transform;
        tr.localScale = new Vector3(1.5f);
        bool done = false;
        tr.DOShakeScale(0.5f, 0.02f, 10, 30f, true).OnComplete(() => done = true);
        float maxDeviation = 0f, early = 0f, late = 0f;
        // 30 frames of 1/60 s are exactly the 0.5 s duration, so the last pass must complete the
        // shake.
        for (int i = 0; i < 30; i++)
        {
            World.Frame(Dt);
            float dev = (tr.localScale - new Vector3(1.5f)).Length();
            maxDeviation = MathF.Max(maxDeviation, dev);
            // Compares the peak of the first ten frames with that of frames 20 to 28. The final
            // frame is left out because the scale is back at its original there.
            if (i < 10) early = MathF.Max(early, dev);
            else if (i >= 20 && i < 29) late = MathF.Max(late, dev);
        }
        Assert.True(done);
        Assert.Equal(new Vector3(1.5f), tr.localScale);
        // The strength applies per axis, so the vector may reach 0.02 * sqrt(3), about 0.035. The
        // lower bound proves that the scale moved at all.
        Assert.InRange(maxDeviation, 0.002f, 0.02f * MathF.Sqrt(3f) + 1e-5f);
        Assert.True(late < early, $"a fading shake should calm down (early {early}, late {late})");
    }

    [Fact]
    public void Position_shake_and_punch_return_to_the_start()
    {
        var a = new GameObject("a").transform;
        a.localPosition = new Vector3(1, 2, 3);
        a.DOShakePosition(0.3f, new Vector3(1, 1, 0), 20, 90f, fadeOut: false);
        var b = new GameObject("b").transform;
        b.DOPunchScale(new Vector3(0.5f), 0.4f, 8, 0.5f);
        World.Advance(0.15f);
        Assert.Equal(3f, a.localPosition.Z);          // no strength along z
        Assert.NotEqual(new Vector3(1, 2, 3), a.localPosition);
        // Now at 0.45 s, past both the 0.3 s shake and the 0.4 s punch; the exact comparison
        // allows no leftover offset.
        World.Advance(0.3f);
        Assert.Equal(new Vector3(1, 2, 3), a.localPosition);
        Assert.Equal(Vector3.One, b.localScale);
    }

    [Fact]
    public void Anchored_position_tweens()
    {
        var canvas = new GameObject("canvas", null, ui: true);
        var panel = new GameObject("panel", canvas.transform, ui: true);
        var rt = (RectTransform)panel.transform;
        rt.anchoredPosition = new Vector2(5, -130);
        // Two tweens share one anchoredPosition and overlap in time, so each may write only its
        // own axis; otherwise one would undo the other.
        rt.DOAnchorPosY(40f, 0.5f).SetEase(Ease.OutBack);
        rt.DOAnchorPosX(0f, 0.3f).SetEase(Ease.InOutSine);
        World.Advance(0.6f);
        Assert.Equal(new Vector2(0, 40), rt.anchoredPosition);
    }

    [Fact]
    public void Look_at_turns_towards_the_point_from_where_the_object_is_when_it_starts()
    {
        var tr = new GameObject("eye").transform;
        tr.DOLookAt(new Vector3(10, 0, 0), 0.5f).SetDelay(0.2f);
        tr.position = new Vector3(0, 0, 0);
        // Covers the 0.2 s delay and the 0.5 s turn. A dot product of 1 means that the object
        // faces along +x.
        World.Advance(0.8f);
        Assert.InRange(Vector3.Dot(tr.forward, Vector3.UnitX), 0.9999f, 1.0001f);
    }
}
