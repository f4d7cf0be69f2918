using System;
using System.Collections.Generic;
using System.Globalization;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Small stateless helpers shared by tasks, cubes and the UI.</summary>
public static class GlobalUtils
{
    public static readonly string[] shortNotation = { "", "k", "M", "B", "T", "Qa", "Qi", "Sx", "Sp", "Oc", "No", "Dc" };

    /// <summary>Linear remap with the source position clamped to the source range; an empty source range maps to targetMin.</summary>
    public static float RemapValue(float value, float sourceMin, float sourceMax, float targetMin, float targetMax)
    {
        float t = sourceMin == sourceMax ? 0f : Math.Clamp((value - sourceMin) / (sourceMax - sourceMin), 0f, 1f);
        return targetMin + (targetMax - targetMin) * t;
    }

    /// <summary>Share of the remaining distance to cover in <paramref name="elapsed"/> seconds, the same at any frame rate.</summary>
    public static float DampenFactor(float dampening, float elapsed)
    {
        if (dampening < 0f) return 1f;
        return 1f - MathF.Exp(-dampening * elapsed);
    }

    /// <summary>"9,999" below <paramref name="notationStartAt"/>, then "10k", "12.3k", "1.23M", ...</summary>
    public static string FormatEveryThirdPower(long target, long notationStartAt)
    {
        if ((double)target < (double)notationStartAt)
            return target.ToString("N0", CultureInfo.InvariantCulture);

        double t = target / 1000.0;
        int i = 1;
        while (MathF.Round((float)t, MidpointRounding.ToEven) >= 1000f)
        {
            t /= 1000.0;
            i++;
        }

        int decimals;
        if (i <= 1 || (t * 100.0) % 100.0 == 0.0)
            decimals = (t * 10.0) % 10.0 == 0.0 ? 0 : 1;
        else
            decimals = (t * 100.0) % 10.0 != 0.0 ? 2 : 1;

        return t.ToString("N" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.CurrentCulture) + shortNotation[i];
    }

    /// <summary>Shuffles in place (every order equally likely) and returns the same list.</summary>
    public static List<T> Shuffle<T>(List<T> list)
    {
        int count = list.Count;
        for (int index = 0; index < count; index++)
        {
            int j = Rng.Range(index, count);
            (list[index], list[j]) = (list[j], list[index]);
        }
        return list;
    }
}
