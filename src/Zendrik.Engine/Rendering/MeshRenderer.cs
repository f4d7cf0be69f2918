using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer, IChangeNoted
{
    [NonSerialized] private MeshFilter? _filter;
    // the next registered mesh renderer on the same object, and the change list this one is on
    [NonSerialized] internal MeshRenderer? nextOnTransform;
    [NonSerialized] private object? _notedIn;
    object? IChangeNoted.NotedIn { get => _notedIn; set => _notedIn = value; }

    /// <summary>The filter on the same object (looked up once).</summary>
    public MeshFilter? filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The mesh to draw, or null.</summary>
    public Mesh? drawMesh => filter?.sharedMesh;

    public override Bounds localBounds => drawMesh?.bounds ?? default;

    public override Bounds bounds
    {
        get
        {
            var m = drawMesh;
            var center = transform.position;
            if (m == null) return new Bounds(center, Vector3.Zero);
            return TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }
}
