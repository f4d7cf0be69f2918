using System.Numerics;

namespace Zendrik.Engine;

/// <summary>A camera placement: where a camera sits, where it looks and how wide it sees.</summary>
public readonly record struct CameraPose(Vector3 position, Quaternion rotation, float fieldOfView)
{
    /// <summary>Position and field of view linearly, rotation by the shortest arc; <paramref name="t"/> is clamped to 0..1.</summary>
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t)
    {
        t = Mathf.Clamp01(t);
        return new CameraPose(
            Vector3.Lerp(a.position, b.position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, t)),
            a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t);
    }
}

/// <summary>
/// A prepared view for the main camera. It is live while its object is active and it is enabled; the
/// <see cref="CameraBrain"/> follows the live one with the highest <see cref="Priority"/>, and among equals the one
/// activated last, so switching views is a matter of activating one camera's object.
/// <para>
/// Its pose is its own transform, moved each frame (after LateUpdate) by its body: on a dolly track when
/// <see cref="m_Path"/> is set (at <see cref="m_PathPosition"/>, in waypoint units), else at
/// <see cref="Follow"/> + <see cref="m_FollowOffset"/> when it follows a target; turned toward <see cref="LookAt"/>
/// when that is set.
/// </para>
/// </summary>
public class VirtualCamera : Behaviour
{
    /// <summary>Among live virtual cameras the highest priority wins; equal priorities go to the one activated last.</summary>
    public int Priority = 10;

    /// <summary>Vertical field of view in degrees that the main camera takes on while this view is live.</summary>
    public float fieldOfView = 60f;

    /// <summary>Optional: the camera keeps <see cref="m_FollowOffset"/> from this target (ignored while on a dolly track).</summary>
    public Transform? Follow;

    /// <summary>Optional: the camera turns to face this target.</summary>
    public Transform? LookAt;

    /// <summary>World-space offset from <see cref="Follow"/>.</summary>
    public Vector3 m_FollowOffset = new(0f, 0f, -10f);

    /// <summary>Optional dolly track the camera rides on.</summary>
    public DollyTrack? m_Path;

    /// <summary>Where on <see cref="m_Path"/> the camera sits, in waypoint units (fractions interpolate; clamped or wrapped by the track).</summary>
    public float m_PathPosition;

    [System.NonSerialized] internal long activationSerial;

    /// <summary>This camera's pose as of now (after its body has been applied).</summary>
    public CameraPose State => new(transform.position, transform.rotation, fieldOfView);

    /// <summary>Whether some brain is following this camera (also while blending into it).</summary>
    public bool IsLive => CameraSystem.IsLive(this);

    /// <summary>Moves the transform by the body and aim; called once per frame after LateUpdate.</summary>
    internal void UpdateBody()
    {
        var t = transform;
        Vector3? pos = m_Path != null ? m_Path.EvaluatePosition(m_PathPosition)
            : Follow != null ? Follow.position + m_FollowOffset
            : null;
        if (pos is { } p && p != t.position) t.position = p;

        if (LookAt != null)
        {
            var dir = LookAt.position - t.position;
            if (dir.LengthSquared() > 1e-12f)
            {
                var r = Transform.LookRotation(dir, Vector3.UnitY);
                if (r != t.rotation) t.rotation = r;
            }
        }
    }

    internal override void OnEngineActivated() => CameraSystem.Register(this);
    internal override void OnEngineDeactivated() => CameraSystem.Unregister(this);
    internal override void OnEngineDestroyed() => CameraSystem.Unregister(this);
}
