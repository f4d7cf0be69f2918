/*
 * Computes a particle system's world-space box afresh on each read of bounds, by growing it over
 * the particles' world positions.
 */
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>Material (and so texture) of a particle system's quads; optional.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public float minParticleSize;
    public float maxParticleSize = 0.5f;

    public ParticleSystem? system => GetComponent<ParticleSystem>();

    public override Bounds localBounds => default;

    public override Bounds bounds
    {
        get
        {
            var ps = system;
            // The object's position stays inside the box: at x = 0 with particles at 5 and 7, x
            // spans 0 to 7.
            var b = new Bounds(transform.position, Vector3.Zero);
            if (ps == null) return b;
            var span = ps.particles;
            for (int i = 0; i < span.Length; i++) b.Encapsulate(ps.GetWorldPosition(span[i]));
            return b;
        }
    }
}
