/*
 * Runs particle systems, trails and decal brushes in a simulated world and checks what they hold
 * after a given time. Time passes only through World.Frame, which runs one frame, and
 * World.Advance, which runs a span of seconds. The constructor resets the world before each test.
 * Tests set up components, let time pass, and then read particle counts, trail points or decals.
 */
using System;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

public class EffectsTests
{
    public EffectsTests() => World.Reset(7);

    /// <summary>
    /// Makes a one-second, non-looping system that waits for Play and then emits its whole count at
    /// time 0. The limit of 100 particles is what the capping test runs into, so larger counts are
    /// cut.
    /// </summary>
    private static ParticleSystem Burst(int count, float lifetime)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = false;
        ps.main.duration = 1f;
        ps.main.startLifetime = lifetime;
        ps.main.maxParticles = 100;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new Burst(0f, count) });
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.5f;
        return ps;
    }

    [Fact]
    public void ABurstEmitsOnPlayAndEveryParticleDiesAfterItsLifetime()
    {
        var ps = Burst(30, 0.5f);
        ps.startColor = Color.red;
        Assert.False(ps.isPlaying);
        ps.Play();
        World.Frame(1 / 60f);
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);
        foreach (var p in ps.particles) Assert.Equal(Color.red, p.startColor);

        // With the first frame this reaches about 0.42 s, within the 0.5 s lifetime. The next 0.15
        // s leads to about 0.57 s, when all are dead, though the one-second duration is not over
        // yet.
        World.Advance(0.4f);
        Assert.Equal(30, ps.particleCount);
        World.Advance(0.15f);
        Assert.Equal(0, ps.particleCount);
        // a non-looping system ends once its duration is over and its particles are gone
        World.Advance(0.5f);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);

        // playing again fires the burst again
        ps.Play();
        World.Frame(1 / 60f);
        Assert.Equal(30, ps.particleCount);
    }

    [Fact]
    public void EmitIsCappedByMaxParticlesAndClearEmpties()
    {
        // The burst is empty and Play is not called, so the particles counted here come from Emit
        // alone.
        var ps = Burst(0, 2f);
        ps.Emit(150);
        Assert.Equal(100, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesMoveOutwardAndFallWithGravity()
    {
        var ps = Burst(40, 5f);
        ps.main.startSpeed = 2f;
        ps.main.gravityModifier = 1f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.transform.position = new Vector3(0, 10, 0);
        ps.Play();
        World.Frame(1 / 60f);
        // Copies the particles before time moves on, so that there is an earlier state to compare
        // with.
        var before = ps.particles.ToArray();
        World.Advance(1f);
        var after = ps.particles;
        Assert.Equal(40, after.Length);
        // The mean is used because a single particle may start upward at speed 2 and reach only
        // about -7.8 after a second. Outward directions largely cancel out, which leaves the mean
        // near -9.8.
        float meanDy = 0;
        foreach (var p in after)
        {
            Assert.True(Vector3.Distance(ps.transform.position, p.position) > 0.1f);
            meanDy += p.velocity.Y;
        }
        // every particle gained about 9.81 downward speed in one second
        Assert.True(meanDy / after.Length < -8f);
        Assert.NotEqual(before[0].position, after[0].position);
    }

    [Fact]
    public void RateEmitsOverTimeWhileLoopingAndStopLetsParticlesLiveOut()
    {
        var ps = new GameObject("rain").AddComponent<ParticleSystem>();
        ps.main.startLifetime = 1f;
        ps.emission.rateOverTime = 20f;
        World.Frame(1 / 60f); // play on awake
        World.Advance(0.5f);
        // 20 particles per second over about 0.52 s make roughly 10; the range leaves room for
        // frame rounding.
        Assert.InRange(ps.particleCount, 9, 11);
        ps.Stop();
        // Stop ends only the emission; the system counts as playing until its last particle has
        // died.
        Assert.True(ps.isPlaying);
        int n = ps.particleCount;
        // It is now about 1.2 s, so particles born in the first 0.2 s have passed their one-second
        // lifetime while later ones live on. Another 0.5 s outlasts the youngest.
        World.Advance(0.7f);
        Assert.True(ps.particleCount < n);
        Assert.True(ps.particleCount > 0);
        World.Advance(0.5f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void ClonedSystemsStartEmpty()
    {
        var template = GameObject.CreateTemplate("fx");
        var tps = template.AddComponent<ParticleSystem>();
        tps.main.playOnAwake = false;
        tps.main.startSize = 0.25f;
        var a = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // The source must own live particles before it is cloned, otherwise an empty clone would
        // prove nothing.
        a.Emit(5);
        var b = EngineObject.Instantiate(a.gameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, b.particleCount);
        Assert.Equal(0.25f, b.startSize);
        b.main.startSize = 1f;
        Assert.Equal(0.25f, a.startSize); // modules are copied, not shared
    }

    [Fact]
    public void TrailRecordsMovementDropsOldPointsAndClearsOnReactivation()
    {
        var go = new GameObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.2f;
        trail.minVertexDistance = 0.05f;
        // Each frame moves 0.1, more than the minimum distance of 0.05, so each one adds a point.
        // Ten frames take about 0.17 s, less than the trail time of 0.2 s, so none has expired
        // yet.
        for (int i = 0; i < 10; i++)
        {
            go.transform.position = new Vector3(i * 0.1f, 0, 0);
            World.Frame(1 / 60f);
        }
        Assert.Equal(10, trail.positionCount);
        Assert.Equal(0.9f, trail.GetPosition(trail.positionCount - 1).X, 4);
        // Point 0 is the oldest and the last index the newest, and the fraction grows with age.
        Assert.True(trail.GetPointFraction(0) > trail.GetPointFraction(9));

        // standing still adds nothing; after the trail's time every point is gone
        World.Advance(0.3f);
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(Color.Lerp(trail.startColor, trail.endColor, 0.5f), trail.EvaluateColor(0.5f));

        // The jump happens while the object is inactive. Only the new position may remain
        // afterwards, otherwise the trail would draw a streak from the old place to the new one.
        go.SetActive(false);
        go.transform.position = new Vector3(5, 5, 0);
        go.SetActive(true);
        World.Frame(1 / 60f);
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(5f, trail.GetPosition(0).X);
    }

    [Fact]
    public void BrushPaintsMarksOnTheSurfaceItIsOn()
    {
        var surface = new GameObject("base");
        surface.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
        surface.AddComponent<MeshRenderer>();
        var paint = surface.AddComponent<PaintableSurface>();
        surface.transform.position = new Vector3(0, 0, 2);

        var brushGo = new GameObject("brush");
        var brush = brushGo.AddComponent<DecalBrush>();
        brush.size = 0.2f;
        brush.color = Color.magenta;
        brushGo.transform.position = new Vector3(0, 0, -5); // far away
        World.Frame(1 / 60f);
        Assert.Empty(paint.decals);

        // The cube is centred at z = 2 with half a unit to each side, so its near face lies at z =
        // 1.5, where the brush now is. Relative to the cube's centre that is z = -0.5, the local
        // position expected below.
        brushGo.transform.position = new Vector3(0.1f, 0.1f, 1.5f);
        World.Frame(1 / 60f);
        World.Frame(1 / 60f); // no movement, no second mark
        Assert.Single(paint.decals);
        Assert.Equal(Color.magenta, paint.decals[0].color);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.1f, -0.5f), paint.decals[0].localPosition) < 1e-4f);

        brushGo.SetActive(false);
        // This spot is on the same face and away from the first mark, so an active brush would
        // have painted here.
        brushGo.transform.position = new Vector3(-0.3f, 0, 1.5f);
        World.Frame(1 / 60f);
        Assert.Single(paint.decals);
    }
}
