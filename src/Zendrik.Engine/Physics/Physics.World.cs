using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Zendrik.Engine;

// the Jitter world: made on first use, reset with the engine's world, stepped by the fixed step
public static partial class Physics
{
    internal static void ResetWorld()
    {
        if (_world != null && !_world.IsDisposed) _world.Dispose();
        _world = null;
        foreach (var b in Bodies) { b.dead = true; b.tf.physicsBodies = null; b.nextOnTransform = null; }
        foreach (var t in MovedTransforms) t.physicsMoved = false;
        MovedTransforms.Clear();
        Bodies.Clear();
        PendingColliders.Clear();
        PendingBodies.Clear();
        DirtyBodies.Clear();
        Pairs.Clear();
        ShapeOwners.Clear();
        Movers.Clear();
        Fallen.Clear();
        Kicked.Clear();
        ResetLayerCollisions();
        shapeSkin = DefaultSkin;
        _seqCounter = 0;
        _stepIndex = 0;
        _createBudget = int.MaxValue;
        S.CreateBudgetFrame = -1;
        gravity = DefaultGravity;
        queriesHitTriggers = true;
        worldFloorY = -50f;
        _threadCount = 1;
    }

    private static JWorld EnsureWorld()
    {
        if (_world != null) return _world;
        WaitForWarmUp();
        var w = new JWorld();
        BroadPhase.home = WorldContext.Current;
        w.BroadPhaseFilter = BroadPhase;
        w.DynamicTree.Filter = PairFilter;
        w.AllowDeactivation = true;
        // Jitter keeps its broad-phase pairs in a table hashed with the process's random HashCode seed, so new
        // contacts reach its regular solver in another order in every process, and a replay plays out
        // differently. The deterministic solver orders contacts by their shapes within each island.
        w.SolveMode = Jitter2.SolveMode.Deterministic;
        _world = w;
        return w;
    }

    internal static void Simulate(float dt)
    {
        _stepIndex++;
        // a frame's share, however many steps a slow frame runs
        if (S.CreateBudgetFrame != Time.frameCount)
        {
            S.CreateBudgetFrame = Time.frameCount;
            _createBudget = CreatePerFrame;
        }
        Flush();
        if (_world == null) WarmUpHereWhenIdle();
        if (_world == null || Bodies.Count == 0 || dt <= 0) return;
        var w = _world;
        var g = gravity;
        w.Gravity = new JVector(g.X, g.Y, g.Z);
        PreStep(dt);
        _stepping = true;
        try { w.Step(dt, _threadCount > 1); }
        finally { _stepping = false; }
        PostStep(dt);
    }
}
