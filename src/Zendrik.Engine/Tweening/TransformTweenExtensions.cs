/*
 * Builds tweens for a transform from a getter and a setter lambda over one property, passes them
 * to Tweens.To, Tweens.Shake or Tweens.Punch, and sets the transform as the target so the tween
 * can later be found by it. The calls here move nothing themselves: each tween joins the runner on
 * construction, and the values change in the tween pass. Single-axis versions rewrite one
 * component of the current vector. The Euler rotations share Rotate, while DOLookAt works out its
 * end when the tween starts.
 */
using System;
using System.Numerics;

namespace Zendrik.Engine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale; each targets the transform.</summary>
public static class TransformTweenExtensions
{
    // ----- position -----

    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the whole position again at each write and replaces only X, so Y and Z keep
    /// what other code gave them meanwhile. With the position at (1, 5, 2), writing 3 gives (3, 5,
    /// 2).
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.X, x => { var p = t.position; p.X = x; t.position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Can run beside DOMoveX on the same transform, since each writes its own component. Two
    /// DOMoveY tweens would both write Y, and the one ticked later in the frame would win.
    /// </summary>
    public static Tweener DOMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.Y, y => { var p = t.position; p.Y = y; t.position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// The start is passed as a getter, not a value, so it can be read when the tween starts, after
    /// any delay, and not when this method is called.
    /// </summary>
    public static Tweener DOMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.Z, z => { var p = t.position; p.Z = z; t.position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// The end is in the parent's space, so the object still follows a moving parent; DOMove writes
    /// the world position instead.
    /// </summary>
    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Same read, change and write back as DOMoveX, but on the local position, so X runs along the
    /// parent's axis.
    /// </summary>
    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.X, x => { var p = t.localPosition; p.X = x; t.localPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Only the local Y is replaced; a local X or Z tween may run at the same time.
    /// </summary>
    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.Y, y => { var p = t.localPosition; p.Y = y; t.localPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Only the local Z is replaced, on a fresh copy of the local position at each write.
    /// </summary>
    public static Tweener DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.Z, z => { var p = t.localPosition; p.Z = z; t.localPosition = p; }, endValue, duration).SetTarget(t);

    // ----- rotation -----

    /// <summary>World rotation to the Euler angles <paramref name="endValue"/> (degrees) in the given mode.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: false);

    /// <summary>Local rotation to the Euler angles <paramref name="endValue"/> (degrees) in the given mode.</summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: true);

    /// <summary>
    /// Takes the end as a quaternion, which skips the Euler conversion; DORotate in Fast mode makes
    /// the same Tweens.To call after Mathf.Euler.
    /// </summary>
    public static Tweener DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.rotation, q => t.rotation = q, endValue, duration).SetTarget(t);

    /// <summary>
    /// Local counterpart of DORotateQuaternion: both the start and the end are relative to the
    /// parent.
    /// </summary>
    public static Tweener DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.localRotation, q => t.localRotation = q, endValue, duration).SetTarget(t);

    /// <summary>Turns the transform (the shortest way) until its forward axis points at <paramref name="towards"/>.</summary>
    public static Tweener DOLookAt(this Transform t, Vector3 towards, float duration, Vector3? up = null)
    {
        // Only null selects the Y axis; a vector that is given goes to LookRotation as it is.
        var upAxis = up ?? Vector3.UnitY;
        var tw = new QuaternionTweener(() => t.rotation, q => t.rotation = q, Quaternion.Identity, duration);
        tw.SetTarget(t);
        // the end depends on where the transform is when the tween starts
        return tw.WithEndAtStart(() =>
        {
            // The point is fixed when DOLookAt is called, but the direction uses the position at
            // the start, so a move during the delay is taken into account.
            var dir = towards - t.position;
            // A squared length under 1e-12 means the point is less than about 1e-6 units away and
            // gives no usable direction, so the current rotation becomes the end and nothing
            // turns.
            return dir.LengthSquared() < 1e-12f ? t.rotation : Transform.LookRotation(dir, upAxis);
        });
    }

    /// <summary>
    /// The local parameter picks the property to animate, localRotation or rotation. It is separate
    /// from the local argument of AxisAddTweener, which follows the mode: DOLocalRotate with
    /// WorldAxisAdd animates localRotation but passes local: false.
    /// </summary>
    private static Tweener Rotate(Transform t, Vector3 endValue, float duration, RotateMode mode, bool local)
    {
        // The choice between local and world is made once here, so the lambda that runs later has
        // no branch.
        Func<Quaternion> get = local ? () => t.localRotation : () => t.rotation;
        Action<Quaternion> set = local ? q => t.localRotation = q : q => t.rotation = q;
        // Fast turns the angles into one rotation first, so an end of (0, 720, 0) from zero is the
        // same orientation and gives no turn. FastBeyond360 interpolates the angles and converts
        // at each write, so the same end passes 180 degrees at a quarter of the way and makes two
        // full turns. An unknown mode throws before a tween is constructed, so nothing is left in
        // the runner.
        Tweener tw = mode switch
        {
            RotateMode.Fast => Tweens.To(get, set, Mathf.Euler(endValue), duration),
            RotateMode.FastBeyond360 => local
                ? Tweens.To(() => t.localEulerAngles, e => t.localRotation = Mathf.Euler(e), endValue, duration)
                : Tweens.To(() => t.eulerAngles, e => t.rotation = Mathf.Euler(e), endValue, duration),
            RotateMode.WorldAxisAdd => new AxisAddTweener(get, set, endValue, local: false, duration),
            RotateMode.LocalAxisAdd => new AxisAddTweener(get, set, endValue, local: true, duration),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown rotate mode."),
        };
        // The target is set here once for all modes; the tween itself is already registered by its
        // constructor.
        return tw.SetTarget(t);
    }

    // ----- scale -----

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Copies the number to all three axes, so an end of 2 means (2, 2, 2), even from an uneven
    /// scale such as (1, 3, 1).
    /// </summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// Replaces X on a fresh copy of the scale, leaving Y and Z to other tweens.
    /// </summary>
    public static Tweener DOScaleX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localScale.X, x => { var s = t.localScale; s.X = x; t.localScale = s; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Stretches along the local Y only; a whole-vector DOScale running at the same time would
    /// write Y too.
    /// </summary>
    public static Tweener DOScaleY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localScale.Y, y => { var s = t.localScale; s.Y = y; t.localScale = s; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Same pattern for Z, read again at each write.
    /// </summary>
    public static Tweener DOScaleZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localScale.Z, z => { var s = t.localScale; s.Z = z; t.localScale = s; }, endValue, duration).SetTarget(t);

    // ----- shakes and punches (linear unless an ease is set; they end where they started) -----

    public static Tweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut, randomnessMode);

    /// <summary>
    /// Strength is given per axis; the float overload arrives here with equal components, 0.5
    /// becoming (0.5, 0.5, 0.5).
    /// </summary>
    public static Tweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full) =>
        Tweens.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut, randomnessMode).SetTarget(t);

    /// <summary>Shakes the local position.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut, randomnessMode);

    /// <summary>
    /// Writes the whole local position, so a DOLocalMove on the same transform competes with it and
    /// the later write in a frame wins.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full) =>
        Tweens.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut, randomnessMode).SetTarget(t);

    /// <summary>
    /// The punch vector comes before the duration, while the shakes take the duration first.
    /// </summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local position.</summary>
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    // ----- rect transforms -----

    public static Tweener DOAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Changes X in a copy of the anchored position, so a DOAnchorPosY can run alongside.
    /// </summary>
    public static Tweener DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        Tweens.To(() => t.anchoredPosition.X, x => { var p = t.anchoredPosition; p.X = x; t.anchoredPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Counterpart for Y; X is written back as just read.
    /// </summary>
    public static Tweener DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        Tweens.To(() => t.anchoredPosition.Y, y => { var p = t.anchoredPosition; p.Y = y; t.anchoredPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Animates sizeDelta and leaves anchoredPosition to the tweens above.
    /// </summary>
    public static Tweener DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, endValue, duration).SetTarget(t);
}
