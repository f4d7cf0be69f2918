using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zendrik.Engine;
using JWorld = Jitter2.World;
using World = Zendrik.Engine.World;

namespace Purselle.Benchmarks;

/// <summary>
/// One physics step with 3,000 unit cubes (a 60 x 50 wall, as a voxel bag) and a kinematic tool sweeping
/// through them, through the engine layer and through Jitter2 directly (the baseline, same shapes and
/// motion types, no trigger handling). The cubes are kinematic triggers (painting) or dynamic solids without
/// gravity (scraping); they start at rest and asleep, as in the game, while the tool moves. In the scraping
/// case both sides do what the game does with a touched cube (gravity on, an impulse towards the viewer)
/// and drop bodies that fell below -50.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Columns = 60, Rows = 50;
    private const float Dt = 0.02f;

    public enum Case
    {
        /// <summary>Kinematic trigger cubes, the tool dipping through them (painting).</summary>
        KinematicTriggers,
        /// <summary>Dynamic cubes without gravity, asleep; the tool passes just in front without touching.</summary>
        DynamicAsleep,
        /// <summary>Dynamic cubes; the tool grazes them and every touched cube is knocked off (scraping).</summary>
        DynamicKnockOff,
    }

    [Params(Case.KinematicTriggers, Case.DynamicAsleep, Case.DynamicKnockOff)]
    public Case Scenario;

    private bool DynamicCubes => Scenario != Case.KinematicTriggers;

    /// <summary>The engine's shape inset (0.005 is its default); the baseline uses the same shape sizes.</summary>
    [Params(0f, 0.005f)]
    public float Skin;

    private Rigidbody _tool = null!;
    private JWorld _jitter = null!;
    private RigidBody _jitterTool = null!;
    private int _engineStep, _jitterStep;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Zendrik.Engine.Physics.shapeSkin = Skin;
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Columns; x++)
            {
                var go = new GameObject($"({x}, {y}, 0)");
                go.transform.position = new Vector3(x, y, 0);
                var box = go.AddComponent<BoxCollider>();
                box.isTrigger = !DynamicCubes;
                var rb = go.AddComponent<Rigidbody>();
                rb.isKinematic = !DynamicCubes;
                rb.useGravity = false;
            }
        var tool = new GameObject("tool");
        tool.transform.position = ToolPath(0);
        tool.AddComponent<SphereCollider>().radius = 0.3f;
        _tool = tool.AddComponent<Rigidbody>();
        _tool.isKinematic = true;
        _tool.useGravity = false;
        tool.AddComponent<KnockOff>();
        // let everything settle and fall asleep
        for (int i = 0; i < 100; i++) { Zendrik.Engine.Physics.Simulate(Dt); Zendrik.Engine.Physics.DispatchContacts(); }

        _jitter = new JWorld();
        _jitter.Gravity = new JVector(0, -9.81f, 0);
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Columns; x++)
            {
                var b = _jitter.CreateRigidBody();
                b.AddShape(new BoxShape(1f - 2f * Skin));
                b.Position = new JVector(x, y, 0);
                b.AffectedByGravity = false;
                b.MotionType = DynamicCubes ? MotionType.Dynamic : MotionType.Kinematic;
            }
        _jitterTool = _jitter.CreateRigidBody();
        _jitterTool.AddShape(new SphereShape(0.3f * (1f - Skin)));
        var p = ToolPath(0);
        _jitterTool.Position = new JVector(p.X, p.Y, p.Z);
        _jitterTool.MotionType = MotionType.Kinematic;
        _jitterTool.AffectedByGravity = false;
        _jitterTool.BeginCollide += arbiter =>
        {
            var other = arbiter.Body1 == _jitterTool ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Dynamic || other.AffectedByGravity) return;
            other.AffectedByGravity = true;
            other.ApplyImpulse(new JVector(0, 0, -1));
        };
        for (int i = 0; i < 100; i++) _jitter.Step(Dt, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        _jitter.Dispose();
    }

    /// <summary>
    /// The tool sweeps back and forth across the wall (z = 0). Through trigger cubes it dips right into the
    /// wall and out again; along dynamic cubes it grazes the front faces, pushing the cubes it meets away.
    /// </summary>
    private Vector3 ToolPath(int step)
    {
        float t = step * Dt;
        float x = (Columns - 1) * 0.5f * (1f + MathF.Sin(t * 1.3f));
        float y = Rows * 0.5f + 10f * MathF.Sin(t * 0.7f);
        float z = Scenario switch
        {
            Case.KinematicTriggers => -0.6f + 0.4f * MathF.Sin(t * 2.1f),
            Case.DynamicAsleep => -1.2f + 0.1f * MathF.Sin(t * 2.1f),
            _ => -0.8f + 0.05f * MathF.Sin(t * 2.1f),
        };
        return new Vector3(x, y, z);
    }

    [Benchmark(Baseline = true)]
    public void JitterDirect()
    {
        var from = ToolPath(_jitterStep);
        var to = ToolPath(++_jitterStep);
        var v = (to - from) / Dt;
        _jitterTool.Velocity = new JVector(v.X, v.Y, v.Z);
        _jitter.Step(Dt, false);
        // what the engine does with fallen bodies
        var bodies = _jitter.RigidBodies;
        for (int i = bodies.ActiveCount - 1; i >= 0; i--)
            if (bodies[i].Position.Y < -50f) _jitter.Remove(bodies[i]);
    }

    /// <summary>As the scrape task does: a cube the tool touches gets gravity and a push towards the viewer.</summary>
    private sealed class KnockOff : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision)
        {
            var rb = collision.rigidbody;
            if (rb == null || rb.useGravity) return;
            rb.useGravity = true;
            rb.AddForce(new Vector3(0, 0, -1), ForceMode.Impulse);
        }
    }

    [Benchmark]
    public void EngineStep()
    {
        _tool.MovePosition(ToolPath(++_engineStep));
        Zendrik.Engine.Physics.Simulate(Dt);
        Zendrik.Engine.Physics.DispatchContacts();
    }
}
