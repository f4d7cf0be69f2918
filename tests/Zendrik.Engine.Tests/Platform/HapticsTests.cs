/*
 * Drives RecordingHaptics with presets and emphasis pulses, then checks its two outputs, the
 * Played event and the History list. Both must receive the same events in the same order, and
 * neither may receive anything while HapticsEnabled is false. Strengths are also checked to be in
 * range.
 */
using System;
using System.Collections.Generic;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

public class HapticsTests
{
    [Fact]
    public void Presets_and_pulses_are_recorded_and_announced_in_order()
    {
        var haptics = new RecordingHaptics();
        var seen = new List<HapticEvent>();
        haptics.Played += seen.Add;

        haptics.PlayPreset(HapticPreset.Warning);
        haptics.PlayEmphasis(0.25f, 0.22f);
        haptics.PlayPreset(HapticPreset.SoftImpact);

        Assert.Equal(seen, haptics.History);
        Assert.Equal(3, seen.Count);
        Assert.Equal(HapticPreset.Warning, seen[0].Preset);
        Assert.True(seen[1].IsEmphasis);
        Assert.Equal((0.25f, 0.22f), (seen[1].Amplitude, seen[1].Frequency));
        Assert.Equal(HapticPreset.SoftImpact, seen[2].Preset);

        haptics.ClearHistory();
        Assert.Empty(haptics.History);
    }

    [Fact]
    public void The_global_switch_silences_everything()
    {
        var haptics = new RecordingHaptics { HapticsEnabled = false };
        var raised = 0;
        haptics.Played += _ => raised++;
        // Goes through the enum itself, so a preset added later is covered without editing the
        // test.
        foreach (var preset in Enum.GetValues<HapticPreset>()) haptics.PlayPreset(preset);
        haptics.PlayEmphasis(0.67f, 0.48f);
        Assert.Empty(haptics.History);
        Assert.Equal(0, raised);

        haptics.HapticsEnabled = true;
        haptics.PlayPreset(HapticPreset.MediumImpact);
        // Exactly one entry shows that the calls made while disabled were dropped, not queued for
        // later.
        Assert.Single(haptics.History);
    }

    [Fact]
    public void Every_preset_has_a_strength_and_pulses_are_clamped()
    {
        var haptics = new RecordingHaptics();
        foreach (var preset in Enum.GetValues<HapticPreset>()) haptics.PlayPreset(preset);
        Assert.All(haptics.History, e => Assert.InRange(e.Amplitude, 0.01f, 1f));

        haptics.ClearHistory();
        // Out-of-range numbers are pulled to the nearest end, 2 to 1 and -1 to 0. NaN has no
        // nearest end, so it is rejected instead.
        haptics.PlayEmphasis(2f, -1f);
        Assert.Equal((1f, 0f), (haptics.History[0].Amplitude, haptics.History[0].Frequency));
        Assert.Throws<ArgumentOutOfRangeException>(() => haptics.PlayEmphasis(float.NaN, 0.5f));
        // The cast compiles for any integer, so undefined presets have to be refused at run time.
        Assert.Throws<ArgumentOutOfRangeException>(() => haptics.PlayPreset((HapticPreset)99));
    }
}
