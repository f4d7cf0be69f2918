using System;
using System.Threading;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Zendrik.Engine;

// Jitter's code is compiled on first use: a level's first step, its first contacts and its first thousands of
// shapes cost tens of milliseconds of compilation in the frames after the tap. A throwaway world of its own, run
// once on a background thread while the game starts, compiles those paths before any level needs them.
public static partial class Physics
{
    private static Thread? s_warmUp;

    /// <summary>
    /// Starts <see cref="WarmUp"/> on a background thread (once per process). The first world the game makes waits
    /// for it to end, so the game's bodies are never made or stepped alongside it.
    /// </summary>
    public static void StartWarmUp()
    {
        var t = new Thread(WarmUpQuietly) { IsBackground = true, Name = "physics warm-up", Priority = ThreadPriority.BelowNormal };
        if (Interlocked.CompareExchange(ref s_warmUp, t, null) == null) t.Start();
    }

    // 0: the warm-up thread has not ended; 1: the game's thread has stepped a world of its own too
    private static int s_warmedHere;

    /// <summary>Whether the game's thread has had its own short warm-up (see <see cref="WarmUpHereWhenIdle"/>).</summary>
    internal static bool WarmedUpHere => Volatile.Read(ref s_warmedHere) == 1;

    /// <summary>
    /// Once the warm-up thread has ended, and while the game has no physics world yet (the home screen), steps a
    /// one-box world of its own on the calling thread: a thread's first Jitter step costs 15-30 ms more, even with
    /// the code compiled, and otherwise that falls in a level's first frame.
    /// </summary>
    private static void WarmUpHereWhenIdle()
    {
        // done once: every worldless step after it returns on the flag alone
        if (Volatile.Read(ref s_warmedHere) != 0) return;
        var t = s_warmUp;
        if (t == null || t.IsAlive || Interlocked.CompareExchange(ref s_warmedHere, 1, 0) != 0) return;
        try
        {
            var w = new JWorld { AllowDeactivation = true, SolveMode = Jitter2.SolveMode.Deterministic };
            try
            {
                var b = w.CreateRigidBody();
                b.AddShape(new LayeredBoxShape(0.1f, 0.1f, 0.1f), MassInertiaUpdateMode.Preserve);
                b.MotionType = MotionType.Kinematic;
                w.Step(1 / 60f, false);
                w.Step(1 / 60f, false);
            }
            finally { w.Dispose(); }
        }
        catch (Exception) { }
    }

    /// <summary>Whether the warm-up thread is still at work.</summary>
    internal static bool WarmUpRunning => Volatile.Read(ref s_warmUp)?.IsAlive == true;

    private static void WaitForWarmUp()
    {
        var t = Volatile.Read(ref s_warmUp);
        if (t != null && t.IsAlive) t.Join();
    }

    private static void WarmUpQuietly()
    {
        // nothing depends on it: a failure only leaves the compilation to the first level
        try { WarmUp(); }
        catch (Exception) { }
    }

    /// <summary>
    /// Runs a small world of its own through what a level does (boxes and triggers made, posed, given shapes and
    /// mass, kinematic boxes pushed through dynamic ones resting on a static floor, contacts made and ended,
    /// bodies falling asleep, rays, overlaps and sweeps, shapes rebuilt, bodies removed) and throws it away. It
    /// touches nothing of the engine's worlds; Jitter keeps only its id counter, which hands out ids in the same
    /// order as before.
    /// </summary>
    public static void WarmUp()
    {
        var w = new JWorld { AllowDeactivation = true, SolveMode = Jitter2.SolveMode.Deterministic };
        try
        {
            w.BroadPhaseFilter = new PassAll();
            w.Gravity = new JVector(0, -9.81f, 0);

            var floor = w.CreateRigidBody();
            floor.Data.Position = new JVector(0, -0.5f, 0);
            floor.Orientation = JQuaternion.Identity;
            floor.AddShape(new LayeredBoxShape(20, 1, 20), MassInertiaUpdateMode.Preserve);
            floor.MotionType = MotionType.Static;

            const int n = 24;
            var cubes = new JBody[n];
            for (int i = 0; i < n; i++)
            {
                var b = w.CreateRigidBody();
                b.Data.Position = new JVector((i % 6) * 0.12f - 0.3f, 0.05f + (i / 6) * 0.11f, 0);
                b.Orientation = JQuaternion.CreateRotationX(MathF.PI);
                RigidBodyShape s = i % 3 == 0
                    ? new TransformedShape(new BoxShape(0.1f, 0.1f, 0.1f), new JVector(0, 0.001f, 0))
                    : new LayeredBoxShape(0.1f, 0.1f, 0.1f);
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out _);
                b.SetMassInertia(new JSymmetricMatrix(1e-3f, 0, 0, 1e-3f, 0, 1e-3f), 0.05f, false);
                b.MotionType = MotionType.Dynamic;
                b.Damping = (0.02f, 0.05f);
                cubes[i] = b;
            }
            var ball = w.CreateRigidBody();
            ball.Data.Position = new JVector(0, 1, 0);
            ball.AddShape(new SphereShape(0.1f), MassInertiaUpdateMode.Preserve);
            ball.SetMassInertia(new JSymmetricMatrix(1e-3f, 0, 0, 1e-3f, 0, 1e-3f), 0.1f, false);
            ball.MotionType = MotionType.Dynamic;

            var tool = w.CreateRigidBody();
            tool.Data.Position = new JVector(-1, 0.15f, 0);
            tool.AddShape(new LayeredBoxShape(0.2f, 0.3f, 0.3f), MassInertiaUpdateMode.Preserve);
            tool.MotionType = MotionType.Kinematic;
            tool.Velocity = new JVector(1.5f, 0, 0);

            for (int step = 0; step < 150; step++)
            {
                if (step == 60) tool.Velocity = JVector.Zero;
                if (step == 70)
                {
                    // a knocked cube's shapes rebuilt, and one cube gone
                    cubes[1].ClearShapes(MassInertiaUpdateMode.Preserve);
                    cubes[1].AddShape(new LayeredBoxShape(0.1f, 0.1f, 0.1f), MassInertiaUpdateMode.Preserve);
                    cubes[1].SetActivationState(true);
                    w.Remove(cubes[2]);
                }
                w.Step(1 / 60f, false);
                foreach (var c in w.RawData.ActiveContacts) _ = c.Body1;
                w.DynamicTree.RayCast(new JVector(0, 2, 0), new JVector(0, -1, 0), 5f, null, null, out _, out _, out _);
                if (cubes[0].Shapes.Count > 0 && cubes[3].Shapes.Count > 0)
                {
                    RigidBodyShape a = cubes[0].Shapes[0], b = cubes[3].Shapes[0];
                    ref var da = ref cubes[0].Data;
                    ref var db = ref cubes[3].Data;
                    NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
                    NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, new JVector(0.1f, 0, 0), JVector.Zero,
                        out _, out _, out _, out _);
                }
            }
        }
        finally
        {
            w.Dispose();
        }
    }

    private sealed class PassAll : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => true;
    }
}
