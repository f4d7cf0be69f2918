/*
 * Simulates particles on the CPU in one array whose first _count entries are live, for a host that
 * reads and draws them. Each step, Simulate first ages, moves and removes live particles, then
 * advances the cycle clock and hands the elapsed window to EmitBetween, which turns the rate and
 * bursts into Spawn calls. Spawn takes a position and direction from ShapeSample and samples the
 * main module for the rest. Play, Stop, Pause and Clear set the flags, timers and count that the
 * next step acts on. EnsureCapacity must have sized the array before anything is spawned.
 */
using System;
using System.Numerics;

namespace Zendrik.Engine;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 1, Cone = 2, Box = 3, Circle = 4 }

public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

/// <summary>A timed burst: <see cref="count"/> particles at <see cref="time"/> seconds into each cycle of the system.</summary>
[Serializable]
public struct Burst
{
    public float time;
    /// <summary>
    /// Sampled anew at each firing, so a random range can give the repeats of one burst different
    /// sizes.
    /// </summary>
    public MinMaxCurve count;
    /// <summary>How many times the burst fires (at least 1), <see cref="repeatInterval"/> apart.</summary>
    public int cycleCount;
    public float repeatInterval;

    public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
    }
}

/// <summary>One live particle (position and velocity in the system's simulation space).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    /// <summary>Seconds left to live.</summary>
    public float remainingLifetime;
    public float startLifetime;
    /// <summary>Rotation about the view axis, degrees.</summary>
    public float rotation;
    public float angularVelocity;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => startLifetime > 0 ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>
