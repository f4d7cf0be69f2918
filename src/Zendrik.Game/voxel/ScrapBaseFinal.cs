using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>
/// On the root of a base template: one material per coloured region. Remembers the regions' original
/// colours, starts all white and animates the regions' colours. Works on the renderer's own materials.
/// </summary>
public class ScrapBaseFinal : Behaviour
{
    public Color[] colorsList = Array.Empty<Color>();
    public List<Color> baseObjOriginalColors = new();

    // where each region's colour is heading: the look the bag is finished in, whatever a tween shows now
    [NonSerialized] private Color[]? _targets;

    private Material?[] Materials => GetComponent<Renderer>()?.materials ?? Array.Empty<Material?>();

    protected override void Start()
    {
        foreach (var m in Materials)
        {
            baseObjOriginalColors.Add(m?.color ?? Color.white);
            if (m != null) m.color = Color.white;
        }
        _targets = baseObjOriginalColors.ToArray();
    }

    /// <summary>The colours the regions end in (their own unless a colour step changed them).</summary>
    public Color[] FinalColours()
    {
        if (_targets != null) return (Color[])_targets.Clone();
        var mats = Materials;
        var colours = new Color[mats.Length];
        for (int i = 0; i < mats.Length; i++) colours[i] = mats[i]?.color ?? Color.white;
        return colours;
    }

    /// <summary>Region <paramref name="materialIndex"/> turns white at once, then fades to <paramref name="c"/>.</summary>
    public void SetColorAt(int materialIndex, Color c)
    {
        var mats = Materials;
        if ((uint)materialIndex >= (uint)mats.Length)
            throw new ArgumentOutOfRangeException(nameof(materialIndex), $"{name} has {mats.Length} regions; there is no region {materialIndex}.");
        var m = mats[materialIndex]!;
        if (_targets != null && materialIndex < _targets.Length) _targets[materialIndex] = c;
        m.color = Color.white;
        ColorTween(m, c, 0.5f).SetEase(Ease.InOutSine);
    }

    /// <summary>Tints the regions in graded greys so they can be told apart.</summary>
    public void PrepareForColorChange()
    {
        var mats = Materials;
        int n = mats.Length;
        float a = 1f;
        for (int i = 0; i < n; i++)
        {
            a -= 1f / (2f * n);
            ColorTween(mats[i]!, new Color(a, a, a, 1f), 0.2f).SetEase(Ease.Linear).SetDelay(0.01f + 0.1f * i);
        }
    }

    /// <summary>A scale pop, and every region fades back to its original colour.</summary>
    public void ShowCaseWithOriginalColor()
    {
        ScalePop();
        var mats = Materials;
        _targets = baseObjOriginalColors.ToArray();
        for (int i = 0; i < mats.Length && i < baseObjOriginalColors.Count; i++)
            ColorTween(mats[i]!, baseObjOriginalColors[i], 0.5f).SetEase(Ease.Linear).SetDelay(0.2f + 0.15f * i);
    }

    /// <summary>The scale pop only: the chosen colours stay.</summary>
    public void ShowCaseWithCustomColor() => ScalePop();

    private void ScalePop() =>
        transform.DOScale(transform.localScale + new Vector3(0.2f), 0.5f).SetEase(Ease.OutExpo);

    private Tweener ColorTween(Material m, Color to, float duration) =>
        Tweens.To(() => m.color, c => m.color = c, to, duration).SetTarget(this);
}
