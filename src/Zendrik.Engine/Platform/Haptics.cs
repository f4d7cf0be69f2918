using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

public enum HapticPreset
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>
/// One haptic that played: a preset, or an emphasis pulse (<see cref="Preset"/> null). Amplitude and
/// frequency are in 0..1; for a preset they are the preset's own, so the host can size its screen nudge.
/// </summary>
public readonly record struct HapticEvent(HapticPreset? Preset, float Amplitude, float Frequency)
{
    public bool IsEmphasis => Preset is null;

    public override string ToString() =>
        Preset is { } p ? p.ToString() : $"Emphasis({Amplitude:0.###}, {Frequency:0.###})";
}

public interface IHaptics
{
    /// <summary>The global switch: while off, nothing plays and nothing is recorded.</summary>
    bool HapticsEnabled { get; set; }

    void PlayPreset(HapticPreset preset);

    /// <summary>A single pulse; amplitude and frequency are clamped to 0..1.</summary>
    void PlayEmphasis(float amplitude, float frequency);

    /// <summary>Raised for every haptic that plays; the host turns it into a small screen nudge.</summary>
    event Action<HapticEvent>? Played;

    /// <summary>The haptics that played, oldest first (the most recent <see cref="RecordingHaptics.KeepEvents"/>).</summary>
    IReadOnlyList<HapticEvent> History { get; }

    void ClearHistory();
}

/// <summary>A desktop has no vibration motor: haptics are recorded and announced, nothing more.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public const int KeepEvents = 1000;

    private readonly object _gate = new();
    private readonly List<HapticEvent> _history = new();

    public bool HapticsEnabled { get; set; } = true;

    public event Action<HapticEvent>? Played;

    public IReadOnlyList<HapticEvent> History
    {
        get { lock (_gate) return _history.ToArray(); }
    }

    public void ClearHistory()
    {
        lock (_gate) _history.Clear();
    }

    public void PlayPreset(HapticPreset preset)
    {
        var (amplitude, frequency) = preset switch
        {
            HapticPreset.Selection => (0.15f, 0.9f),
            HapticPreset.Success => (0.5f, 0.6f),
            HapticPreset.Warning => (0.7f, 0.5f),
            HapticPreset.Failure => (0.85f, 0.4f),
            HapticPreset.LightImpact => (0.3f, 0.7f),
            HapticPreset.MediumImpact => (0.55f, 0.5f),
            HapticPreset.HeavyImpact => (0.9f, 0.3f),
            HapticPreset.RigidImpact => (0.7f, 0.9f),
            HapticPreset.SoftImpact => (0.4f, 0.2f),
            _ => throw new ArgumentOutOfRangeException(nameof(preset), preset, "Unknown haptic preset."),
        };
        Play(new HapticEvent(preset, amplitude, frequency));
    }

    public void PlayEmphasis(float amplitude, float frequency)
    {
        if (float.IsNaN(amplitude)) throw new ArgumentOutOfRangeException(nameof(amplitude), "Haptic amplitude is NaN.");
        if (float.IsNaN(frequency)) throw new ArgumentOutOfRangeException(nameof(frequency), "Haptic frequency is NaN.");
        Play(new HapticEvent(null, Math.Clamp(amplitude, 0f, 1f), Math.Clamp(frequency, 0f, 1f)));
    }

    private void Play(HapticEvent e)
    {
        if (!HapticsEnabled) return;
        lock (_gate)
        {
            if (_history.Count >= KeepEvents) _history.RemoveAt(0);
            _history.Add(e);
        }
        Played?.Invoke(e);
    }
}
