using System;

namespace Zendrik.Engine;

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
