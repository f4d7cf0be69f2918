using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (mass matters).</summary>
    Force = 0,
    /// <summary>An acceleration, applied over the next step (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>An instant impulse (mass matters).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>Axes along or about which a dynamic body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts the scene object under the physics simulation. A dynamic body is moved by gravity, forces and
/// contacts, and writes its pose back to the transform after each step. A kinematic body follows its
/// transform (a teleport) or <see cref="MovePosition"/>/<see cref="MoveRotation"/> (a swept move during
/// the next step, whose contacts on the way are all reported). Colliders on this object and on children
/// without a rigid body of their own move with it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private bool _followsTransform = true;

    [NonSerialized] internal PhysBody? body;
    [NonSerialized] internal bool registered;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(mass), $"A mass must be positive and finite; got {value}.");
            _mass = value;
            if (body != null) Physics.MarkDirty(body);
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(drag), $"Drag cannot be negative; got {value}.");
            _drag = value;
            Physics.ApplySettings(this);
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(angularDrag), $"Angular drag cannot be negative; got {value}.");
            _angularDrag = value;
            Physics.ApplySettings(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            Physics.ApplySettings(this);
        }
    }

    /// <summary>A kinematic body is moved only by the game, pushes dynamic bodies, and is not pushed.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Physics.OnKinematicChanged(this);
        }
    }

    /// <summary>
    /// While false, the body keeps its place when its transform is moved (an animation for show, such as a cube
    /// bobbing toward the viewer, costs no re-placing in the simulation); set back to true, it is placed where
    /// its transform is at the next step. Explicit moves (<see cref="position"/>, <see cref="MovePosition"/>) still apply.
    /// </summary>
    public bool followsTransform
    {
        get => _followsTransform;
        set
        {
            if (_followsTransform == value) return;
            _followsTransform = value;
            if (value) Physics.FollowAgain(this);
        }
    }

    /// <summary>
    /// Makes a kinematic body dynamic, as setting <see cref="isKinematic"/> to false does, but a body that sleeps
    /// sleeps on: it stays where it is, and out of the step, until something touches, pushes or moves it. Thousands
    /// of bodies at rest made dynamic together (a bag's cubes made solid) would otherwise all wake, and each
    /// would be put into the broad phase again. An awake body, or one not yet in the simulation, is simply made dynamic.
    /// </summary>
    public void MakeDynamicWithoutWaking()
    {
        if (!_isKinematic) return;
        if (!Physics.MakeDynamicAsleep(this)) { isKinematic = false; return; }
        _isKinematic = false;
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Physics.ApplySettings(this);
        }
    }

    public Vector3 velocity
    {
        get => Physics.GetVelocity(this);
        set => Physics.SetVelocity(this, value);
    }

    public Vector3 angularVelocity
    {
        get => Physics.GetAngularVelocity(this);
        set => Physics.SetAngularVelocity(this, value);
    }

    /// <summary>The body's position in the simulation (a pending MovePosition target is not yet applied).</summary>
    public Vector3 position
    {
        get => Physics.GetPosition(this);
        set => Physics.Teleport(this, value, null);
    }

    public Quaternion rotation
    {
        get => Physics.GetRotation(this);
        set => Physics.Teleport(this, null, value);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step. A kinematic body sweeps from
    /// where it is, so every collider on the way gets its begin-of-contact or trigger report and dynamic
    /// bodies are pushed; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z))
            throw new ArgumentException($"MovePosition needs a finite position; got {position}.", nameof(position));
        Physics.QueueMove(this, position, null);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation) => Physics.QueueMove(this, null, Quaternion.Normalize(rotation));

    public void AddForce(Vector3 force) => AddForce(force, ForceMode.Force);

    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z))
            throw new ArgumentException($"AddForce needs a finite vector; got {force}.", nameof(force));
        Physics.AddForce(this, force, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Physics.AddTorque(this, torque, mode);

    public bool IsSleeping() => Physics.IsSleeping(this);
    public void Sleep() => Physics.SetAwake(this, false);
    public void WakeUp() => Physics.SetAwake(this, true);

    /// <summary>True after the body fell below <see cref="Physics.worldFloorY"/> and was taken out of the simulation.</summary>
    public bool isOutOfWorld => body?.parked ?? false;

    internal override void OnEngineActivated() => Physics.RegisterRigidbody(this);
    internal override void OnEngineDeactivated() => Physics.UnregisterRigidbody(this);
    internal override void OnEngineDestroyed() => Physics.UnregisterRigidbody(this);
}
