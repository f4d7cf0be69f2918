using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// Paints marks onto the nearest <see cref="PaintableSurface"/> whose renderer bounds (grown by <see cref="reach"/>)
/// hold the brush, while the brush is active and enabled; one mark each time it has moved a quarter of its size.
/// </summary>
public sealed class DecalBrush : Behaviour, IRegistered
{
    public Color color = Color.white;
    public float size = 0.1f;
    public float reach = 0.05f;
    /// <summary>Layers of surfaces this brush paints on.</summary>
    public int layerMask = -1;

    [NonSerialized] private bool _hasLast;
    [NonSerialized] private Vector3 _last;
    [NonSerialized] public int paintedCount;

    [NonSerialized] private int _registrySlot = -1;
    int IRegistered.RegistrySlot { get => _registrySlot; set => _registrySlot = value; }

    internal override void OnEngineActivated() { _hasLast = false; RenderSystem.Brushes.Add(this); }
    internal override void OnEngineDeactivated() => RenderSystem.Brushes.Remove(this);
    internal override void OnEngineDestroyed() => RenderSystem.Brushes.Remove(this);

    internal void Step()
    {
        var p = transform.position;
        float spacing = MathF.Max(1e-4f, size * 0.25f);
        if (_hasLast && Vector3.DistanceSquared(p, _last) < spacing * spacing) return;
        PaintableSurface? best = null;
        float bestD = float.MaxValue;
        foreach (var s in RenderSystem.Paintables)
        {
            if ((layerMask & (1 << s.gameObject.layer)) == 0) continue;
            var r = s.targetRenderer;
            if (r == null) continue;
            var b = r.bounds;
            b.Expand(reach * 2f);
            if (!b.Contains(p)) continue;
            float d = Vector3.DistanceSquared(b.center, p);
            if (d < bestD) { bestD = d; best = s; }
        }
        if (best == null) return;
        best.AddDecal(p, -transform.forward, size, color);
        paintedCount++;
        _last = p;
        _hasLast = true;
    }
}
