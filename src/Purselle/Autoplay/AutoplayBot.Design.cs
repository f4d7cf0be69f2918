/*
 * Plans the moves for colour and art-piece tasks by filling the gesture queue that BeforeFrame
 * plays back over the following frames. Targets come from TaskTargets.
 */
using System;
using System.Numerics;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Autoplay;

/// <summary>The design tasks that are not sweeps: colour taps and piece drags.</summary>
public sealed partial class AutoplayBot
{
    /// <summary>Plans a tap or a drag for the tasks that need one; false leaves the task to the sweep.</summary>
    private bool PlanDesignMove(Task task)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        switch (task)
        {
            case ScrapBaseColorTask colour:
                // True without a target means no move now: the sweep is held back and the next
                // frame asks again.
                if (!TaskTargets.NextColourTap(colour, out var screen, out var world, out bool onScreen)) return true;
                var at = onScreen ? screen : ToScreen(cam, world);
                Trace($"tap for {task.GetType().Name} at {at}");
                Tap(at, 3);
                // Only sets the timer; PlayGestureStep starts the wait once the tap has been
                // played.
                Cooldown(onScreen ? 0.3f : 0.15f);
                return true;
            case ArtPiecesArrangeTask art:
                if (!TaskTargets.NextDrag(art, out var from, out var to)) return true;
                Trace($"drag for {task.GetType().Name}");
                Drag(ToScreen(cam, from), ToScreen(cam, to));
                Cooldown(0.3f);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Keeps the point two pixels inside the screen: at width 1080, x = 1500 becomes 1078.
    /// </summary>
    private static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(Math.Clamp(s.X, 2, Screen.width - 2), Math.Clamp(s.Y, 2, Screen.height - 2));
    }

    /// <summary>
    /// Queues 4 points at the start, 24 along the line and 4 at the end, about 0.53 s at 60 a
    /// second, then null to lift.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        _gesture.Clear();
        for (int i = 0; i < 4; i++) _gesture.Enqueue(from);
        const int steps = 24;
        for (int s = 1; s <= steps; s++) _gesture.Enqueue(Vector2.Lerp(from, to, s / (float)steps));
        for (int i = 0; i < 4; i++) _gesture.Enqueue(to);
        _gesture.Enqueue(null);
        _phase = Phase.Gesture;
    }
}
