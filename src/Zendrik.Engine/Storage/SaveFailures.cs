using System;
using System.Threading;

namespace Zendrik.Engine;

/// <summary>
/// Saves that could not be written. A data folder that refuses writes (read-only, a full disk) makes every
/// save fail: the first failure is said in one line, the rest only counted, and the game plays on from memory.
/// The host turns a run with any failed save into a failed run.
/// </summary>
public static class SaveFailures
{
    /// <summary>How many saves failed in this run.</summary>
    public static int Count => Volatile.Read(ref S._count);

    /// <summary>The line said for the first failed save; null while every save has been written.</summary>
    public static string? First => Volatile.Read(ref S._first);

    /// <summary>Counts a failed save; the first one logs <paramref name="line"/> as a warning.</summary>
    public static void Report(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (Interlocked.Increment(ref S._count) != 1) return;
        Volatile.Write(ref S._first, line);
        Debug.LogWarning(line);
    }

    /// <summary>Forgets the failures (a new run of the app, in tests).</summary>
    public static void Reset()
    {
        Volatile.Write(ref S._count, 0);
        Volatile.Write(ref S._first, null);
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public int _count;
        public string? _first;
    }
}
