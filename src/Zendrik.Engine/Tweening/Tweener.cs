using System;
using System.Numerics;
using System.Text;

namespace Zendrik.Engine.Tweening;

/// <summary>A tween of one value from its current state (read when the tween starts) to an end value.</summary>
public abstract class Tweener : Tween
{
    internal readonly float duration;

    private protected Tweener(float duration) : base(Tweens.DefaultEase)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds.");
        this.duration = duration;
    }

    internal override float RoundDuration => duration;

    internal sealed override void ApplyAt(int loop, float pos)
    {
        float t;
        if (duration <= 0f) t = 1f;
        else
        {
            bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
            t = (backwards ? duration - pos : pos) / duration;
        }
        Apply(EvaluateEase(t), loopType == LoopType.Incremental ? loop : 0);
    }

    internal sealed override void RewindValues() => Apply(EvaluateEase(0f), 0);

    /// <summary>Sets the value for eased progress <paramref name="e"/>, in round <paramref name="increment"/> of an incremental loop.</summary>
    internal abstract void Apply(float e, int increment);
}

/// <summary>Arithmetic a value tween needs, resolved at compile time so a frame does not box or allocate.</summary>
internal interface ITweenOps<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Scale(T a, float k);
}

internal struct FloatOps : ITweenOps<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
}

internal struct Vector2Ops : ITweenOps<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
}

internal struct Vector3Ops : ITweenOps<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
}

internal struct ColorOps : ITweenOps<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Sub(Color a, Color b) => a - b;
    public static Color Scale(Color a, float k) => a * k;
}

/// <summary>A tween of a plain value through a getter and a setter.</summary>
internal sealed class ValueTweener<T, TOps> : Tweener where T : struct where TOps : struct, ITweenOps<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endSetting;
    private T _start, _end, _change;

    internal ValueTweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
    }

    internal override void Startup()
    {
        _start = _getter();
        _end = relative ? TOps.Add(_start, _endSetting) : _endSetting;
        _change = TOps.Sub(_end, _start);
    }

    internal override void Apply(float e, int increment)
    {
        var v = TOps.Lerp(_start, _end, e);
        if (increment != 0) v = TOps.Add(v, TOps.Scale(_change, increment));
        _setter(v);
    }
}

/// <summary>A rotation tween the shortest way; a relative end value is applied on top of the start.</summary>
internal sealed class QuaternionTweener : Tweener
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Quaternion _endSetting;
    private Func<Quaternion>? _endAtStart;
    private Quaternion _start, _end;

    /// <summary>The end is worked out when the tween starts (e.g. a look-at from wherever the object then is).</summary>
    internal QuaternionTweener WithEndAtStart(Func<Quaternion> end)
    {
        _endAtStart = end;
        return this;
    }

    internal QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
    }

    internal override void Startup()
    {
        _start = Quaternion.Normalize(_getter());
        var endValue = _endAtStart is not null ? _endAtStart() : _endSetting;
        _end = Quaternion.Normalize(relative ? _start * endValue : endValue);
    }

    internal override void Apply(float e, int increment)
    {
        // whole turns cannot be expressed by a quaternion, so incremental rounds repeat the same turn
        _setter(Quaternion.Slerp(_start, _end, e));
    }
}

/// <summary>Adds an Euler rotation about the parent's axes (world add) or the object's own (local add).</summary>
internal sealed class AxisAddTweener : Tweener
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _euler;
    private readonly bool _local;
    private Quaternion _start;

    internal AxisAddTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, bool local, float duration) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _euler = euler;
        _local = local;
    }

    internal override void Startup() => _start = _getter();

    internal override void Apply(float e, int increment)
    {
        var add = Mathf.Euler(_euler * (e + increment));
        _setter(_local ? _start * add : add * _start);
    }
}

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
        ease = Ease.Linear;
    }

    internal override void Startup() => _start = _getter();

    internal override void Apply(float e, int increment)
    {
        if (e <= 0f) { _setter(_start); return; }
        if (e >= 1f) { _setter(_start + _points[^1]); return; }
        int i = 0;
        while (i < _ends.Length - 1 && e > _ends[i]) i++;
        float segStart = i == 0 ? 0f : _ends[i - 1];
        float segLen = _ends[i] - segStart;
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
        if (mode == ShakeRandomnessMode.Harmonic) randomness *= 0.5f;

        int n = Math.Max(2, (int)(vibrato * duration));
        var points = new Vector3[n];
        var ends = new float[n];
        // fading swings also slow down: later segments take longer
        float sum = 0f;
        for (int i = 0; i < n; i++) sum += fadeOut ? i + 1 : 1;
        float acc = 0f;
        for (int i = 0; i < n; i++)
        {
            acc += (fadeOut ? i + 1 : 1) / sum;
            ends[i] = i == n - 1 ? 1f : acc;
        }

        var dir = Rng.onUnitSphere;
        for (int i = 0; i < n - 1; i++)
        {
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
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        int n = Math.Max(2, (int)(vibrato * duration));
        var points = new Vector3[n];
        var ends = new float[n];
        for (int i = 0; i < n; i++)
        {
            ends[i] = i == n - 1 ? 1f : (i + 1f) / n;
            if (i == n - 1) { points[i] = Vector3.Zero; continue; }
            float decay = (float)(n - 1 - i) / (n - 1);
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
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        float angle = Rng.Range(-maxDegrees, maxDegrees) * Mathf.Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle)));
    }
}

