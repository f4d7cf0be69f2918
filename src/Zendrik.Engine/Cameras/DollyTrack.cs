using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// A camera track through waypoints placed relative to the track's own transform. Positions along the track are
/// in waypoint units: 0 is the first waypoint, 1 the second, 2.5 half-way between the third and the fourth.
/// An open track clamps to 0 … count − 1; a looped track wraps with a closing segment from the last waypoint back
/// to the first (so its positions run 0 … count).
/// </summary>
public class DollyTrack : Behaviour
{
    [Serializable]
    public struct Waypoint
    {
        /// <summary>Relative to the track's transform.</summary>
        public Vector3 position;
        /// <summary>Roll of a camera at this waypoint, degrees about its forward axis.</summary>
        public float roll;

        public Waypoint(Vector3 position, float roll = 0f)
        {
            this.position = position;
            this.roll = roll;
        }
    }

    public Waypoint[] m_Waypoints = Array.Empty<Waypoint>();

    /// <summary>Joins the last waypoint back to the first.</summary>
    public bool m_Looped;

    /// <summary>Off (the default): straight lines between waypoints. On: a Catmull-Rom curve through them.</summary>
    public bool m_Smooth;

    public int WaypointCount => m_Waypoints?.Length ?? 0;

    public float MinPos => 0f;

    /// <summary>The last valid position: count − 1 when open, count when looped (the same place as 0).</summary>
    public float MaxPos
    {
        get
        {
            int n = WaypointCount;
            if (n <= 1) return 0f;
            return m_Looped ? n : n - 1;
        }
    }

    /// <summary>Clamps (open) or wraps (looped) a position into the track's range. NaN is treated as 0.</summary>
    public float StandardizePos(float pos)
    {
        if (float.IsNaN(pos)) pos = 0f;
        float max = MaxPos;
        if (max <= 0f) return 0f;
        if (m_Looped)
        {
            if (float.IsInfinity(pos)) return 0f;
            float r = pos % max;
            return r < 0 ? r + max : r;
        }
        return Mathf.Clamp(pos, 0f, max);
    }

    /// <summary>The world position at <paramref name="pos"/> waypoint units along the track.</summary>
    public Vector3 EvaluatePosition(float pos) => transform.TransformPoint(EvaluateLocalPosition(pos));

    /// <summary>The position at <paramref name="pos"/> relative to the track's transform.</summary>
    public Vector3 EvaluateLocalPosition(float pos)
    {
        int n = WaypointCount;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return m_Waypoints[0].position;
        Segment(pos, out int i, out float f);
        var a = Point(i);
        var b = Point(i + 1);
        if (!m_Smooth) return Vector3.Lerp(a, b, f);
        return CatmullRom(Point(i - 1), a, b, Point(i + 2), f);
    }

    /// <summary>The roll in degrees at <paramref name="pos"/>, linear between waypoints.</summary>
    public float EvaluateRoll(float pos)
    {
        int n = WaypointCount;
        if (n == 0) return 0f;
        if (n == 1) return m_Waypoints[0].roll;
        Segment(pos, out int i, out float f);
        return Mathf.LerpUnclamped(m_Waypoints[Index(i)].roll, m_Waypoints[Index(i + 1)].roll, f);
    }

    private void Segment(float pos, out int index, out float fraction)
    {
        float p = StandardizePos(pos);
        int segments = m_Looped ? WaypointCount : WaypointCount - 1;
        index = Math.Min((int)MathF.Floor(p), segments - 1);
        fraction = p - index;
    }

    private int Index(int i)
    {
        int n = WaypointCount;
        if (m_Looped) return ((i % n) + n) % n;
        return Math.Clamp(i, 0, n - 1);
    }

    private Vector3 Point(int i) => m_Waypoints[Index(i)].position;

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
