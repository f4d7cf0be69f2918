using System;

namespace Zendrik.Engine;

/// <summary>How a blend between two views moves over its duration.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new view at once.</summary>
    Cut,
    /// <summary>Slow start and slow end: 3t² − 2t³.</summary>
    EaseInOut,
    /// <summary>Slow start, arriving at full speed: 2t² − t³.</summary>
    EaseIn,
    /// <summary>Leaving at full speed, slow end: t + t² − t³.</summary>
    EaseOut,
    /// <summary>Slow start that speeds up hard: t².</summary>
    HardIn,
    /// <summary>Fast start that brakes hard: 1 − (1 − t)².</summary>
    HardOut,
    /// <summary>Constant speed: t.</summary>
    Linear,
    /// <summary>The definition's own curve (linear when it has none).</summary>
    Custom,
}

/// <summary>A blend style with its duration in seconds (and, for <see cref="CameraBlendStyle.Custom"/>, its curve).</summary>
public struct CameraBlendDefinition
{
    public CameraBlendStyle m_Style;
    /// <summary>Seconds; zero or less is a cut.</summary>
    public float m_Time;
    /// <summary>For <see cref="CameraBlendStyle.Custom"/>: maps time 0..1 to blend weight (0 = old view, 1 = new view).</summary>
    public Func<float, float>? m_CustomCurve;

    public CameraBlendDefinition(CameraBlendStyle style, float time, Func<float, float>? customCurve = null)
    {
        m_Style = style;
        m_Time = time;
        m_CustomCurve = customCurve;
    }

    /// <summary>The duration, 0 for a cut.</summary>
    public readonly float BlendTime => m_Style == CameraBlendStyle.Cut || !(m_Time > 0) ? 0f : m_Time;

    /// <summary>The weight of the new view at time fraction <paramref name="t"/> (clamped to 0..1); the result is clamped to 0..1.</summary>
    public readonly float Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        float w = m_Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.EaseInOut => t * t * (3f - 2f * t),
            CameraBlendStyle.EaseIn => t * t * (2f - t),
            CameraBlendStyle.EaseOut => t * (1f + t - t * t),
            CameraBlendStyle.HardIn => t * t,
            CameraBlendStyle.HardOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.Custom => m_CustomCurve?.Invoke(t) ?? t,
            _ => t,
        };
        return float.IsNaN(w) ? t : Mathf.Clamp01(w);
    }
}

/// <summary>A blend in progress: from the view as it was when the switch happened to a live virtual camera.</summary>
public sealed class CameraBlend
{
    internal CameraBlend(CameraPose from, VirtualCamera? fromCamera, VirtualCamera to, CameraBlendDefinition definition)
    {
        FromPose = from;
        CamA = fromCamera;
        CamB = to;
        Definition = definition;
        Duration = definition.BlendTime;
    }

    /// <summary>The main camera's pose at the moment of the switch; the blend starts here.</summary>
    public CameraPose FromPose { get; }
    /// <summary>The virtual camera that was live before the switch (none at a scene's first switch).</summary>
    public VirtualCamera? CamA { get; }
    /// <summary>The virtual camera blended into; followed live, so it may move during the blend.</summary>
    public VirtualCamera CamB { get; }
    public CameraBlendDefinition Definition { get; }
    public float Duration { get; }
    /// <summary>Seconds since the switch: 0 in the frame of the switch, then each later frame's time.</summary>
    public float TimeInBlend { get; internal set; }
    /// <summary>Time fraction 0..1.</summary>
    public float Progress => Duration > 0 ? Mathf.Clamp01(TimeInBlend / Duration) : 1f;
    /// <summary>Weight of the new view: the style's curve at <see cref="Progress"/>.</summary>
    public float BlendWeight => Definition.Evaluate(Progress);
    public bool IsComplete => TimeInBlend >= Duration;
}
