using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>One painted mark, in the local space of the surface's object.</summary>
[Serializable]
public struct Decal
{
    public Vector3 localPosition;
    public Vector3 localNormal;
    public float size;
    public Color color;
}

/// <summary>
/// A surface that keeps painted marks. Put it on an object with a renderer; active <see cref="DecalBrush"/>es
/// within reach paint on it. The host draws the marks as small quads lying on the surface.
/// </summary>
public sealed class PaintableSurface : Behaviour, IRegistered
{
    /// <summary>Oldest marks are dropped beyond this count.</summary>
    public int maxDecals = 512;
    public List<Decal> decals = new();

    /// <summary>Bumped when a mark is added or the marks are cleared.</summary>
    [NonSerialized] public int version;

    public Renderer? targetRenderer => GetComponent<Renderer>();

    public void AddDecal(Vector3 worldPosition, Vector3 worldNormal, float size, Color color)
    {
        var inv = transform.worldToLocalMatrix;
        var n = Vector3.TransformNormal(worldNormal, Matrix4x4.Transpose(transform.localToWorldMatrix));
        float len = n.Length();
        if (decals.Count >= Math.Max(1, maxDecals)) decals.RemoveAt(0);
        decals.Add(new Decal
        {
            localPosition = Vector3.Transform(worldPosition, inv),
            localNormal = len > 1e-9f ? n / len : -Vector3.UnitZ,
            size = size,
            color = color,
        });
        version++;
    }

    public void ClearDecals()
    {
        decals.Clear();
        version++;
    }

    [NonSerialized] private int _registrySlot = -1;
    int IRegistered.RegistrySlot { get => _registrySlot; set => _registrySlot = value; }

    internal override void OnEngineActivated() => RenderSystem.Paintables.Add(this);
    internal override void OnEngineDeactivated() => RenderSystem.Paintables.Remove(this);
    internal override void OnEngineDestroyed() => RenderSystem.Paintables.Remove(this);
}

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
