using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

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
