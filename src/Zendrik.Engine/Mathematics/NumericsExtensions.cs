/*
 * Lets callers write Vector3.up, Quaternion.Euler or v.normalized on the System.Numerics types.
 * Blocks without a receiver name add static members, those with one add instance members. The
 * Euler members forward to Mathf, so its rotation order holds here too.
 */
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>Familiar static members on the System.Numerics types.</summary>
public static class NumericsExtensions
{
    extension(Vector3)
    {
        public static Vector3 forward => new(0, 0, 1);
        public static Vector3 back => new(0, 0, -1);
        public static Vector3 up => new(0, 1, 0);
        public static Vector3 down => new(0, -1, 0);
        public static Vector3 right => new(1, 0, 0);
        public static Vector3 left => new(-1, 0, 0);
        public static Vector3 one => Vector3.One;
        public static Vector3 zero => Vector3.Zero;
    }

    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;
        public static Quaternion Euler(float x, float y, float z) => Mathf.Euler(x, y, z);
        public static Quaternion Euler(Vector3 e) => Mathf.Euler(e);
    }

    extension(Quaternion q)
    {
        // Angles come back in [0, 360), so a rotation made with Euler(-30, 0, 0) reads as about
        // 330 in x.
        public Vector3 eulerAngles => Mathf.ToEuler(q);
        public Vector3 Rotate(Vector3 v) => Vector3.Transform(v, q);
    }

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        // Vectors no longer than about 1e-6 give zero, since normalizing a zero vector would give
        // NaN.
        public Vector3 normalized => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
