using System;
using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;
using JWorld = Jitter2.World;
using World = Zendrik.Engine.World;

namespace Purselle.Benchmarks;

/// <summary>
/// The physics of the two tasks as the game sets them up, at 500, 3,000 and 12,000 cubes: a wall of the game's
/// cubes (0.1 apart, colliders 0.09, mass 0.4, drag 3, children of one bag object) and the game's tool box swept across it in rows a brush
/// apart, crossing the wall's width in the same time at every size (the camera fits the bag), 150 steps (3 s)
/// from a fresh wall per iteration; the figure is one step.
/// <list type="bullet">
/// <item>Paint: the cubes are kinematic triggers and so is the tool, as in the paint task.</item>
/// <item>KnockOff: the cubes are dynamic solids at rest, the tool a kinematic solid, and every cube it touches
/// is let go by the scrape task's own code (<see cref="CubeScrapeTask.LetGo"/>: the trigger flag, the loose
/// layer, gravity, a push toward the viewer, a spin).</item>
/// </list>
/// The baseline is Jitter2 stepped directly with the same bodies, motion and pair rules: the bag's cubes never
/// pair with each other (a broad-phase tree filter, as the game's layer rule), the tool is moved the same way
/// (a velocity over the step, then set on its target), and the world uses the engine's deterministic solver.
/// In the paint job it also reports the cubes the tool crossed, which Jitter2 never does for two kinematic
/// bodies: one query of its tree per step with the tool's box swept over the move, each cube whose box meets it
/// reported once when it begins to touch and once when it stops. In the knock-off a cube is let go (the same
/// push and spin) when Jitter2 begins a contact with it or, after the step, when the same query found it, and
/// leaves the broad phase (its shape taken off); a falling body leaves the world where the game has it leave.
/// That is the least plain Jitter2 needs to do what the game does.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ScrapePhysicsConfig))]
public class ScrapePhysicsBenchmarks
{
    private const float Dt = 0.02f;
    private const int Steps = 150;
    private const float Spacing = 0.1f;
    private const float RowGap = 0.24f; // the bot's rows: 0.85 of the brush

    public enum Case { Paint, KnockOff }

    [Params(Case.Paint, Case.KnockOff)]
    public Case Scenario;

    [Params(500, 3000, 12000)]
    public int Cubes;

    private int _cols, _rows;
    private Rigidbody _tool = null!;
    private JWorld? _jitter;
    private RigidBody _jitterTool = null!;
    private Random? _jitterRng;

    private bool Paint => Scenario == Case.Paint;

    private void Size()
    {
        // a wall about 6 : 5, the shape of a bag's front
        _cols = (int)MathF.Round(MathF.Sqrt(Cubes * 6f / 5f));
        _rows = (int)MathF.Ceiling(Cubes / (float)_cols);
    }

    private static Vector3 CubeAt(int x, int y) => new(x * Spacing, y * Spacing, 0.05f);

    /// <summary>Where the tool is in step <paramref name="step"/>: zigzag rows from the top, one width in 0.4 s.</summary>
    private Vector3 ToolPath(int step)
    {
        float width = _cols * Spacing + 0.6f, height = _rows * Spacing;
        float t = step * Dt / 0.4f; // widths travelled
        int row = (int)t;
        float f = t - row;
        float x = -0.3f + (row % 2 == 0 ? f : 1f - f) * width;
        float y = height - RowGap * 0.5f - (row * RowGap) % height;
        return new Vector3(x, y, 0.015f); // on the touch surface, as the touch ray puts it
    }

    [IterationSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        Size();
        _cubes.Clear();
        World.Reset(1);
        GameSetup.Install();
        int cubeLayer = LayerMask.NameToLayer("ScrapCube");
        // the cubes are children of their bag's object, as in a level (their poses are written back through it)
        var bag = new GameObject("Bag");
        for (int y = 0; y < _rows; y++)
            for (int x = 0; x < _cols && y * _cols + x < Cubes; x++)
            {
                var go = new GameObject($"({x}, {y}, 0)", bag.transform) { tag = "CubeCollider", layer = cubeLayer };
                go.transform.localPosition = CubeAt(x, y);
                go.transform.localScale = new Vector3(Spacing);
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(Zendrik.CubeShapes.ColliderSize);
                box.isTrigger = Paint;
                var rb = go.AddComponent<Rigidbody>();
                rb.isKinematic = Paint;
                rb.useGravity = false;
                rb.mass = Zendrik.CubeShapes.CubeMass;
                rb.drag = Zendrik.CubeShapes.CubeDrag;
                rb.angularDrag = 1f;
                _cubes.Add(rb);
            }
        var tool = new GameObject("ToolBody");
        tool.transform.position = ToolPath(0);
        var tb = tool.AddComponent<BoxCollider>();
        tb.size = new Vector3(2f * TaskTemplates.ToolRadius, 2f * TaskTemplates.ToolRadius, TaskTemplates.ToolDepth);
        tb.center = new Vector3(0f, 0f, -0.35f * TaskTemplates.ToolDepth);
        tb.isTrigger = Paint;
        _tool = tool.AddComponent<Rigidbody>();
        _tool.isKinematic = true;
        _tool.useGravity = false;
        var mover = tool.AddComponent<MovingRigidBody>();
        mover.SetCompareTag("CubeCollider");
        if (Paint) mover.SetTriggerCallback(_ => EngineEnters++);
        else mover.SetCollideCallback(c => { EngineLetGo++; c.collider.gameObject.tag = "Untagged"; CubeScrapeTask.LetGo(c.collider, c.collider.attachedRigidbody); });
        World.Frame(Dt);
        for (int i = 0; i < 60; i++) Step();
    }

