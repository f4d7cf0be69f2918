/*
 * Moves a vector along straight segments between offsets from its starting value. Shake and Punch
 * check their arguments and build two arrays of equal length, the offsets and the normalised time
 * at which each is reached, and hand them to the constructor. Startup then captures the start, and
 * Apply finds the segment holding the current progress and interpolates in it. The last offset is
 * zero, so the value ends where it began.
 */
using System;
using System.Numerics;

namespace Zendrik.Engine.Tweening;

/// <summary>
/// Swings a value through a path of points around its start and back to it: a shake (random directions)
/// or a punch (back and forth along one direction). The path is made when the tween is created.
/// </summary>
internal sealed class PathOffsetTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points;  // offsets from the start; the last is zero
    private readonly float[] _ends;      // normalised end time of each segment; the last is 1
    private Vector3 _start;

    internal PathOffsetTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float[] ends, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _points = points;
        _ends = ends;
        // Linear progress plays the segment times as they were built; another ease would warp
        // them.
        ease = Ease.Linear;
    }

    internal override void Startup() => _start = _getter();

    internal override void Apply(float e, int increment)
    {
        if (e <= 0f) { _setter(_start); return; }
        if (e >= 1f) { _setter(_start + _points[^1]); return; }
        // The scan stops at the last segment, so rounding in the end times cannot push the index
        // out of range.
        int i = 0;
        while (i < _ends.Length - 1 && e > _ends[i]) i++;
        float segStart = i == 0 ? 0f : _ends[i - 1];
        float segLen = _ends[i] - segStart;
        // A segment without length jumps to its end point, avoiding a division by zero. With ends
        // 1/3 and 1, e = 2/3 gives f = 0.5 in the second segment.
        float f = segLen > 0f ? (e - segStart) / segLen : 1f;
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        _setter(_start + from + (_points[i] - from) * f);
    }

    internal static PathOffsetTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut, ShakeRandomnessMode mode)
    {
        ValidateCommon(duration, vibrato);
        if (float.IsNaN(randomness) || randomness < 0f)
            throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "A shake's randomness is an angle of 0 to 180 degrees.");
        randomness = MathF.Min(randomness, 180f);
        // Harmonic mode halves the largest deviation, so 90 degrees becomes 45.
        if (mode == ShakeRandomnessMode.Harmonic) randomness *= 0.5f;

        // At least two segments give one swing and the return, and keep the n - 1 divisor below
        // from being zero.
        int n = Math.Max(2, (int)(vibrato * duration));
        var points = new Vector3[n];
        var ends = new float[n];
        // fading swings also slow down: later segments take longer
        float sum = 0f;
        for (int i = 0; i < n; i++) sum += fadeOut ? i + 1 : 1;
        float acc = 0f;
        for (int i = 0; i < n; i++)
        {
            // With n = 4 and fading, the weights 1, 2, 3, 4 give ends of 0.1, 0.3, 0.6 and 1.
            acc += (fadeOut ? i + 1 : 1) / sum;
            ends[i] = i == n - 1 ? 1f : acc;
        }

        var dir = Rng.onUnitSphere;
        for (int i = 0; i < n - 1; i++)
        {
            // Each swing goes roughly opposite to the last; with zero randomness it stays on one
            // line.
            if (i > 0) dir = Deviate(-dir, randomness);
            float mag = fadeOut ? (float)(n - 1 - i) / (n - 1) : 1f;
            points[i] = dir * strength * mag;
        }
        points[n - 1] = Vector3.Zero;
        return new PathOffsetTweener(getter, setter, points, ends, duration);
    }

    internal static PathOffsetTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato, float elasticity)
    {
        ValidateCommon(duration, vibrato);
        // Elasticity scales the backward swings only: 0 stops them at the start, 1 lets them
        // mirror the forward ones.
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        int n = Math.Max(2, (int)(vibrato * duration));
        var points = new Vector3[n];
        var ends = new float[n];
        for (int i = 0; i < n; i++)
        {
            ends[i] = i == n - 1 ? 1f : (i + 1f) / n;
            if (i == n - 1) { points[i] = Vector3.Zero; continue; }
            float decay = (float)(n - 1 - i) / (n - 1);
            // With n = 4 and elasticity 0.5 the factors on punch are 1, -1/3, 1/3 and 0.
            points[i] = (i & 1) == 0 ? punch * decay : -punch * (elasticity * decay);
        }
        return new PathOffsetTweener(getter, setter, points, ends, duration);
    }

    private static void ValidateCommon(float duration, int vibrato)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds.");
        if (vibrato < 0)
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "Vibrato (swings per second) must not be negative.");
    }

    private static Vector3 Deviate(Vector3 dir, float maxDegrees)
    {
        if (maxDegrees <= 0f) return dir;
        // turn about a random axis at right angles to dir
        var axis = Vector3.Cross(dir, Rng.onUnitSphere);
        // A random vector nearly parallel to dir gives a cross product too short to normalise, so
        // a coordinate axis clearly off dir is used instead.
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        float angle = Rng.Range(-maxDegrees, maxDegrees) * Mathf.Deg2Rad;
        // Normalising again stops rounding errors from building up, as each swing is derived from
        // the one before.
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle)));
    }
}
