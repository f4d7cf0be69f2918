/*
 * Turns a local centre and size into one Jitter box shape in the frame of the body. Setting either
 * property only stores it and marks the geometry stale; BuildShapes makes the shape later, shrunk
 * by the skin but with a minimum side.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zendrik.Engine;

/// <summary>A box collider: <see cref="center"/> and <see cref="size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            // The negated test makes NaN fail too. Zero passes, because BuildShapes enforces a
            // minimum side.
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(size), $"A box size must be finite and not negative; got {value}.");
            _size = value;
            GeometryChanged();
        }
    }

    internal override Bounds LocalBounds() => new(_center, _size);

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody)
    {
        const float minSide = 1e-4f;
        var t = Vector3.Transform(_center, toBody);
        if (IsAxisAligned(toBody))
        {
            var s = new Vector3(
                MathF.Abs(_size.X * toBody.M11),
                MathF.Abs(_size.Y * toBody.M22),
                MathF.Abs(_size.Z * toBody.M33));
            // Each side loses the same amount, a share of the shortest side. Max comes last so
            // that a flat box keeps some thickness.
            s = Vector3.Max(new Vector3(minSide), s - new Vector3(2f * Physics.shapeSkin * MathF.Min(s.X, MathF.Min(s.Y, s.Z))));
            into.Add(Offset(new LayeredBoxShape(s.X, s.Y, s.Z), t));
            isBodyBox = true;
            boxCentre = t;
            // Taken from the shrunk size, so box sweeps agree with the shape added above.
            boxHalf = s * 0.5f;
        }
        else
        {
            // Shrunk in the collider's own space, before scale, rotation and shear, which
            // Linear(toBody) applies to the finished box.
            var s = _size - new Vector3(2f * Physics.shapeSkin * MathF.Min(_size.X, MathF.Min(_size.Y, _size.Z)));
            s = Vector3.Max(s, new Vector3(minSide));
            into.Add(new TransformedShape(new BoxShape(s.X, s.Y, s.Z), J(t), Linear(toBody)));
        }
    }
}