    private void Step()
    {
        Zendrik.Engine.Physics.Simulate(Dt);
        Zendrik.Engine.Physics.DispatchContacts();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Engine()
    {
        for (int i = 1; i <= Steps; i++)
        {
            _tool.MovePosition(ToolPath(i));
            Step();
        }
    }

    [IterationCleanup(Target = nameof(Engine))]
    public void CleanupEngine()
    {
        foreach (var rb in _cubes) if (rb.isOutOfWorld) EngineFallen++;
        _cubes.Clear();
        World.Reset();
    }

    private readonly List<Rigidbody> _cubes = new();

    /// <summary>Cubes of the bag never pair with each other; the tool meets them.</summary>
    private static bool Meets(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody.Tag is not Cube || sb.RigidBody.Tag is not Cube;

    private sealed class Cube { }
    private static readonly Cube CubeTag = new();
    private readonly System.Collections.Generic.List<RigidBody> _letGo = new();

    [IterationSetup(Target = nameof(JitterDirect))]
    public void SetupJitter()
    {
        Size();
        float skin = 1f - 2f * Zendrik.Engine.Physics.shapeSkin;
        // the engine's solver settings: the deterministic solver keeps a replay the same in every process
        var w = new JWorld { Gravity = new JVector(0, -9.81f, 0), AllowDeactivation = true, SolveMode = Jitter2.SolveMode.Deterministic };
        w.DynamicTree.Filter = (a, b) => JWorld.DefaultDynamicTreeFilter(a, b) && Meets(a, b);
        _letGo.Clear();
        _touching.Clear();
        _touchingNow.Clear();
        _jitter = w;
        _jitterRng = new Random(1);
        float side = Zendrik.CubeShapes.ColliderSize * Spacing * skin;
        float lin = Zendrik.CubeShapes.CubeDrag * Dt / (1f + Zendrik.CubeShapes.CubeDrag * Dt), ang = 1f * Dt / (1f + Dt);
        for (int y = 0; y < _rows; y++)
            for (int x = 0; x < _cols && y * _cols + x < Cubes; x++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(new BoxShape(side));
                var p = CubeAt(x, y);
                b.Position = new JVector(p.X, p.Y, p.Z);
                b.AffectedByGravity = false;
                b.Damping = (lin, ang);
                b.SetMassInertia(new JSymmetricMatrix(0.4f * side * side / 6f, 0, 0, 0.4f * side * side / 6f, 0, 0.4f * side * side / 6f), Zendrik.CubeShapes.CubeMass, false);
                b.MotionType = Paint ? MotionType.Kinematic : MotionType.Dynamic;
                b.Tag = CubeTag;
            }
        _jitterTool = w.CreateRigidBody();
        float r2 = 2f * TaskTemplates.ToolRadius * skin;
        var toolShape = new BoxShape(r2, r2, TaskTemplates.ToolDepth * skin);
        _jitterTool.AddShape(new TransformedShape(toolShape, new JVector(0, 0, -0.35f * TaskTemplates.ToolDepth)));
        var t0 = ToolPath(0);
        _jitterTool.Position = new JVector(t0.X, t0.Y, t0.Z);
        _jitterTool.MotionType = MotionType.Kinematic;
        _jitterTool.AffectedByGravity = false;
        if (!Paint)
        {
            _jitterTool.BeginCollide += arbiter =>
            {
                var other = arbiter.Body1 == _jitterTool ? arbiter.Body2 : arbiter.Body1;
                LetGo(other);
            };
        }
        for (int i = 0; i < 61; i++) JitterStep(w);
    }

    private static float R(Random r) => -8f + 16f * (float)r.NextDouble();

    /// <summary>What the scrape task does to a cube the tool meets: gravity, less drag, the push and the spin.</summary>
    private void LetGo(RigidBody cube)
    {
        if (cube.Tag is not Cube || cube.MotionType != MotionType.Dynamic) return;
        cube.Tag = null;
        _letGo.Add(cube);
        JitterLetGo++;
        cube.AffectedByGravity = true;
        cube.Damping = (0.1f * Dt / (1f + 0.1f * Dt), cube.Damping.angular);
        cube.Velocity += new JVector(0, 0, -1f / Zendrik.CubeShapes.CubeMass);
        var rng = _jitterRng!;
        cube.AngularVelocity = new JVector(R(rng), R(rng), R(rng));
    }

    private void JitterStep(JWorld w)
    {
        w.Step(Dt, false);
        // the cubes the tool crossed on its way, as the engine's sweep reports them after the step
        foreach (var b in _touchingNow) LetGo(b);
        _touchingNow.Clear();
        // a loose cube meets nothing any more: out of the broad phase, as the engine does after the step
        foreach (var b in _letGo) b.ClearShapes(MassInertiaUpdateMode.Preserve);
        _letGo.Clear();
        // what the engine does with fallen bodies, at the height where the game has them leave
        var bodies = w.RigidBodies;
        for (int i = bodies.ActiveCount - 1; i >= 0; i--)
            if (bodies[i].Position.Y < GameSetup.OutOfSightY) { w.Remove(bodies[i]); JitterFallen++; }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void JitterDirect()
    {
        var w = _jitter!;
        for (int i = 1; i <= Steps; i++)
        {
            var from = ToolPath(i - 1);
            var to = ToolPath(i);
            var v = (to - from) / Dt;
            if (Paint) Crossed(w, to - from);
            else Sweep(w, to - from, _touchingNow);
            _jitterTool.Velocity = new JVector(v.X, v.Y, v.Z);
            JitterStep(w);
            // the engine lands a kinematic move exactly on its target
            _jitterTool.Position = new JVector(to.X, to.Y, to.Z);
            _jitterTool.Velocity = JVector.Zero;
        }
    }

    // Jitter2 never tests two kinematic bodies, so the paint job's "which cubes did the tool cross" is asked of its
    // tree directly: the tool's box swept over the move (exact for boxes along the axes), the cubes met reported
    // once when they begin to touch and once when they stop, as the engine reports trigger pairs.
    private HashSet<RigidBody> _touching = new(), _touchingNow = new();
    private readonly Action<RigidBody> _onEnter = _ => { }, _onExit = _ => { };
    /// <summary>Cubes each side saw the tool begin to touch, or let go, so a check can compare the two.</summary>
    public int EngineEnters, JitterEnters, JitterExits, EngineLetGo, JitterLetGo, EngineFallen, JitterFallen;

    private struct SweptSink : ISink<IDynamicTreeProxy>
    {
        public JBoundingBox Swept;
        public HashSet<RigidBody> Into;

        public readonly void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is RigidBodyShape s && s.RigidBody.Tag is Cube && !JBoundingBox.Disjoint(s.WorldBoundingBox, Swept))
                Into.Add(s.RigidBody);
        }
    }

    private void Sweep(JWorld w, Vector3 move, HashSet<RigidBody> into)
    {
        var box = _jitterTool.Shapes[0].WorldBoundingBox;
        var d = new JVector(move.X, move.Y, move.Z);
        var sink = new SweptSink { Swept = JBoundingBox.CreateMerged(box, new JBoundingBox(box.Min + d, box.Max + d)), Into = into };
        w.DynamicTree.Query(ref sink, sink.Swept);
    }

    private void Crossed(JWorld w, Vector3 move)
    {
        Sweep(w, move, _touchingNow);
        foreach (var b in _touchingNow)
            if (!_touching.Contains(b)) { JitterEnters++; _onEnter(b); }
        foreach (var b in _touching)
            if (!_touchingNow.Contains(b)) { JitterExits++; _onExit(b); }
        (_touching, _touchingNow) = (_touchingNow, _touching);
        _touchingNow.Clear();
    }

    [IterationCleanup(Target = nameof(JitterDirect))]
    public void CleanupJitter()
    {
        _jitter?.Dispose();
        _jitter = null;
    }
}

/// <summary>
/// A fresh wall for every iteration, so one invocation each; enough warm-up iterations that the step's code is
/// fully tiered before any is measured, and three processes.
/// <para>With the runtime's default tiering each process settled on its own level (52, 76 and 95 us for the same
/// case in one run, still falling after 15 warm-up iterations): calls are only counted for promotion after 100 ms
/// without new tier-0 code, and the setup of every fresh wall brings some, so when the hot code got promoted
/// depended on timing. With that delay at 0 promotion follows the call counts alone and the processes agree
/// within a few per cent; what is measured is the fully optimised code a long game runs.</para>
/// </summary>
public sealed class ScrapePhysicsConfig : ManualConfig
{
    public ScrapePhysicsConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(3).WithWarmupCount(20).WithIterationCount(15)
            .WithInvocationCount(1).WithUnrollFactor(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0")));
    }
}
