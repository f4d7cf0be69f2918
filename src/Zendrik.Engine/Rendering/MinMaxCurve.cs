using System;

namespace Zendrik.Engine;

/// <summary>A value that is either a constant or uniformly random between two constants.</summary>
[Serializable]
public struct MinMaxCurve
{
    public float constantMin;
    public float constantMax;

    public MinMaxCurve(float constant) { constantMin = constantMax = constant; }
    public MinMaxCurve(float min, float max) { constantMin = min; constantMax = max; }

    public float constant
    {
        readonly get => constantMax;
        set => constantMin = constantMax = value;
    }

    public readonly float Sample() => constantMin == constantMax ? constantMin : Rng.Range(constantMin, constantMax);

    public static implicit operator MinMaxCurve(float v) => new(v);
}

/// <summary>A colour that is either constant or uniformly random between two colours.</summary>
[Serializable]
public struct MinMaxGradient
{
    public Color colorMin;
    public Color colorMax;

    public MinMaxGradient(Color c) { colorMin = colorMax = c; }
    public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; }

    public Color color
    {
        readonly get => colorMax;
        set => colorMin = colorMax = value;
    }

    public readonly Color Sample() => colorMin == colorMax ? colorMin : Color.Lerp(colorMin, colorMax, Rng.value);

    public static implicit operator MinMaxGradient(Color c) => new(c);
}
