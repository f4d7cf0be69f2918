using System;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The cubes of a bag bobbing as they enter, all driven by one ticker: each cube waits its own interval, moves out
/// along its local z in 0.2 s (out-expo), back to 0 in 0.3 s (in-cubic), and then its body is placed there and the
/// cube starts following the tool.
/// Each cube follows, number for number, what a sequence of an interval and two z tweens would do on the same clock
/// (the same float and double steps, the same end frame): a bag of 12,000 cubes no longer builds and ticks 12,000
/// sequences, but when a cube's bob ends still decides when it starts leaning.
/// </summary>
internal sealed class CubeEntryBob
{
    // a tween's slack at its end (as the tweens' own)
    private const double Eps = 1e-5;
    private const float OutTime = 0.2f, BackTime = 0.3f;

    private struct Leg
    {
        public bool started, complete;
        public double elapsed;
        public float start;
    }

    private struct Cube
    {
        public Transform t;
        public Rigidbody? body;
        public PaintCube? paint;
        // where each leg starts on the cube's timeline and how long the timeline is
        public float outAt, backAt, duration;
        public float timeline;
        public Leg outLeg, backLeg;
        public bool done;
    }

    private readonly Cube[] _cubes;
    private readonly float _out;
    private readonly Transform _tool;
    private int _count, _left;

    /// <summary>Room for <paramref name="capacity"/> cubes that move out to <paramref name="outZ"/> and then follow <paramref name="tool"/>.</summary>
    internal CubeEntryBob(int capacity, float outZ, Transform tool)
    {
        _cubes = new Cube[capacity];
        _out = outZ;
        _tool = tool;
    }

    /// <summary>Adds a cube that starts its bob after <paramref name="interval"/> seconds.</summary>
    internal void Add(Transform t, float interval, Rigidbody? body, PaintCube? paint)
    {
        // the timeline as a sequence lays it out: interval, then each tween appended at the end so far
        float outAt = 0f + interval;
        float backAt = (float)(outAt + (double)OutTime);
        float duration = (float)(backAt + (double)BackTime);
        _cubes[_count++] = new Cube { t = t, body = body, paint = paint, outAt = outAt, backAt = backAt, duration = duration };
        _left++;
    }

    /// <summary>Starts the bob on the tween clock; the ticker dies with <paramref name="owner"/>.</summary>
    internal Tween Start(EngineObject owner) => Tweens.Ticker(Step).SetTarget(owner);

    /// <summary>One frame at <paramref name="to"/> seconds since the first; false once every cube is back or gone.</summary>
    private bool Step(double to)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _cubes[i];
            if (c.done) continue;
            // a cube destroyed on the way ends its bob without its end, as its tween would have
            if (c.t.IsDestroyed)
            {
                Finish(ref c);
                continue;
            }
            float pos = PositionIn(to, c.duration, out bool completes);
            // time only runs forward here, so the timeline only moves forward
            if (pos >= c.timeline)
            {
                Move(c.t, ref c.outLeg, c.outAt, OutTime, _out, Ease.OutExpo, pos);
                Move(c.t, ref c.backLeg, c.backAt, BackTime, 0f, Ease.InCubic, pos);
            }
            c.timeline = pos;
            if (completes)
            {
                Finish(ref c);
                // the bob ends half a cube nearer the viewer than the cube was built: its body goes there once
                if (c.body != null) c.body.position = c.t.position;
                if (c.paint != null) c.paint.SetRelateObject(_tool);
            }
        }
        return _left > 0;
    }

    /// <summary>Where a round of <paramref name="duration"/> seconds stands at <paramref name="time"/>, as a tween works it out (its end within the slack).</summary>
    private static float PositionIn(double time, float duration, out bool completes)
    {
        completes = time >= duration - Eps;
        if (completes) return duration;
        double l = Math.Floor(time / duration);
        float pos = (float)(time - l * duration);
        return pos < 0f ? 0f : pos > duration ? duration : pos;
    }

    private void Finish(ref Cube c)
    {
        c.done = true;
        _left--;
    }

    /// <summary>One leg at <paramref name="timeline"/> seconds into its cube's timeline.</summary>
    private static void Move(Transform t, ref Leg leg, float at, float duration, float end, Ease ease, float timeline)
    {
        if (timeline < at) return;
        double full = duration;
        double local = Math.Min(timeline - at, full);
        if (leg.started && (leg.complete ? local >= full : local == leg.elapsed)) return;
        if (!leg.started)
        {
            leg.started = true;
            leg.start = t.localPosition.Z;
        }
        float pos = PositionIn(local, duration, out bool completes);
        if (completes) local = full;
        float e = EaseFunctions.Evaluate(ease, pos / duration, EaseFunctions.DefaultOvershoot);
        var p = t.localPosition;
        p.Z = leg.start + (end - leg.start) * e;
        t.localPosition = p;
        leg.elapsed = local;
        leg.complete = completes;
    }
}