/// <summary>Reveals a text character by character; rich-text tags are kept whole and not counted.</summary>
internal sealed class TextTweener : Tweener
{
    internal const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    internal const string Lower = "abcdefghijklmnopqrstuvwxyz";
    internal const string Digits = "0123456789";
    internal const string Letters = Upper + Lower + Digits;

    private readonly Func<string> _getter;
    private readonly Action<string> _setter;
    private readonly string _end;
    private readonly bool _richText;
    private readonly ScrambleMode _scramble;
    private readonly string _scrambleChars;
    private readonly StringBuilder _sb = new();
    private string _start = "";
    private int _visible;
    private int _lastRevealed = -1;

    internal TextTweener(Func<string> getter, Action<string> setter, string endValue, float duration, bool richText,
        ScrambleMode scramble, string? scrambleChars) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue ?? "";
        _richText = richText;
        _scramble = scramble;
        _scrambleChars = scramble switch
        {
            ScrambleMode.None => "",
            ScrambleMode.All => Letters,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(scrambleChars)
                ? throw new ArgumentException("A custom scramble needs the characters to scramble with.", nameof(scrambleChars))
                : scrambleChars,
            _ => throw new ArgumentOutOfRangeException(nameof(scramble), scramble, "Unknown scramble mode."),
        };
        ease = Ease.Linear;
        _visible = CountVisible(_end);
    }

    internal override void Startup()
    {
        _start = _getter() ?? "";
        _lastRevealed = -1;
    }

    internal override void Apply(float e, int increment)
    {
        int revealed = (int)MathF.Round(Math.Clamp(e, 0f, 1f) * _visible);
        if (revealed >= _visible) { _lastRevealed = _visible; _setter(_end); return; }
        if (revealed == _lastRevealed && _scramble == ScrambleMode.None) return;
        _lastRevealed = revealed;

        _sb.Clear();
        int i = 0, shown = 0;
        // the revealed part of the new text, with its tags
        while (i < _end.Length && shown < revealed)
        {
            int tagEnd = TagEnd(i);
            if (tagEnd > i) { _sb.Append(_end, i, tagEnd - i); i = tagEnd; continue; }
            _sb.Append(_end[i]);
            shown++;
            i++;
        }
        if (_scramble == ScrambleMode.None)
        {
            if (_start.Length > revealed) _sb.Append(_start, revealed, _start.Length - revealed);
        }
        else
        {
            for (int k = revealed; k < _visible; k++) _sb.Append(_scrambleChars[Rng.Range(0, _scrambleChars.Length)]);
        }
        // remaining tags (closing ones) so the markup stays balanced
        while (i < _end.Length)
        {
            int tagEnd = TagEnd(i);
            if (tagEnd > i) { _sb.Append(_end, i, tagEnd - i); i = tagEnd; }
            else i++;
        }
        _setter(_sb.ToString());
    }

    private int TagEnd(int i) => _richText ? TagEndIn(_end, i) : i;

    private static int TagEndIn(string s, int i)
    {
        if (s[i] != '<') return i;
        int close = s.IndexOf('>', i + 1);
        return close < 0 ? i : close + 1;
    }

    private int CountVisible(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length;)
        {
            int tagEnd = _richText ? TagEndIn(s, i) : i;
            if (tagEnd > i) { i = tagEnd; continue; }
            n++;
            i++;
        }
        return n;
    }
}
