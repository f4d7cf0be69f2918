using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>The engine's debug log: plain text lines, no levels kept beyond a prefix for warnings and errors.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static List<string> Recent => S.Recent;

    /// <summary>Receives every line; the host writes them to the console. Null keeps them silent.</summary>
    public static Action<string>? Sink { get => S.Sink; set => S.Sink = value; }

    /// <summary>How many recent lines are kept for <see cref="Lines"/> (tests read them).</summary>
    public const int KeepLines = 2000;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write("Warning: " + (message?.ToString() ?? "Null"));
    public static void LogError(object? message) => Write("Error: " + (message?.ToString() ?? "Null"));

    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    public static void ClearLines()
    {
        lock (Gate) Recent.Clear();
    }

    private static void Write(string line)
    {
        lock (Gate)
        {
            if (Recent.Count >= KeepLines) Recent.RemoveAt(0);
            Recent.Add(line);
        }
        Sink?.Invoke(line);
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly List<string> Recent = new();
        public Action<string>? Sink = Console.Error.WriteLine;
    }
}
