using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The frame the finished designs are placed into: one place per design, hinted while its piece is held;
/// it pulses when the last piece is in, and its showcase drops a decorative frame in.
/// </summary>
public class FinalArt : Behaviour
{
    public Transform[] artBases = System.Array.Empty<Transform>();
    public GameObject? Frame;
    public Color baseColor = Color.white;
    public Color hintColor = Color.white;
    public List<DesignObject> designObjects = new();

    protected override void Awake()
    {
        if (Frame != null) Frame.SetActive(false);
        designObjects = new List<DesignObject>();
    }

    /// <summary>Places <paramref name="obj"/> when <paramref name="hitBase"/> is its own place.</summary>
    public bool AddArtPiece(DesignObject obj, Transform hitBase)
    {
        if ((uint)obj.artIndex >= (uint)artBases.Length)
            throw new System.ArgumentOutOfRangeException(nameof(obj), $"Design '{obj.name}' has art index {obj.artIndex}, but the frame has {artBases.Length} places.");
        if (artBases[obj.artIndex] != hitBase) return false;
        designObjects.Add(obj);
        obj.transform.SetParent(transform, true);
        obj.transform.DOLocalMove(hitBase.localPosition, 0.1f).SetEase(Ease.OutSine);
        var r = hitBase.GetComponent<Renderer>();
        if (r != null) r.enabled = false;
        return true;
    }

    public void OnArtPieceSelect(int index)
    {
        if ((uint)index >= (uint)artBases.Length) return;
        var m = artBases[index].GetComponent<Renderer>()?.material;
        if (m != null) m.color = hintColor;
    }

    public void ResetHint()
    {
        foreach (var place in artBases)
        {
            var m = place != null ? place.GetComponent<Renderer>()?.material : null;
            if (m != null) m.color = baseColor;
        }
    }

    public void PulseAfter(float t)
    {
        Tweens.Sequence()
            .AppendInterval(t)
            .Append(transform.DOScale(new Vector3(1.1f), 0.1f).SetEase(Ease.OutExpo))
            .Append(transform.DOScale(Vector3.One, 0.1f).SetEase(Ease.InExpo))
            .SetTarget(this);
    }

    /// <summary>The decorative frame drops in, in a random colour, with a burst; then the whole frame grows a little.</summary>
    public void ShowCase()
    {
        var frame = Frame ?? throw new System.InvalidOperationException($"{name}: no decorative Frame to show.");
        float hue = Rng.Range(0f, 1f);
        var m = frame.GetComponent<Renderer>()?.material;
        if (m != null) m.color = Color.HSVToRGB(hue, 0.7f, 1f);
        frame.transform.localScale = new Vector3(5f);
        frame.SetActive(true);
        Tweens.Sequence()
            .Append(frame.transform.DOScale(Vector3.One, 0.5f).SetEase(Ease.OutExpo).OnComplete(() =>
                ScrapeDesignGameController.GetInstance()?.sceneParticles?.PlayArtCompleteAfter()))
            .Append(transform.DOScale(new Vector3(1.1f), 0.2f).SetEase(Ease.OutBack))
            .SetTarget(this);
    }
}
