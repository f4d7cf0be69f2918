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

/// <summary>
/// The physics world (Jitter2 underneath), its settings and its queries.
/// <para>Contact rules (checked every fixed step, reported after it, in a fixed order):</para>
/// <list type="bullet">
/// <item>Solid contacts (OnCollisionEnter/Exit) need at least one dynamic body in the pair: dynamic with
/// dynamic, kinematic or static. Kinematic-kinematic and kinematic-static solid pairs pass through each
/// other silently; static-static never meet.</item>
/// <item>Trigger overlaps (OnTriggerEnter/Exit) need at least one rigid body (kinematic counts) and at least
/// one trigger in the pair; a static trigger with a static collider reports nothing.</item>
/// <item>Both objects' behaviours get the message (plus the rigid body's object when the collider sits on a
/// child), once when the pair begins and once when it ends. A collider that is disabled, deactivated or
/// destroyed leaves its pairs silently; when it comes back, touching pairs begin again.</item>
/// <item>A kinematic body moved with <see cref="Rigidbody.MovePosition"/> sweeps its shapes from the old to the
/// new position: every collider touched on the way begins a pair in that step (and ends it in the next step
/// if it is no longer touched), so a fast tool does not tunnel past thin objects.</item>
/// <item>Dynamic bodies that fall below <see cref="worldFloorY"/> leave the simulation (their transform stays
/// where they fell); placing them again (transform, MovePosition, velocity, forces, a kinematic switch)
/// brings them back.</item>
/// </list>
/// The step is single-threaded by default, so equal inputs give equal results.
/// </summary>
public static partial class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static JWorld? _world { get => S._world; set => S._world = value; }
    private static List<PhysBody> Bodies => S.Bodies;
    private static List<Collider> PendingColliders => S.PendingColliders;
    private static List<Rigidbody> PendingBodies => S.PendingBodies;
    private static List<PhysBody> DirtyBodies => S.DirtyBodies;
    private static List<RigidBodyShape> ShapeScratch => S.ShapeScratch;
    // Jitter shape id -> collider, to read contacts straight from Jitter's contact buffer
    private static Dictionary<ulong, Collider> ShapeOwners => S.ShapeOwners;

    private static void ForgetShapes(Collider c)
    {
        if (c.shapes == null) return;
        foreach (var s in c.shapes) ShapeOwners.Remove(s.ShapeId);
        c.shapes = null;
    }
    private static List<Collider> ColliderScratch => S.ColliderScratch;
    private static List<IDynamicTreeProxy> ProxyScratch => S.ProxyScratch;
    private static TriggerFilter BroadPhase => S.BroadPhase;
    private static readonly object Gate = new();
    private static int _seqCounter { get => S._seqCounter; set => S._seqCounter = value; }
    private static int _stepIndex { get => S._stepIndex; set => S._stepIndex = value; }
    private static int _threadCount { get => S._threadCount; set => S._threadCount = value; }
    private static bool _stepping { get => S._stepping; set => S._stepping = value; }

    /// <summary>Gravity for dynamic bodies with <see cref="Rigidbody.useGravity"/>; default (0, -9.81, 0).</summary>
    public static Vector3 gravity { get => S.gravity; set => S.gravity = value; }

    /// <summary>Whether ray casts hit trigger colliders by default (true, the usual rule).</summary>
    public static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }

    private const float DefaultSkin = 0.005f;

    /// <summary>
    /// Box and sphere shapes are made smaller by this fraction of their size on every side (default 0.5 %),
    /// so cubes laid side by side in a grid do not touch: otherwise the whole grid becomes one contact island
    /// that wakes, and costs, as a whole. Contacts and ray hits are that little bit early. Applies to shapes
    /// built after the change.
    /// </summary>
    public static float shapeSkin
    {
        get => _shapeSkin;
        set
        {
            if (!(value >= 0f && value < 0.25f)) throw new ArgumentOutOfRangeException(nameof(shapeSkin), $"The skin is a fraction in [0, 0.25); got {value}.");
            _shapeSkin = value;
        }
    }
    private static float _shapeSkin { get => S._shapeSkin; set => S._shapeSkin = value; }

    /// <summary>Dynamic bodies below this height leave the simulation (default -50).</summary>
    public static float worldFloorY { get => S.worldFloorY; set => S.worldFloorY = value; }

    /// <summary>
    /// Threads for the step (default 1: single-threaded and deterministic). Larger values use Jitter's worker
    /// pool, capped at the processor count; results may then differ between runs.
    /// </summary>
    public static int threadCount
    {
        get => _threadCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(threadCount), $"The step needs at least one thread; got {value}.");
            _threadCount = Math.Min(value, Environment.ProcessorCount);
            if (_threadCount > 1) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(_threadCount);
        }
    }

    /// <summary>Number of bodies in the simulation (static colliders count one each).</summary>
    public static int bodyCount => Bodies.Count;

    /// <summary>The underlying Jitter world (for diagnostics and benchmarks).</summary>
    internal static JWorld? JitterWorld => _world;

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed partial class State
    {
        public JWorld? _world;
        public readonly List<PhysBody> Bodies = new();
        public readonly List<Collider> PendingColliders = new();
        public readonly List<Rigidbody> PendingBodies = new();
        public readonly List<PhysBody> DirtyBodies = new();
        public readonly List<RigidBodyShape> ShapeScratch = new();
        public readonly Dictionary<ulong, Collider> ShapeOwners = new();
        public readonly List<Collider> ColliderScratch = new();
        public readonly List<IDynamicTreeProxy> ProxyScratch = new();
        public readonly TriggerFilter BroadPhase = new();
        public int _seqCounter;
        public int _stepIndex;
        public int _threadCount = 1;
        public bool _stepping;
        public Vector3 gravity = DefaultGravity;
        public bool queriesHitTriggers = true;
        public float _shapeSkin = DefaultSkin;
        public float worldFloorY = -50f;
    }
}
