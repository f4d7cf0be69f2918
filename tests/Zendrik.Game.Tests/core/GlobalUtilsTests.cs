/*
 * Pins down the numeric helpers of GlobalUtils: range mapping, frame-rate independent smoothing,
 * short number formats and list shuffling. The formatting tests switch the current culture and put
 * it back in a finally block. The shuffle tests first call World.Reset with a fixed seed, because
 * Shuffle draws from the engine's random numbers and would otherwise give another result on each
 * run.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class GlobalUtilsTests
{
    /// <summary>
    /// The share (v - sMin) / (sMax - sMin), held between 0 and 1, is carried over to the target
    /// range. With a source of 1 to -1 the value 0 gives -1 / -2 = 0.5 and so 4 of 8. An empty
    /// source would divide by zero, so it yields the target's start.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2f, 0f, 10f, 0f)]      // empty source range
    [InlineData(3f, 0f, 2f, 0f, 10f, 10f)]     // clamped above
    [InlineData(-1f, 0f, 2f, 0f, 10f, 0f)]     // clamped below
    [InlineData(1f, 0f, 2f, 0f, 10f, 5f)]
    [InlineData(1f, 1f, -1f, 0f, 8f, 0f)]      // source given high to low
    [InlineData(-1f, 1f, -1f, 0f, 8f, 8f)]
    [InlineData(0f, 1f, -1f, 0f, 8f, 4f)]
    [InlineData(0.5f, 0f, 1f, 10f, 0f, 5f)]    // falling target
    public void RemapValue_clamps_to_the_source_range(float v, float sMin, float sMax, float tMin, float tMax, float expected) =>
        Assert.Equal(expected, GlobalUtils.RemapValue(v, sMin, sMax, tMin, tMax), 5);

    [Fact]
    public void DampenFactor_is_the_exponential_share_and_one_for_negative_dampening()
    {
        // The share is 1 - e^(-dampening * time): 20 * 0.02 = 0.4 gives 0.3297. Negative dampening
        // means going all the way at once, and zero time means not moving.
        Assert.Equal(1 - Math.Exp(-0.4), GlobalUtils.DampenFactor(20, 0.02f), 5);
        Assert.Equal(0.3297, GlobalUtils.DampenFactor(20, 0.02f), 4);
        Assert.Equal(1f, GlobalUtils.DampenFactor(-1, 0.02f));
        Assert.Equal(0f, GlobalUtils.DampenFactor(20, 0f));
        // two half steps cover the same share as one whole step: the smoothing does not depend on the frame rate
        float half = GlobalUtils.DampenFactor(20, 0.01f);
        Assert.Equal(GlobalUtils.DampenFactor(20, 0.02f), 1 - (1 - half) * (1 - half), 5);
    }

    /// <summary>
    /// Numbers below the threshold of 10000, negative ones included, are written in full with
    /// grouping. Above it the value is scaled by powers of 1000. Rounding can lift it to the next
    /// suffix: 999999 becomes 1.00M, not 1000k.
    /// </summary>
    [Theory]
    [InlineData(9999L, "9,999")]
    [InlineData(10000L, "10k")]
    [InlineData(12345L, "12.3k")]
    [InlineData(15000L, "15k")]
    [InlineData(999999L, "1.00M")]
    [InlineData(1500000L, "1.5M")]
    [InlineData(1234567L, "1.23M")]
    [InlineData(987654321L, "987.65M")]
    [InlineData(1000000000000L, "1T")]
    [InlineData(0L, "0")]
    [InlineData(-1500L, "-1,500")]
    [InlineData(long.MaxValue, "9.22Qi")]
    public void FormatEveryThirdPower_matches_the_currency_table(long target, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, GlobalUtils.FormatEveryThirdPower(target, 10000));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void FormatEveryThirdPower_writes_short_forms_in_the_device_culture_but_plain_numbers_invariantly()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("12,3k", GlobalUtils.FormatEveryThirdPower(12345, 10000));
            // The comma here is the invariant thousands separator; German formatting would give
            // 9.999. In 12,3k it is the German decimal comma.
            Assert.Equal("9,999", GlobalUtils.FormatEveryThirdPower(9999, 10000));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Suffix_table_has_twelve_steps()
    {
        // The position is the power of 1000: "Qi" is at index 6 and stands for 10^18, which is why
        // the largest long reads 9.22Qi.
        Assert.Equal(new[] { "", "k", "M", "B", "T", "Qa", "Qi", "Sx", "Sp", "Oc", "No", "Dc" }, GlobalUtils.shortNotation);
    }

    [Fact]
    public void Shuffle_keeps_the_list_and_its_entries()
    {
        World.Reset(7);
        var empty = new List<int>();
        Assert.Same(empty, GlobalUtils.Shuffle(empty));
        Assert.Empty(empty);

        var one = new List<int> { 42 };
        Assert.Same(one, GlobalUtils.Shuffle(one));
        Assert.Equal(new[] { 42 }, one);

        var many = Enumerable.Range(0, 50).ToList();
        Assert.Same(many, GlobalUtils.Shuffle(many));
        // Sorting undoes the shuffle, so equality here proves that no entry was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), many.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 50), many);
    }

    [Fact]
    public void Shuffle_gives_every_order_about_equally_often()
    {
        World.Reset(11);
        var counts = new Dictionary<string, int>();
        const int runs = 6000;
        for (int i = 0; i < runs; i++)
        {
            var key = string.Join(",", GlobalUtils.Shuffle(new List<int> { 1, 2, 3 }));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // The sum below covers only the orders that turned up, so a missing one would add nothing
        // to it; this count catches that case.
        Assert.Equal(6, counts.Count);
        // chi-square with 5 degrees of freedom; 20.5 is far beyond the 0.1 % level, a biased shuffle lands way above
        double expected = runs / 6.0;
        // Each of the six orders is expected 1000 times. One that came up 1050 times would add 50
        // * 50 / 1000 = 2.5.
        double chi = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 20.5, $"chi-square {chi:F1}: {string.Join(" ", counts)}");
    }

    [Fact]
    public void Shuffle_follows_the_engine_seed()
    {
        World.Reset(3);
        var a = GlobalUtils.Shuffle(Enumerable.Range(0, 20).ToList());
        World.Reset(3);
        var b = GlobalUtils.Shuffle(Enumerable.Range(0, 20).ToList());
        Assert.Equal(a, b);
    }
}
