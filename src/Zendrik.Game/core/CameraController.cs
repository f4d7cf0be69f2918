using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Owns the virtual cameras of a game scene and keeps exactly one live; switching sets the main camera's
/// default blend first, so every switch blends with the style and time its caller asked for.
/// </summary>
public class CameraController : Behaviour
{
    public static CameraController? instance { get => S.instance; private set => S.instance = value; }

    public CameraData[] Cameras = Array.Empty<CameraData>();

    public CameraData? activeCamera { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        Cameras = GetComponentsInChildren<CameraData>(false);
        foreach (var cam in Cameras) cam.gameObject.SetActive(false);
    }

    public void ActivateCamera(CameraTypes type, CameraBlendStyle blendStyle, float blendDuration)
    {
        if (activeCamera != null) activeCamera.gameObject.SetActive(false);
        var brain = Camera.main?.GetComponent<CameraBrain>()
            ?? throw new InvalidOperationException("The main camera has no CameraBrain to blend the virtual cameras.");
        brain.m_DefaultBlend = new CameraBlendDefinition(blendStyle, blendDuration);
        activeCamera = GetCameraWith(type)
            ?? throw new InvalidOperationException($"No active camera below '{gameObject.name}' fills the slot {type}.");
        activeCamera.gameObject.SetActive(true);
    }

    public CameraData? GetCameraWith(CameraTypes type)
    {
        foreach (var cam in Cameras)
            if (cam.Type == type) return cam;
        return null;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public CameraController? instance;
    }
}
