/*
 * Times one physics step of a cube wall hit by a moving sphere, at several thread settings, once
 * through the engine layer and once on a bare Jitter2 world. Setup builds both worlds with the
 * same layout and lets them settle, and each benchmark then advances its own world by one step.
 * Both follow the same ToolPath but keep separate step counters, so neither disturbs the other.
 * Walls are not rebuilt between calls, so cubes knocked off in earlier steps stay loose in later
 * ones.
 */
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
/// The heavy case of <see cref="PhysicsBenchmarks"/> (a 60 × 50 wall of dynamic cubes, every cube the tool
/// touches knocked off) with the step spread over more threads, through the engine and through Jitter2 directly.
/// </summary>
[MemoryDiagnoser]
public class PhysicsThreadsBenchmarks
{
    private const int Columns = 60, Rows = 50;
    private const float Dt = 0.02f;

    [Params(1, 4, 8)]
    public int Threads;

    private Rigidbody _tool = null!;
    private JWorld _jitter = null!;
    private RigidBody _jitterTool = null!;
    private int _engineStep, _jitterStep;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Zendrik.Engine.Physics.threadCount = Threads;
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Columns; x++)
            {
                var go = new GameObject($"({x}, {y}, 0)");
                go.transform.position = new Vector3(x, y, 0);
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>().useGravity = false;
            }
        var tool = new GameObject("tool");
        tool.transform.position = ToolPath(0);
        tool.AddComponent<SphereCollider>().radius = 0.3f;
        _tool = tool.AddComponent<Rigidbody>();
        _tool.isKinematic = true;
        _tool.useGravity = false;
        tool.AddComponent<KnockOff>();
        // Two simulated seconds with the tool still, so the measured steps do not include the
        // wall's first settling.
        for (int i = 0; i < 100; i++) { Zendrik.Engine.Physics.Simulate(Dt); Zendrik.Engine.Physics.DispatchContacts(); }

        _jitter = new JWorld { Gravity = new JVector(0, -9.81f, 0) };
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Columns; x++)
            {
                var b = _jitter.CreateRigidBody();
                // The skin comes off both sides of the box, hence twice, to match the engine's
                // shape size.
                b.AddShape(new BoxShape(1f - 2f * Zendrik.Engine.Physics.shapeSkin));
                b.Position = new JVector(x, y, 0);
                b.AffectedByGravity = false;
            }
        _jitterTool = _jitter.CreateRigidBody();
        _jitterTool.AddShape(new SphereShape(0.3f));
        var p = ToolPath(0);
        _jitterTool.Position = new JVector(p.X, p.Y, p.Z);
        _jitterTool.MotionType = MotionType.Kinematic;
        _jitterTool.AffectedByGravity = false;
        // The Jitter2 counterpart of KnockOff. The tool may be either body of the pair, so the
        // other one is picked first. Gravity doubles as the "already knocked off" mark: a cube
        // that has it is skipped and gets its impulse only once.
        _jitterTool.BeginCollide += arbiter =>
        {
            var other = arbiter.Body1 == _jitterTool ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Dynamic || other.AffectedByGravity) return;
            other.AffectedByGravity = true;
            other.ApplyImpulse(new JVector(0, 0, -1));
        };
        // Jitter2 takes just a yes or no here, so 4 and 8 threads pass the same value.
        for (int i = 0; i < 100; i++) _jitter.Step(Dt, Threads > 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        _jitter.Dispose();
    }

    private static Vector3 ToolPath(int step)
    {
        float t = step * Dt;
        // x swings over the wall's full width, 0 to 59, and y between 15 and 35. z stays between
        // -0.85 and -0.75, so the sphere of radius 0.3 reaches -0.55 to -0.45, around the cubes'
        // front faces near -0.5.
        return new Vector3((Columns - 1) * 0.5f * (1f + MathF.Sin(t * 1.3f)), Rows * 0.5f + 10f * MathF.Sin(t * 0.7f), -0.8f + 0.05f * MathF.Sin(t * 2.1f));
    }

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

    [Benchmark(Baseline = true)]
    public void JitterDirect()
    {
        var from = ToolPath(_jitterStep);
        var to = ToolPath(++_jitterStep);
        // The speed that covers the distance between two path points in exactly one step, so the
        // tool arrives by moving and pushes what it meets.
        var v = (to - from) / Dt;
        _jitterTool.Velocity = new JVector(v.X, v.Y, v.Z);
        _jitter.Step(Dt, Threads > 1);
        var bodies = _jitter.RigidBodies;
        // Runs backwards because Remove changes the active list while it is being walked.
        for (int i = bodies.ActiveCount - 1; i >= 0; i--)
            if (bodies[i].Position.Y < -50f) _jitter.Remove(bodies[i]);
    }

    [Benchmark]
    public void EngineStep()
    {
        _tool.MovePosition(ToolPath(++_engineStep));
        Zendrik.Engine.Physics.Simulate(Dt);
        Zendrik.Engine.Physics.DispatchContacts();
    }
}
