using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// A ribbon behind a moving object: a point is recorded every frame the object has moved at least
/// <see cref="minVertexDistance"/>, and points older than <see cref="time"/> seconds fade out and drop.
/// Point 0 is the oldest; the head (the object's current position) is the last point.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.5f;
    public float startWidth = 0.1f;
    public float endWidth;
    /// <summary>Colour at the head (newest point) and at the tail.</summary>
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public float minVertexDistance = 0.01f;
    public bool emitting = true;
    /// <summary>Cap on recorded points; the oldest go first.</summary>
    public int maxPositions = 256;

    [NonSerialized] private Vector3[] _pos = Array.Empty<Vector3>();
    [NonSerialized] private float[] _born = Array.Empty<float>();
    [NonSerialized] private int _start, _count;

    public int positionCount => _count;

    /// <summary>Point i, 0 = oldest.</summary>
    public Vector3 GetPosition(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return _pos[(_start + i) % _pos.Length];
    }

    /// <summary>Seconds since point i was recorded.</summary>
    public float GetPointAge(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return Time.time - _born[(_start + i) % _born.Length];
    }

    /// <summary>0 at the head, 1 at the end of the trail's lifetime.</summary>
    public float GetPointFraction(int i) => time > 0 ? Math.Clamp(GetPointAge(i) / time, 0f, 1f) : 1f;

    public Color EvaluateColor(float fraction) => Color.Lerp(startColor, endColor, fraction);
    public float EvaluateWidth(float fraction) => startWidth + (endWidth - startWidth) * Math.Clamp(fraction, 0f, 1f);

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    public void AddPosition(Vector3 p)
    {
        Ensure();
        if (_pos.Length == 0) return;
        if (_count == _pos.Length) { _start = (_start + 1) % _pos.Length; _count--; }
        int at = (_start + _count) % _pos.Length;
        _pos[at] = p;
        _born[at] = Time.time;
        _count++;
    }

    private void Ensure()
    {
        int cap = Math.Max(2, maxPositions);
        if (_pos.Length == cap) return;
        var np = new Vector3[cap]; var nb = new float[cap];
        int keep = Math.Min(_count, cap);
        for (int i = 0; i < keep; i++)
        {
            int src = (_start + _count - keep + i) % Math.Max(1, _pos.Length);
            np[i] = _pos[src]; nb[i] = _born[src];
        }
        _pos = np; _born = nb; _start = 0; _count = keep;
    }

    internal void Step()
    {
        Ensure();
        float now = Time.time;
        while (_count > 0 && now - _born[_start] > time)
        {
            _start = (_start + 1) % _pos.Length;
            _count--;
        }
        if (!emitting) return;
        var p = transform.position;
        if (_count == 0) { AddPosition(p); return; }
        int last = (_start + _count - 1) % _pos.Length;
        if (Vector3.DistanceSquared(_pos[last], p) >= minVertexDistance * minVertexDistance) AddPosition(p);
    }

    internal override void OnEngineActivated()
    {
        // a trail switched on elsewhere must not draw a streak from where it was switched off
        Clear();
        base.OnEngineActivated();
    }

    public override Bounds localBounds => default;

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(_pos[(_start + i) % _pos.Length]);
            return b;
        }
    }
}
