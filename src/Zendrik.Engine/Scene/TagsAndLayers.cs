using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>The named tag table. Tags must be defined before they are used, so a typo fails loudly.</summary>
public static class Tags
{
    private static HashSet<string> Known => S.Known;

    public static readonly string[] Builtin = { "Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController" };

    public static void ResetToDefaults()
    {
        Known.Clear();
        foreach (var t in Builtin) Known.Add(t);
    }

    public static void Define(params string[] tags)
    {
        foreach (var t in tags)
        {
            if (string.IsNullOrWhiteSpace(t)) throw new ArgumentException("A tag needs a non-empty name.");
            Known.Add(t);
        }
    }

    public static bool IsDefined(string tag) => Known.Contains(tag);

    internal static string Check(string tag)
    {
        if (tag is null || !Known.Contains(tag))
            throw new ArgumentException($"Unknown tag '{tag}'. Define it with Tags.Define first.");
        return tag;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State(), _ => ResetToDefaults());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly HashSet<string> Known = new(StringComparer.Ordinal);
    }
}

/// <summary>32 named layers, as in every engine of this kind.</summary>
public static class Layers
{
    private static string?[] Names => S.Names;

    public static void ResetToDefaults()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>Defines a layer in the first free slot from 8 up (or returns its slot if it exists).</summary>
    public static int Define(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer needs a non-empty name.");
        int existing = LayerMask.NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 8; i < 32; i++)
        {
            if (Names[i] == null)
            {
                Names[i] = name;
                return i;
            }
        }
        throw new InvalidOperationException($"No free layer slot for '{name}': all 32 layers are taken.");
    }

    public static void Define(int slot, string name)
    {
        if (slot < 0 || slot > 31) throw new ArgumentOutOfRangeException(nameof(slot), $"Layer slot {slot} is outside 0..31.");
        Names[slot] = name;
    }

    internal static string? NameAt(int slot) => slot is >= 0 and < 32 ? Names[slot] : null;

    /// <summary>The slot named <paramref name="name"/>, or -1: the world's table read once for the whole scan.</summary>
    internal static int SlotOf(string name)
    {
        var names = Names;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State(), _ => ResetToDefaults());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly string?[] Names = new string?[32];
    }
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static LayerMask Everything => new(~0);
    public static LayerMask Nothing => new(0);

    /// <summary>The slot of a named layer, or -1 if there is none.</summary>
    public static int NameToLayer(string name) => Layers.SlotOf(name);

    public static string LayerToName(int layer) => Layers.NameAt(layer) ?? "";

    /// <summary>The mask of the named layers; an unknown name is an error, not a silent zero bit.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"Unknown layer '{n}'. Define it with Layers.Define first.");
            mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
}
