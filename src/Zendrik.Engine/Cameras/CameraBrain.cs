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

/// <summary>
/// Sits on the main camera and drives its transform and field of view from the live virtual camera, every frame
/// after LateUpdate. When the live camera changes (a different one, or the same one deactivated and activated
/// again) it blends from the view as it is at that moment to the new camera over <see cref="m_DefaultBlend"/>, or
/// over the definition given to <see cref="SetNextBlend"/> for that one switch. A switch during a blend starts the
/// new blend from wherever the running one had got to. With no live virtual camera the main camera stays put.
/// </summary>
public class CameraBrain : Behaviour
{
    /// <summary>The blend used for the next switch unless <see cref="SetNextBlend"/> overrides it.</summary>
    public CameraBlendDefinition m_DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>Blend on unscaled time (keeps moving while the game is paused).</summary>
    public bool m_IgnoreTimeScale;

    [NonSerialized] private VirtualCamera? _active;
    [NonSerialized] private long _activeSerial;
    [NonSerialized] private CameraBlend? _blend;
    [NonSerialized] private CameraBlendDefinition? _nextBlend;
    [NonSerialized] private bool _hasRun;

    /// <summary>The virtual camera being followed (also while blending into it), or null.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active;

    public bool IsBlending => _blend != null;

    /// <summary>The blend in progress, or null.</summary>
    public CameraBlend? ActiveBlend => _blend;

    /// <summary>The camera on the same object, which this brain drives (its field of view follows the views).</summary>
    public Camera? OutputCamera => GetComponent<Camera>();

    /// <summary>Use <paramref name="blend"/> for the next switch only, then <see cref="m_DefaultBlend"/> again.</summary>
    public void SetNextBlend(CameraBlendDefinition blend) => _nextBlend = blend;

    private CameraPose CurrentPose()
    {
        var cam = OutputCamera;
        return new CameraPose(transform.position, transform.rotation, cam != null ? cam.fieldOfView : 60f);
    }

    internal void Step(float dt, float unscaledDt)
    {
        if (m_IgnoreTimeScale) dt = unscaledDt;
        var target = CameraSystem.ChooseLive();
        long serial = target != null ? target.activationSerial : 0;
        if (target != _active || serial != _activeSerial)
        {
            if (target == null)
            {
                _blend = null;
            }
            else
            {
                var def = _nextBlend ?? m_DefaultBlend;
                _nextBlend = null;
                // the very first view a brain sees is taken as it is; later switches blend from the live view
                _blend = _hasRun && def.BlendTime > 0 ? new CameraBlend(CurrentPose(), _active, target, def) : null;
            }
            _active = target;
            _activeSerial = serial;
        }
        else if (_blend != null)
        {
            _blend.TimeInBlend += dt;
            if (_blend.IsComplete) _blend = null;
        }
        _hasRun = true;

        if (_active == null) return;
        var pose = _active.State;
        if (_blend != null) pose = CameraPose.Lerp(_blend.FromPose, pose, _blend.BlendWeight);
        // leave a still camera's transform untouched so its version (and everything cached on it) stays valid
        var t = transform;
        if (t.position != pose.position || t.rotation != pose.rotation) t.SetPositionAndRotation(pose.position, pose.rotation);
        var cam = OutputCamera;
        if (cam != null) cam.fieldOfView = pose.fieldOfView;
    }

    internal override void OnEngineActivated() => CameraSystem.Register(this);
    internal override void OnEngineDeactivated() => CameraSystem.Unregister(this);
    internal override void OnEngineDestroyed() => CameraSystem.Unregister(this);
}
