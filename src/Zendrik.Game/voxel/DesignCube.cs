/*
 * Carries one design cube from waiting to placed to ironed. Start records the finished pose and
 * colour, then applies the waiting look. Align hangs the cube under a temporary pivot and tweens
 * both; PostAlign, run when that sequence ends, swaps them back. Reset and OnIron work from the
 * values Start recorded, so Start has to come first.
 */
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>
/// On every design cube: the waiting look (forward, flattened, white), the spring into place about a pivot
/// at its back face, the feedback shake, the reset before ironing and the ironed size.
/// </summary>
public class DesignCube : Behaviour
{
    /// <summary>Set as soon as <see cref="Align"/> is called; never cleared.</summary>
    public bool isAligned { get; set; }
    public Renderer? render;
    public Transform? pivot;
    public Vector3 originalPosition;
    public Vector3 originalScale;
    public Color originalColor;
    public float scaleMultipler = 0.7f;
    /// <summary>
    /// Guards the shake only; Align leaves it false while its own tweens run.
    /// </summary>
    public bool tweenInProgress;

    protected override void Start()
    {
        isAligned = false;
        render = GetComponent<Renderer>();
        // Recorded before ArrangePosition and the white paint change them, since Align and Reset
        // return to these values.
        originalScale = transform.localScale;
        originalColor = MainColor;
        originalPosition = transform.localPosition;

        var p = new GameObject("pivot");
        p.transform.SetParent(transform, true);
        p.SetActive(false);
        pivot = p.transform;

        ArrangePosition();
        MainColor = Color.white;
    }

    private Material? Mat => render != null ? render.material : null;

    private Color MainColor
    {
        get => Mat?.GetColor("_BaseColor") ?? Color.white;
        set => Mat?.SetColor("_BaseColor", value);
    }

    /// <summary>The cube's depth as the world sees it, measured now.</summary>
    private float Depth => render != null ? render.bounds.size.Z : 0f;

    /// <summary>
    /// Works on the current pose, so a second call would shift the cube again and take its X and Y
    /// from a half to a quarter.
    /// </summary>
    public void ArrangePosition()
    {
        transform.localPosition += new Vector3(0f, 0f, 0.6f * Depth);
        var s = transform.localScale;
        transform.localScale = new Vector3(0.5f * s.X, 0.5f * s.Y, s.Z);
    }

    public void PreAlign() => PreAlign(Depth);

    private void PreAlign(float d)
    {
        // The pivot has to leave the cube before the cube goes under it, or each would be the
        // other's parent.
        var p = pivot!;
        p.gameObject.SetActive(true);
        p.SetParent(transform.parent, true);
        p.localPosition = transform.localPosition + new Vector3(0f, 0f, -0.5f * d);
        transform.SetParent(p, true);
    }

    public void Align()
    {
        isAligned = true;
        float d = Depth;
        PreAlign(d);
        var p = pivot!;
        p.localPosition += new Vector3(0f, 0f, d);
        float delay = Rng.Range(0f, 0.2f);

        // The depths are absolute. With unit parent scales, d = 1 and an original z of 0, the cube
        // waits at 0.6 and its pivot goes from 0.1 to 1.1, springs to -2.5 and lands at -0.5; the
        // cube's centre sits 0.5 beyond it, so it ends at 0.
        Tweens.Sequence()
            .AppendInterval(delay)
            .Append(p.DOLocalMoveZ(-2.5f * d, 0.2f).SetEase(Ease.OutExpo))
            .Append(p.DOLocalMoveZ(-0.5f * d, 0.3f).SetEase(Ease.InCubic))
            .SetTarget(this)
            .OnComplete(PostAlign);

        var m = Mat;
        if (m != null) m.DOColor(originalColor, "_BaseColor", 0.2f).SetEase(Ease.OutExpo).SetDelay(delay);
        transform.DOScale(originalScale * scaleMultipler, 0.2f).SetEase(Ease.OutExpo).SetDelay(delay);
        p.DOScale(Vector3.One, 0.2f).SetEase(Ease.OutExpo).SetDelay(delay);
        p.DOLocalRotate(new Vector3(360f, 0f, 0f), 0.4f, RotateMode.FastBeyond360).SetDelay(delay + 0.1f);
        isAligned = true;
    }

    public void PostAlign()
    {
        var p = pivot;
        // The cube or its pivot may have been destroyed while the sequence ran.
        if (p == null || this == null) return;
        transform.SetParent(p.parent, true);
        transform.localEulerAngles = new Vector3(180f, 0f, 0f);
        p.SetParent(transform, true);
        tweenInProgress = false;
    }

    public void Reset()
    {
        transform.localEulerAngles = new Vector3(180f, 0f, 0f);
        // A local position, so the cube must already be out from under its pivot.
        transform.localPosition = originalPosition;
        transform.localScale = originalScale * scaleMultipler;
        MainColor = originalColor;
    }

    public void AlignedFeedback()
    {
        if (tweenInProgress) return;
        tweenInProgress = true;
        transform.DOShakeScale(0.5f, 0.02f, 10, 30f, true, ShakeRandomnessMode.Full)
            .OnComplete(() => tweenInProgress = false);
    }

    public void OnIron() => transform.localScale = originalScale + new Vector3(0.005f);
}