/// Particles simulated by the engine (<see cref="RenderSystem"/> steps them every frame); the host draws them as
/// camera-facing quads of <see cref="GetCurrentColor"/> and <see cref="GetCurrentSize"/>. The particle array is
/// allocated once for <see cref="MainModule.maxParticles"/>; emitting never allocates.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRegistered
{
    [Serializable]
    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public bool playOnAwake = true;
        /// <summary>
        /// Loaded when Play begins a fresh run and counted down in simulated time; later cycles of
        /// a loop do not wait again.
        /// </summary>
        public float startDelay;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        public float gravityModifier;
        /// <summary>Velocity lost per second, as a fraction (0 = none).</summary>
        public float drag;
        public int maxParticles = 1000;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public ParticleSystemStopBehavior stopAction = ParticleSystemStopBehavior.StopEmitting;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;
        public MinMaxCurve rateOverTime = 10f;
        public Burst[] bursts = Array.Empty<Burst>();

        /// <summary>
        /// Stores a copy, so later edits to the caller's array do not reach the running system;
        /// null means no bursts.
        /// </summary>
        public void SetBursts(Burst[] b) => bursts = b == null ? Array.Empty<Burst>() : (Burst[])b.Clone();
        public int burstCount => bursts.Length;
    }

    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;
        /// <summary>0 emits from the surface only, 1 from the whole volume.</summary>
        public float radiusThickness = 1f;
        /// <summary>Cone half-angle, degrees.</summary>
        public float angle = 25f;
        /// <summary>Box size (the box shape's scale).</summary>
        public Vector3 scale = Vector3.One;
        public bool randomDirection;
    }

    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplier at birth and at death, blended linearly in between.</summary>
        public Color startColor = Color.white;
        public Color endColor = new(1, 1, 1, 0);
    }

    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public float startMultiplier = 1f;
        public float endMultiplier;
    }

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private float _time;          // seconds into the current cycle, after the start delay
    [NonSerialized] private float _delayLeft;
    /// <summary>
    /// Fraction of a particle still owed by the emission rate, carried from step to step.
    /// </summary>
    [NonSerialized] private float _rateAccumulator;
    /// <summary>
    /// One counter per entry of emission.bursts: how often that burst has fired in the current
    /// cycle.
    /// </summary>
    [NonSerialized] private int[] _burstFired = Array.Empty<int>();
    [NonSerialized] private bool _playedOnAwake;
    [NonSerialized] private int _registrySlot = -1;
    int IRegistered.RegistrySlot { get => _registrySlot; set => _registrySlot = value; }

    /// <summary>Shortcut for <c>main.startColor</c> (constant colour).</summary>
    public Color startColor
    {
        get => main.startColor.color;
        set => main.startColor = value;
    }

    /// <summary>
    /// Reads the upper end of the range and writes a constant: with a range of 1 to 3 it returns 3,
    /// and setting 2 makes both ends 2. The other shortcuts here work the same way.
    /// </summary>
    public float startSize
    {
        get => main.startSize.constant;
        set => main.startSize = value;
    }

    public float startSpeed
    {
        get => main.startSpeed.constant;
        set => main.startSpeed = value;
    }

    public float startLifetime
    {
        get => main.startLifetime.constant;
        set => main.startLifetime = value;
    }

    /// <summary>Playing: emitting, or waiting for live particles to die after a non-looping run ended.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    /// <summary>
    /// Exact opposite of IsAlive: particles from Emit count as alive even if Play was never called.
    /// </summary>
    public bool isStopped => !_playing && _count == 0;
    public bool IsAlive() => _playing || _count > 0;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    /// <summary>The renderer on the same object (material and texture for the quads), if any.</summary>
    public ParticleSystemRenderer? particleRenderer => GetComponent<ParticleSystemRenderer>();

    public void Play()
    {
        EnsureCapacity();
        // A system that is still emitting, paused or not, keeps its clock and carries on
        // mid-cycle. After a stop or a finished run the cycle starts over, while particles still
        // alive stay in the array.
        if (!_playing || !_emitting)
        {
            _time = 0f;
            _rateAccumulator = 0f;
            _delayLeft = main.startDelay;
            Array.Clear(_burstFired);
        }
        _playing = true;
        _emitting = true;
        _paused = false;
    }

    public void Stop() => Stop(main.stopAction);

    public void Stop(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) Clear();
        // With live particles left, _playing stays true and Simulate clears it once the last one
        // has died.
        if (_count == 0) _playing = false;
    }

    public void Pause() => _paused = true;

    /// <summary>Plays this system and, when asked, every system below it.</summary>
    public void Play(bool withChildren)
    {
        Play();
        if (!withChildren) return;
        foreach (var c in GetComponentsInChildren<ParticleSystem>())
            if (c != this) c.Play();
    }

    [NonSerialized] private bool _paused;
    public bool isPaused => _paused;

    /// <summary>
    /// Resetting the count is enough: the old entries lie beyond the live range and Spawn
    /// overwrites them.
    /// </summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once from the shape (beyond the cap they are dropped).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureCapacity();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 GetWorldPosition(in Particle p) =>
        main.simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    public Color GetCurrentColor(in Particle p)
    {
        var c = p.startColor;
        if (colorOverLifetime.enabled)
            c *= Color.Lerp(colorOverLifetime.startColor, colorOverLifetime.endColor, p.normalizedAge);
        return c;
    }

    /// <summary>
    /// Blends the multiplier by age: start size 2 with multipliers 1 to 0 gives 2 * (1 - 0.5) = 1
    /// at half life.
    /// </summary>
    public float GetCurrentSize(in Particle p)
    {
        float s = p.startSize;
        if (sizeOverLifetime.enabled)
            s *= sizeOverLifetime.startMultiplier + (sizeOverLifetime.endMultiplier - sizeOverLifetime.startMultiplier) * p.normalizedAge;
        return s;
    }

    internal override void OnEngineActivated()
    {
        RenderSystem.ParticleSystems.Add(this);
        EnsureCapacity();
    }

    /// <summary>
    /// Particles, clock and flags are left as they are, so a reactivated system goes on where it
    /// was; _playedOnAwake also stays set, so play-on-awake does not happen twice.
    /// </summary>
    internal override void OnEngineDeactivated()
    {
        RenderSystem.ParticleSystems.Remove(this);
    }

    internal override void OnEngineDestroyed() => RenderSystem.ParticleSystems.Remove(this);

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, main.maxParticles);
        if (_particles.Length != cap)
        {
            var n = new Particle[cap];
            int keep = Math.Min(_count, cap);
            // Growing keeps all live particles; shrinking keeps those in the lowest slots and
            // drops the rest.
            Array.Copy(_particles, n, keep);
            _particles = n;
            _count = keep;
        }
        // A new counter array starts at zero, so changing the number of bursts mid-cycle also
        // forgets which ones have fired.
        if (_burstFired.Length != emission.bursts.Length) _burstFired = new int[emission.bursts.Length];
    }

    internal void Simulate(float dt)
    {
        // decided at the first step, so settings made right after AddComponent count
        if (!_playedOnAwake)
        {
            _playedOnAwake = true;
            if (main.playOnAwake && !_playing) Play();
        }
        if (_paused || dt <= 0f) return;
        dt *= main.simulationSpeed;
        if (_particles.Length != Math.Max(0, main.maxParticles) || _burstFired.Length != emission.bursts.Length) EnsureCapacity();

        // age and move the live ones first, so a particle born this step starts where it was emitted
        var gravity = new Vector3(0, -9.81f, 0) * main.gravityModifier;
        // Local particles store velocity in the object's frame, so world-down has to be turned
        // into that frame or it would tilt with the object.
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local)
            gravity = transform.InverseTransformDirection(gravity);
        // Linear per step: drag 2 with dt 0.1 keeps 0.8 of the velocity. The floor at 0 makes a
        // long step stop the particle instead of reversing it.
        float dragFactor = main.drag > 0 ? MathF.Max(0f, 1f - main.drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // Fills the gap with the last live particle, so removal costs one copy but order
                // is not kept. With 5 alive and slot 1 dying, slot 4 moves to slot 1; stepping i
                // back makes the loop visit the moved particle, which has not been aged yet.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * dragFactor;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
        }

        if (_playing && _emitting)
        {
            if (_delayLeft > 0f)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0f) return;
                // Only the time left after the delay counts for emission: 0.05 s of delay and a
                // 0.08 s step leave 0.03 s.
                dt = -_delayLeft;
                _delayLeft = 0f;
            }
            float t0 = _time, t1 = _time + dt;
            EmitBetween(t0, t1);
            _time = t1;
            if (_time >= main.duration)
            {
                if (main.loop)
                {
                    // Carries the overshoot into the next cycle. With duration 5, a step from 4.9
                    // to 5.2 has already emitted for 4.9 to 5; the loop sets the clock to 0.2,
                    // rearms the bursts and emits for 0 to 0.2. A step longer than the duration
                    // goes round several times, and the duration > 0 test keeps the loop finite.
                    while (_time >= main.duration && main.duration > 0f)
                    {
                        _time -= main.duration;
                        Array.Clear(_burstFired);
                        EmitBetween(0f, _time);
                    }
                    if (main.duration <= 0f) _time = 0f;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
        // Reached also when nothing is emitting, so a stopped or finished run ends in the step
        // that removes its last particle.
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitBetween(float t0, float t1)
    {
        // Rate emission is cut at the end of the cycle; the caller's loop covers the remainder as
        // part of the next one.
        float end = Math.Min(t1, main.duration);
        if (emission.enabled)
        {
            float rate = emission.rateOverTime.Sample();
            if (rate > 0f && end > t0)
            {
                // Rate 10 at 0.02 s steps adds 0.2 per step, about one particle every fifth step.
                // The whole part is subtracted even when the array is full, so dropped particles
                // are not made up later.
                _rateAccumulator += rate * (end - t0);
                int n = (int)_rateAccumulator;
                _rateAccumulator -= n;
                for (int i = 0; i < n && _count < _particles.Length; i++) Spawn();
            }
            var bursts = emission.bursts;
            for (int b = 0; b < bursts.Length; b++)
            {
                int cycles = Math.Max(1, bursts[b].cycleCount);
                // Catches up on all firings due by t1: time 1, three cycles and interval 0.5 fire
                // at 1, 1.5 and 2, even within one long step. The counter, not t0, prevents a
                // repeat, and firings due after the duration are left out.
                while (_burstFired[b] < cycles)
                {
                    float at = bursts[b].time + _burstFired[b] * Math.Max(0f, bursts[b].repeatInterval);
                    if (at > t1 || at > main.duration) break;
                    _burstFired[b]++;
                    int n = (int)MathF.Round(bursts[b].count.Sample());
                    for (int i = 0; i < n && _count < _particles.Length; i++) Spawn();
                }
            }
        }
    }

    /// <summary>
    /// Callers must check that _count is below the array length; there is no test here.
    /// </summary>
    private void Spawn()
    {
        ShapeSample(out var pos, out var dir);
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        float speed = main.startSpeed.Sample();
        var v = dir * speed;
        // Converted once at birth, so world particles stay behind when the object moves; local
        // ones follow it because GetWorldPosition transforms them on reading.
        if (world)
        {
            pos = transform.TransformPoint(pos);
            v = transform.TransformDirection(v);
        }
        // The floor keeps startLifetime above zero, which normalizedAge divides by.
        float life = MathF.Max(1e-4f, main.startLifetime.Sample());
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = v,
            startColor = main.startColor.Sample(),
            startSize = main.startSize.Sample(),
            startLifetime = life,
            remainingLifetime = life,
            rotation = main.startRotation.Sample(),
        };
    }

    /// <summary>A start position and a unit direction in the system's local frame.</summary>
    private void ShapeSample(out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        if (!s.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        float r = s.radius;
        float thick = Math.Clamp(s.radiusThickness, 0f, 1f);
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                dir = Rng.onUnitSphere;
                if (s.shapeType == ParticleSystemShapeType.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                // The cube root spreads points evenly by volume: at full thickness a random 0.125
                // gives k = 0.5, as half the radius encloses an eighth of the ball. Thickness 0
                // gives k = 1, the surface.
                float k = MathF.Cbrt(1f - thick + thick * Rng.value);
                pos = dir * r * k;
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                var c = Rng.insideUnitCircle;
                float k = 1f - thick + thick * c.Length();
                // Normalizing a zero vector would give NaN, so a sample at the centre gets no
                // sideways part and goes straight along Z.
                var d2 = c.Length() > 1e-6f ? Vector2.Normalize(c) : Vector2.Zero;
                var basePos = new Vector3(d2 * (k * r), 0);
                pos = basePos;
                // Tilt grows from the axis to the rim: angle 25 has tangent 0.466, so k = 0.5
                // gives 0.233, about 13 degrees. With no radius, a random factor replaces k. The
                // clamp keeps the tangent finite, short of 90 degrees.
                float spread = MathF.Tan(Math.Clamp(s.angle, 0f, 89.9f) * MathF.PI / 180f) * (r > 0 ? k : Rng.value);
                dir = Vector3.Normalize(new Vector3(d2 * spread, 1f));
                break;
            }
            case ParticleSystemShapeType.Box:
            {
                var h = s.scale * 0.5f;
                pos = new Vector3(Rng.Range(-h.X, h.X), Rng.Range(-h.Y, h.Y), Rng.Range(-h.Z, h.Z));
                dir = Vector3.UnitZ;
                break;
            }
            default: // circle in the x-y plane, emitting outward
            {
                float a = Rng.value * MathF.PI * 2f;
                var d2 = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // Square root for an even spread by area, as the cube root does for volume: a
                // random 0.25 at full thickness lands at half the radius.
                float k = MathF.Sqrt(1f - thick + thick * Rng.value);
                pos = new Vector3(d2 * (r * k), 0);
                dir = new Vector3(d2, 0);
                break;
            }
        }
        // Replaces the direction only; the position chosen by the shape stands.
        if (s.randomDirection) dir = Rng.onUnitSphere;
    }
}
