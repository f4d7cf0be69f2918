using System;
using System.Numerics;

namespace Purselle.Rendering;

/// <summary>
/// Perspective camera maths in the engine's conventions (left-handed, +z forward, row vectors), with an
/// OpenGL clip range (z in [-1, 1]). Used for views that do not come from an engine camera.
/// </summary>
public static class HostCamera
{
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>View matrix of a camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 position, Vector3 target, Vector3 up)
    {
        var z = Vector3.Normalize(target - position);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var world = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, position.X, position.Y, position.Z, 1);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>World point to screen pixels, origin bottom left (the engine's screen space).</summary>
    public static Vector2 WorldToScreen(Vector3 p, Matrix4x4 viewProjection, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(p, 1), viewProjection);
        return new Vector2((c.X / c.W + 1) / 2 * width, (c.Y / c.W + 1) / 2 * height);
    }
}
