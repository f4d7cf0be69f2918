using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// Plain diagnostic text drawn over everything at a screen position (pixels, origin bottom left, the label's
/// top-left corner). Not part of any canvas; the host draws every active one in <see cref="UISystem.OverlayLabels"/>.
/// </summary>
public sealed class OverlayLabel : Behaviour, IRegistered
{
    public string text = "";
    public Vector2 screenPosition = new(8, 8);
    public Color color = Color.white;
    /// <summary>Pixels.</summary>
    public float fontSize = 20f;
    /// <summary>A dark box behind the text for legibility.</summary>
    public bool background = true;

    [NonSerialized] private int _registrySlot = -1;
    int IRegistered.RegistrySlot { get => _registrySlot; set => _registrySlot = value; }

    internal override void OnEngineActivated() => UISystem.OverlayLabels.Add(this);
    internal override void OnEngineDeactivated() => UISystem.OverlayLabels.Remove(this);
    internal override void OnEngineDestroyed() => UISystem.OverlayLabels.Remove(this);
}
