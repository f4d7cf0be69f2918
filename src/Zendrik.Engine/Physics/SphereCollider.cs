/*
 * Keeps a sphere's centre and radius in local units and turns them into a physics shape in body
 * space when BuildShapes is called; both setters store the new value and then call
 * GeometryChanged.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zendrik.Engine;

/// <summary>A sphere collider; its radius is scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    public float radius
    {
        get => _radius;
        set
        {
            // Written as a negated test so that NaN, which fails the comparison, is rejected too;
            // zero is accepted.
            if (!(value >= 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(radius), $"A sphere radius must be finite and not negative; got {value}.");
            _radius = value;
            GeometryChanged();
        }
    }

    internal override Bounds LocalBounds() => new(_center, new Vector3(_radius * 2f));

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody)
    {
        float sx = new Vector3(toBody.M11, toBody.M12, toBody.M13).Length();
        float sy = new Vector3(toBody.M21, toBody.M22, toBody.M23).Length();
        float sz = new Vector3(toBody.M31, toBody.M32, toBody.M33).Length();
        // With radius 0.5 and axis scales 1, 2 and 3 this gives 1.5 before the skin factor; the
        // floor keeps a zero radius or scale from producing an empty sphere.
        float r = MathF.Max(1e-4f, _radius * MathF.Max(sx, MathF.Max(sy, sz)) * (1f - Physics.shapeSkin));
        into.Add(Offset(new SphereShape(r), Vector3.Transform(_center, toBody)));
    }
}
