using System;
using System.Numerics;

namespace Zendrik.Engine;

public enum LightType { Directional = 0, Point = 1, Spot = 2 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>A light the host feeds to its shader. A directional light shines along its transform's forward axis.</summary>
public sealed class Light : Behaviour, IRegistered
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach of a point or spot light, world units.</summary>
    public float range = 10f;
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    /// <summary>Layers this light affects.</summary>
    public int cullingMask = -1;

    /// <summary>World direction the light travels (directional and spot lights).</summary>
    public Vector3 direction => transform.forward;

    public Vector3 position => transform.position;

    [NonSerialized] private int _registrySlot = -1;
    int IRegistered.RegistrySlot { get => _registrySlot; set => _registrySlot = value; }

    internal override void OnEngineActivated() => RenderSystem.Lights.Add(this);
    internal override void OnEngineDeactivated() => RenderSystem.Lights.Remove(this);
    internal override void OnEngineDestroyed() => RenderSystem.Lights.Remove(this);
}
