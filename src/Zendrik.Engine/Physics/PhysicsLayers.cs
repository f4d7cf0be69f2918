using System;

namespace Zendrik.Engine;

public static partial class Physics
{
    // per layer, the layers its colliders meet; a pair whose layers do not meet is dropped by the broad phase
    private static int[] LayerMeets => S.LayerMeets;

    private static int[] NewLayerTable()
    {
        var t = new int[32];
        Array.Fill(t, ~0);
        return t;
    }

    /// <summary>
    /// Makes colliders on <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other
    /// without any contact or trigger report (or meet again with <paramref name="ignore"/> false). The broad
    /// phase drops such pairs before any shape test, so ignored pairs cost nothing. Queries are not affected.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            LayerMeets[layer1] &= ~(1 << layer2);
            LayerMeets[layer2] &= ~(1 << layer1);
        }
        else
        {
            LayerMeets[layer1] |= 1 << layer2;
            LayerMeets[layer2] |= 1 << layer1;
        }
        // the broad phase's pair list keeps the rule a body's shapes were built under: rebuild those it changed
        foreach (var b in Bodies)
        {
            if (b.dead) continue;
            foreach (var c in b.colliders)
                if (c.pairMask != LayerMeets[c.gameObject.layer]) { MarkDirty(b); break; }
        }
    }

    /// <summary>True when colliders on the two layers pass through each other (see <see cref="IgnoreLayerCollision"/>).</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (LayerMeets[layer1] & (1 << layer2)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, $"Layer {layer} is outside 0..31.");
    }

    private static void ResetLayerCollisions() => Array.Fill(LayerMeets, ~0);

    internal static bool LayersMeet(Collider a, Collider b) => (LayerMeets[a.gameObject.layer] & (1 << b.gameObject.layer)) != 0;

    /// <summary>
    /// An object changed layer. Until its colliders are rebuilt (before the next step) the per-step filter
    /// already applies the new layer. A rebuild restarts the colliders' pairs, as a change of the trigger flag
    /// does, so it is skipped while both layers meet every layer (no pair can come out differently).
    /// </summary>
    internal static void OnLayerChanged(GameObject go, int oldLayer)
    {
        if (LayerMeets[go.layer] == ~0 && LayerMeets[oldLayer] == ~0) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { body: { } pb }) MarkDirty(pb);
    }

    private sealed partial class State
    {
        public readonly int[] LayerMeets = NewLayerTable();
    }
}
