using System;

namespace Zendrik.Engine.Tweening;

/// <summary>Tweens of material colours and UI values: colour, alpha, slider value, text.</summary>
public static class UiTweenExtensions
{
    // ----- materials -----

    /// <summary>The material's main colour.</summary>
    public static Tweener DOColor(this Material m, Color endValue, float duration) =>
        Tweens.To(() => m.color, c => m.color = c, endValue, duration).SetTarget(m);

    /// <summary>A named colour property of the material ("_Color", "_BaseColor", "_Color1"…).</summary>
    public static Tweener DOColor(this Material m, Color endValue, string property, float duration)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        return Tweens.To(() => m.GetColor(property), c => m.SetColor(property, c), endValue, duration).SetTarget(m);
    }

    /// <summary>The alpha of the material's main colour.</summary>
    public static Tweener DOFade(this Material m, float endValue, float duration) =>
        Tweens.ToAlpha(() => m.color, c => m.color = c, endValue, duration).SetTarget(m);

    public static Tweener DOFade(this Material m, float endValue, string property, float duration)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        return Tweens.ToAlpha(() => m.GetColor(property), c => m.SetColor(property, c), endValue, duration).SetTarget(m);
    }

    // ----- UI -----

    /// <summary>The colour of an image, a text or any other graphic.</summary>
    public static Tweener DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    /// <summary>The alpha of a graphic's colour.</summary>
    public static Tweener DOFade(this Graphic g, float endValue, float duration) =>
        Tweens.ToAlpha(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    public static Tweener DOFade(this CanvasGroup cg, float endValue, float duration) =>
        Tweens.To(() => cg.alpha, a => cg.alpha = a, endValue, duration).SetTarget(cg);

    /// <summary>A slider's value; with <paramref name="snapping"/> it moves in whole numbers.</summary>
    public static Tweener DOValue(this Slider s, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => s.value, v => s.value = snapping ? MathF.Round(v) : v, endValue, duration).SetTarget(s);

    /// <summary>
    /// Reveals <paramref name="endValue"/> over the text character by character; the characters not yet
    /// revealed show the rest of the old text, or random characters with a scramble mode. Linear unless set.
    /// </summary>
    public static Tweener DOText(this Text t, string endValue, float duration, bool richTextEnabled = true,
        ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        Tweens.ToText(() => t.text, s => t.text = s, endValue, duration, richTextEnabled, scrambleMode, scrambleChars).SetTarget(t);
}
