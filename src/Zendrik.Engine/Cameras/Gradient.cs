using System;

namespace Zendrik.Engine;

/// <summary>A colour at a place 0..1 along a gradient.</summary>
[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An opacity at a place 0..1 along a gradient.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>
/// A colour ramp given as colour keys and alpha keys, each blended linearly between neighbouring keys and held
/// flat beyond the first and last. The key arrays are copied in and out, so edit a copy and assign it back.
/// </summary>
[Serializable]
public class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public Gradient() { }

    public Gradient(Color from, Color to)
    {
        _colorKeys = new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) };
    }

    /// <summary>A copy of the colour keys, in time order.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = Sorted(value, nameof(colorKeys), k => k.time);
    }

    /// <summary>Number of colour keys; with <see cref="GetColorKey"/> the keys can be read without a copy.</summary>
    public int colorKeyCount => _colorKeys.Length;

    /// <summary>Colour key <paramref name="index"/> (time order).</summary>
    public GradientColorKey GetColorKey(int index) => _colorKeys[index];

    /// <summary>A copy of the alpha keys, in time order.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = Sorted(value, nameof(alphaKeys), k => k.time);
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        var c = Sorted(colors, nameof(colors), k => k.time);
        var a = Sorted(alphas, nameof(alphas), k => k.time);
        _colorKeys = c;
        _alphaKeys = a;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1) with the alpha of the alpha keys.</summary>
    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(time);
        var c = _colorKeys[0].color;
        if (time > _colorKeys[0].time)
        {
            c = _colorKeys[^1].color;
            for (int i = 1; i < _colorKeys.Length; i++)
            {
                if (time > _colorKeys[i].time) continue;
                var a = _colorKeys[i - 1];
                var b = _colorKeys[i];
                float span = b.time - a.time;
                c = span <= 0 ? b.color : Color.LerpUnclamped(a.color, b.color, (time - a.time) / span);
                break;
            }
        }
        float alpha = _alphaKeys[0].alpha;
        if (time > _alphaKeys[0].time)
        {
            alpha = _alphaKeys[^1].alpha;
            for (int i = 1; i < _alphaKeys.Length; i++)
            {
                if (time > _alphaKeys[i].time) continue;
                var a = _alphaKeys[i - 1];
                var b = _alphaKeys[i];
                float span = b.time - a.time;
                alpha = span <= 0 ? b.alpha : a.alpha + (b.alpha - a.alpha) * (time - a.time) / span;
                break;
            }
        }
        return new Color(c.r, c.g, c.b, alpha);
    }

    private static T[] Sorted<T>(T[]? keys, string what, Func<T, float> timeOf)
    {
        if (keys == null || keys.Length == 0)
            throw new ArgumentException($"A gradient needs at least one key in {what}.", what);
        foreach (var k in keys)
        {
            float t = timeOf(k);
            if (!(t >= 0f && t <= 1f))
                throw new ArgumentOutOfRangeException(what, t, $"Gradient key times must lie in 0..1 ({what}).");
        }
        var copy = (T[])keys.Clone();
        // stable, so keys at the same time keep their given order
        var order = new int[copy.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) => timeOf(copy[x]) != timeOf(copy[y]) ? timeOf(copy[x]).CompareTo(timeOf(copy[y])) : x.CompareTo(y));
        var result = new T[copy.Length];
        for (int i = 0; i < order.Length; i++) result[i] = copy[order[i]];
        return result;
    }
}
