/*
 * Checks EaseFunctions.Evaluate against an independent double-precision model of the same curves.
 * Textbook holds one closed formula per Ease member and hands the bounce family to Bounce;
 * CurveEases feeds the enum's members to the two theories, which compare at the sample Times and
 * at both ends. The two facts cover what the sampling can't: strict equality at the expo ends, the
 * height of the back overshoot, and input outside 0 to 1. Nothing here touches the tween clock, so
 * the tests keep no state and need no setup.
 */
using System;
using Xunit;
using Zendrik.Engine.Tweening;

namespace Zendrik.Engine.Tests;

public class EaseTests
{
    // Penner's equations in their original (t, b, c, d) form with b = 0, c = 1, d = 1, in double precision.
    private static double Textbook(Ease e, double t)
    {
        // With this overshoot the out-back curve peaks where t - 1 = -2s / (3(s + 1)), about
        // -0.42, so at t = 0.58 with a height of about 1.1.
        const double s = 1.70158;
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return -Math.Cos(t * (Math.PI / 2)) + 1;
            case Ease.OutSine: return Math.Sin(t * (Math.PI / 2));
            case Ease.InOutSine: return -0.5 * (Math.Cos(Math.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            // The in-out cases double t so that each half spans one unit, then shift it for the
            // second half. At t = 0.75: 1.5, then 0.5, giving -0.5 * (0.5 * -1.5 - 1) = 0.875.
            case Ease.InOutQuad: { t *= 2; if (t < 1) return 0.5 * t * t; t--; return -0.5 * (t * (t - 2) - 1); }
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { t -= 1; return t * t * t + 1; }
            case Ease.InOutCubic: { t *= 2; if (t < 1) return 0.5 * t * t * t; t -= 2; return 0.5 * (t * t * t + 2); }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { t -= 1; return -(t * t * t * t - 1); }
            case Ease.InOutQuart: { t *= 2; if (t < 1) return 0.5 * t * t * t * t; t -= 2; return -0.5 * (t * t * t * t - 2); }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { t -= 1; return t * t * t * t * t + 1; }
            case Ease.InOutQuint: { t *= 2; if (t < 1) return 0.5 * t * t * t * t * t; t -= 2; return 0.5 * (t * t * t * t * t + 2); }
            // Without the test for 0 the curve would start at 2^-10, about 0.001, rather than at
            // 0.
            case Ease.InExpo: return t == 0 ? 0 : Math.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t == 1 ? 1 : -Math.Pow(2, -10 * t) + 1;
            case Ease.InOutExpo:
                if (t == 0) return 0;
                if (t == 1) return 1;
                t *= 2;
                if (t < 1) return 0.5 * Math.Pow(2, 10 * (t - 1));
                return 0.5 * (-Math.Pow(2, -10 * (t - 1)) + 2);
            case Ease.InCirc: return -(Math.Sqrt(1 - t * t) - 1);
            case Ease.OutCirc: { t -= 1; return Math.Sqrt(1 - t * t); }
            case Ease.InOutCirc: { t *= 2; if (t < 1) return -0.5 * (Math.Sqrt(1 - t * t) - 1); t -= 2; return 0.5 * (Math.Sqrt(1 - t * t) + 1); }
            case Ease.InElastic:
            {
                if (t == 0 || t == 1) return t;
                // A quarter-period shift puts the sine at -1 when t - 1 is 0, so the curve meets 1
                // at its end.
                double p = 0.3, a = p / 4;
                t -= 1;
                return -(Math.Pow(2, 10 * t) * Math.Sin((t - a) * (2 * Math.PI) / p));
            }
            case Ease.OutElastic:
            {
                if (t == 0 || t == 1) return t;
                double p = 0.3, a = p / 4;
                return Math.Pow(2, -10 * t) * Math.Sin((t - a) * (2 * Math.PI) / p) + 1;
            }
            case Ease.InOutElastic:
            {
                if (t == 0 || t == 1) return t;
                double p = 0.3 * 1.5, a = p / 4;
                t *= 2;
                if (t < 1) { t -= 1; return -0.5 * (Math.Pow(2, 10 * t) * Math.Sin((t - a) * (2 * Math.PI) / p)); }
                t -= 1;
                return Math.Pow(2, -10 * t) * Math.Sin((t - a) * (2 * Math.PI) / p) * 0.5 + 1;
            }
            case Ease.InBack: return t * t * ((s + 1) * t - s);
            case Ease.OutBack: { t -= 1; return t * t * ((s + 1) * t + s) + 1; }
            case Ease.InOutBack:
            {
                // The overshoot is enlarged to about 2.595 because each half is scaled by 0.5,
                // which would otherwise shrink the swing.
                double s2 = s * 1.525;
                t *= 2;
                if (t < 1) return 0.5 * (t * t * ((s2 + 1) * t - s2));
                t -= 2;
                return 0.5 * (t * t * ((s2 + 1) * t + s2) + 2);
            }
            case Ease.OutBounce: return Bounce(t);
            case Ease.InBounce: return 1 - Bounce(1 - t);
            case Ease.InOutBounce: return t < 0.5 ? (1 - Bounce(1 - t * 2)) * 0.5 : Bounce(t * 2 - 1) * 0.5 + 0.5;
            default: throw new ArgumentOutOfRangeException(nameof(e));
        }
    }

    /// <summary>
    /// Four parabolas that meet at height 1. Since 7.5625 is 2.75 squared, the first reaches 1 at t
    /// = 1/2.75, and the later ones have their low points at 0.75, 0.9375 and 0.984375. At t = 0.5
    /// the second applies: 7.5625 * (-0.04545)^2 + 0.75 = 0.7656.
    /// </summary>
    private static double Bounce(double t)
    {
        if (t < 1 / 2.75) return 7.5625 * t * t;
        if (t < 2 / 2.75) { t -= 1.5 / 2.75; return 7.5625 * t * t + 0.75; }
        if (t < 2.5 / 2.75) { t -= 2.25 / 2.75; return 7.5625 * t * t + 0.9375; }
        t -= 2.625 / 2.75;
        return 7.5625 * t * t + 0.984375;
    }

    /// <summary>
    /// Holds both ends, where several formulas special-case, and 0.5, where the in-out curves
    /// switch halves.
    /// </summary>
    private static readonly double[] Times = { 0, 0.1, 0.25, 0.3, 0.5, 0.6, 0.75, 0.9, 1 };

    /// <summary>
    /// Reads the enum itself, so a new Ease member is tested at once and fails in Textbook's
    /// default branch until an equation is added there.
    /// </summary>
    public static TheoryData<Ease> CurveEases()
    {
        var d = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(CurveEases))]
    public void Curves_match_the_textbook_equations(Ease ease)
    {
        foreach (double t in Times)
        {
            double expected = Textbook(ease, t);
            // The time is narrowed to float while the expected value stays in double, so the
            // tolerance below has to absorb rounding of the input as well as of the result.
            float actual = EaseFunctions.Evaluate(ease, (float)t);
            Assert.True(Math.Abs(expected - actual) < 2e-5, $"{ease} at {t}: expected {expected}, got {actual}");
        }
    }

    [Theory]
    [MemberData(nameof(CurveEases))]
    public void Curves_start_at_zero_and_end_at_one_exactly(Ease ease)
    {
        // The third argument compares to six decimals, which lets curves that compute their ends
        // be off by float noise.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 6);
    }

    [Fact]
    public void Expo_ends_are_exact_and_back_overshoots_by_the_standard_amount()
    {
        // No precision argument here, so the expo ends must equal 0 and 1 exactly.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.InExpo, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.OutExpo, 1f));
        // out-back peaks about 10 % past the end
        float peak = 0f;
        for (int i = 0; i <= 1000; i++) peak = MathF.Max(peak, EaseFunctions.Evaluate(Ease.OutBack, i / 1000f));
        Assert.InRange(peak, 1.0995f, 1.1005f);
        // a bigger overshoot swings further
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.6f, 3f) > EaseFunctions.Evaluate(Ease.OutBack, 0.6f));
    }

    [Fact]
    public void Times_outside_the_unit_range_are_clamped()
    {
        // Unclamped, out-quad at -0.5 would give -1.25, and in-quad at 2 would give 4.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.OutQuad, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.InQuad, 2f));
    }
}
