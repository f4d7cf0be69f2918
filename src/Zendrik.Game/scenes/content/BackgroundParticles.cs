using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// The slow shapes drifting behind the bag in both game scenes, and the shape pictures they and the themes
/// use: white on clear, so the particle colour tints them.
/// </summary>
public static class BackgroundParticles
{
    private const int ShapeSize = 48;
    private static Texture2D? _circle { get => S._circle; set => S._circle = value; }
    private static Texture2D? _star { get => S._star; set => S._star = value; }
    private static Texture2D? _heart { get => S._heart; set => S._heart = value; }
    private static Texture2D? _diamond { get => S._diamond; set => S._diamond = value; }

    public static Texture2D Circle => _circle ??= Shape("Circle", (x, y) => x * x + y * y <= 0.8f * 0.8f);

    public static Texture2D Diamond => _diamond ??= Shape("Diamond", (x, y) => MathF.Abs(x) * 1.25f + MathF.Abs(y) <= 0.95f);

    public static Texture2D Star => _star ??= Shape("Star", (x, y) =>
    {
        // five points: the radius swings between an inner and an outer one with the angle
        float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(x, y);
        float k = MathF.Abs(((a / (MathF.PI * 2f / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f; // 1 at a point, 0 between
        return r <= 0.4f + 0.52f * k * k;
    });

    public static Texture2D Heart => _heart ??= Shape("Heart", (x, y) =>
    {
        // the classic implicit heart, scaled into the square
        float hx = x * 1.15f, hy = y * 1.15f + 0.2f;
        float q = hx * hx + hy * hy - 1f;
        return q * q * q - hx * hx * hy * hy * hy <= 0f;
    });

    public static Texture[] All => new Texture[] { Circle, Star, Heart, Diamond };

    /// <summary>A white shape with soft (4 × 4 sampled) edges; <paramref name="inside"/> takes -1..1 coordinates, y up.</summary>
    private static Texture2D Shape(string name, Func<float, float, bool> inside)
    {
        var t = new Texture2D(ShapeSize, ShapeSize) { name = name, filterMode = FilterMode.Bilinear };
        var px = new Color[ShapeSize * ShapeSize];
        for (int j = 0; j < ShapeSize; j++)
            for (int i = 0; i < ShapeSize; i++)
            {
                int hits = 0;
                for (int sj = 0; sj < 4; sj++)
                    for (int si = 0; si < 4; si++)
                    {
                        float x = (i + (si + 0.5f) / 4f) / ShapeSize * 2f - 1f;
                        float y = (j + (sj + 0.5f) / 4f) / ShapeSize * 2f - 1f;
                        if (inside(x, y)) hits++;
                    }
                px[j * ShapeSize + i] = new Color(1f, 1f, 1f, hits / 16f);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>Builds the particles well behind the bag, wide enough for a landscape view too; they drift up and fade.</summary>
    public static BGParticleShapeChange Build()
    {
        var go = new GameObject("BGParticles");
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, 6f);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.playOnAwake = true;
        main.loop = true;
        main.duration = 4f;
        main.startLifetime = new MinMaxCurve(6f, 9f);
        main.startSpeed = new MinMaxCurve(0.05f, 0.18f);
        main.startSize = new MinMaxCurve(0.22f, 0.5f);
        main.startColor = new Color(1f, 1f, 1f, 0.45f);
        main.gravityModifier = -0.004f; // a gentle rise
        main.maxParticles = 120;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 7f;
        // some at once, so the first frames are not empty
        ps.emission.SetBursts(new[] { new Burst(0f, 36) });
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(18f, 11f, 3f);
        ps.shape.randomDirection = true;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.startColor = Color.white;
        ps.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.sharedMaterial = new Material("Unlit") { name = "BGParticles", color = Color.white, transparent = true };
        var change = go.AddComponent<BGParticleShapeChange>();
        change.shapeTex = All;
        go.SetActive(true);
        return change;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public Texture2D? _circle;
        public Texture2D? _star;
        public Texture2D? _heart;
        public Texture2D? _diamond;
    }
}
