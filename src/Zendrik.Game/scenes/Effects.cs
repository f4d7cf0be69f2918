/*
 * Builds effect objects under the caller's parent and hands them back idle, so the caller decides
 * when they show. The trail comes back on an inactive object; the two particle systems have
 * playOnAwake and looping off. Their emission rate is zero, so particles come only from the one
 * burst at time 0 of a play.
 */
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Particle bursts and the finger trail.</summary>
public static class Effects
{
    public static Transform Trail(Transform parent, Color colour)
    {
        var go = new GameObject("TouchTrail", parent);
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.22f;
        trail.startWidth = 0.09f;
        trail.endWidth = 0f;
        trail.startColor = colour;
        // Same colour at zero alpha, so the tail fades out without changing hue while it narrows
        // to nothing.
        trail.endColor = colour.WithAlpha(0f);
        trail.minVertexDistance = 0.02f;
        // A new material per call, so altering one trail's material leaves the other trails alone.
        trail.sharedMaterial = new Material("Unlit") { name = "Trail", color = Color.white, transparent = true };
        go.SetActive(false);
        return go.transform;
    }

    /// <summary>A small puff of cube chips where a cube is knocked off; coloured per cube by the task.</summary>
    public static ParticleSystem CubeBurst(Transform parent)
    {
        var go = new GameObject("CubeRemoveParticle", parent);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.playOnAwake = false;
        main.loop = false;
        main.duration = 0.5f;
        main.startLifetime = 0.45f;
        main.startSpeed = 1.1f;
        main.startSize = 0.035f;
        main.gravityModifier = 0.6f;
        // a puff of 6 for every cube of a long stroke (up to 500 in half a second)
        main.maxParticles = 3000;
        // World space leaves flying chips where they were knocked off when this object moves on to
        // another cube.
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new Burst(0f, 6) });
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.03f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startMultiplier = 1f;
        // Chips shrink over their life to a tenth: 0.035 down to 0.0035.
        ps.sizeOverLifetime.endMultiplier = 0.1f;
        return ps;
    }

    /// <summary>A colourful confetti burst in front of the bag.</summary>
    public static ParticleSystem Confetti(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        // Set in world space after parenting; negative z is the camera's side of the bag, whose
        // front faces lie near z = 0.
        go.transform.position = new Vector3(0f, 0.2f, -0.4f);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.playOnAwake = false;
        main.loop = false;
        main.duration = 1.5f;
        main.startLifetime = 1.4f;
        main.startSpeed = 3.2f;
        main.startSize = 0.07f;
        main.startColor = new MinMaxGradient(Color.FromHex("#FF6FA5"), Color.FromHex("#6FD3FF"));
        main.gravityModifier = 0.5f;
        // Room for three overlapping bursts of 90 (270 pieces).
        main.maxParticles = 300;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new Burst(0f, 90) });
        ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        ps.shape.radius = 0.3f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.startColor = Color.white;
        // White at both ends, so only the alpha changes and the pieces fade out in their own
        // colours.
        ps.colorOverLifetime.endColor = new Color(1, 1, 1, 0);
        return ps;
    }
}
