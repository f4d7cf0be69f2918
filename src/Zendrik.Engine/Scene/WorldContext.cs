using System;
using System.Runtime.CompilerServices;
using System.Threading;

namespace Zendrik.Engine;

/// <summary>
/// Everything the engine and the game keep per world: the scene lists, physics, input, the clock, the
/// services and the game's own singletons. The static API (<c>World</c>, <c>Physics</c>, <c>Time</c>, ...)
/// reads the current context, so a test can run in a world of its own beside others while the game and the
/// host simply use the one process-wide <see cref="Default"/> context.
/// </summary>
/// <remarks>
/// The current context follows the async flow (an <see cref="AsyncLocal{T}"/>), mirrored into a
/// thread-static field so that reading it costs one thread-local load. Threads that do not carry the flow
/// (a worker pool started elsewhere) use <see cref="ThreadScope"/>.
/// </remarks>
public sealed class WorldContext : IDisposable
{
    // null while the default context is current
    [ThreadStatic] internal static WorldContext? t_current;
    // false until a second context is made: until then (the whole of a game's run) nothing needs the
    // thread-local read, which costs a call into the runtime on some platforms
    internal static bool _othersMade;
    private static readonly AsyncLocal<WorldContext?> Flow = new(OnFlowChanged);
    private static int _slotCount;

    /// <summary>The context of the game and the host, used wherever no other context is current.</summary>
    public static readonly WorldContext Default = new(null);

    private object?[] _slots;
    private readonly WorldContext? _previous;
    private bool _left;

    private WorldContext(WorldContext? previous)
    {
        _previous = previous;
        _slots = new object?[Math.Max(16, Volatile.Read(ref _slotCount))];
    }

    /// <summary>The context the calling code runs in.</summary>
    public static WorldContext Current => (_othersMade ? t_current : null) ?? Default;

    /// <summary>Whether this is the process-wide context of the game.</summary>
    public bool IsDefault => ReferenceEquals(this, Default);

    /// <summary>
    /// Makes a new, empty world current for the calling flow until <see cref="Dispose"/>; what was current
    /// before comes back then. Everything in it starts as a freshly started process would see it.
    /// </summary>
    public static WorldContext CreateFresh()
    {
        var ctx = new WorldContext(Flow.Value);
        Volatile.Write(ref _othersMade, true);
        Flow.Value = ctx;
        return ctx;
    }

    /// <summary>Leaves this context: the one that was current when it was made is current again.</summary>
    public void Dispose()
    {
        if (_left || IsDefault) return;
        _left = true;
        if (ReferenceEquals(Flow.Value, this)) Flow.Value = _previous;
    }

    /// <summary>
    /// Makes <paramref name="context"/> current on this thread only, for code called back on a thread that
    /// does not carry the async flow. Cheap when it is current already.
    /// </summary>
    public static ThreadScopeToken ThreadScope(WorldContext context)
    {
        if (!_othersMade) return default;
        var before = t_current;
        if (ReferenceEquals(before ?? Default, context)) return default;
        t_current = context.IsDefault ? null : context;
        return new ThreadScopeToken(before, true);
    }

    /// <summary>Restores the thread's context when a <see cref="ThreadScope"/> ends.</summary>
    public readonly struct ThreadScopeToken : IDisposable
    {
        private readonly WorldContext? _before;
        private readonly bool _changed;
        internal ThreadScopeToken(WorldContext? before, bool changed) { _before = before; _changed = changed; }
        public void Dispose() { if (_changed) t_current = _before; }
    }

    private static void OnFlowChanged(AsyncLocalValueChangedArgs<WorldContext?> change) => t_current = change.CurrentValue;

    internal static int NewSlotIndex() => Interlocked.Increment(ref _slotCount) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? SlotValue(int index)
    {
        var slots = _slots;
        return (uint)index < (uint)slots.Length ? slots[index] : null;
    }

    internal object CreateSlot(int index, Func<object> create, Action<object>? made)
    {
        lock (this)
        {
            var slots = _slots;
            if ((uint)index < (uint)slots.Length && slots[index] is { } existing) return existing;
            // made outside the array so that a state whose setup reads another slot sees a consistent array
            var value = create();
            slots = _slots;
            if ((uint)index >= (uint)slots.Length)
            {
                var grown = new object?[Math.Max(index + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            if (slots[index] is { } raced) return raced;
            slots[index] = value;
            Volatile.Write(ref _slots, slots);
            // after it is in place, so that setup code may go through the static API that reads it
            made?.Invoke(value);
            return value;
        }
    }
}

/// <summary>
/// One piece of per-world state, made on first use in each <see cref="WorldContext"/>. A static class keeps
/// its state in one of these (<c>static readonly ContextSlot&lt;State&gt; Slot</c>) instead of static fields.
/// </summary>
public sealed class ContextSlot<T> where T : class
{
    private readonly int _index;
    private readonly Func<object> _create;
    private readonly Action<object>? _made;

    /// <param name="create">Makes the state as a new world starts with it.</param>
    /// <param name="made">Runs once the state is in place in its world, for setup that goes through the
    /// static API (which reads this state).</param>
    public ContextSlot(Func<T> create, Action<T>? made = null)
    {
        ArgumentNullException.ThrowIfNull(create);
        _index = WorldContext.NewSlotIndex();
        _create = create;
        if (made != null) _made = v => made((T)v);
    }

    // the default context's state, kept here as well: the game runs there, and the static API reads its state
    // thousands of times a frame
    private T? _inDefault;

    /// <summary>This state in the current context.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var context = WorldContext._othersMade ? WorldContext.t_current : null;
            if (context == null)
            {
                return _inDefault ?? (_inDefault = In(WorldContext.Default));
            }
            var v = context.SlotValue(_index);
            return v != null ? Unsafe.As<T>(v) : Make(context);
        }
    }

    /// <summary>This state in a given context.</summary>
    public T In(WorldContext context)
    {
        var v = context.SlotValue(_index);
        return v != null ? Unsafe.As<T>(v) : Make(context);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T Make(WorldContext context)
    {
        var made = (T)context.CreateSlot(_index, _create, _made);
        if (context.IsDefault) Volatile.Write(ref _inDefault, made);
        return made;
    }

    /// <summary>Whether this state exists in the current context yet (nothing is made by asking).</summary>
    public bool IsMade => WorldContext.Current.SlotValue(_index) != null;
}
