using System;
using System.Numerics;

namespace Zendrik.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a UI tree (or a nested canvas inside one). Screen-space canvases cover the screen; their
/// size in canvas units is the screen size divided by <see cref="scaleFactor"/> (from a <see cref="CanvasScaler"/>
/// on the same object, 1 without one). A screen-space-camera canvas is laid out like an overlay canvas; its
/// camera and plane distance are kept for the host.
/// </summary>
public sealed class Canvas : Behaviour, IRegistered
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>A nested canvas with this set draws at its own <see cref="sortingOrder"/> instead of inline.</summary>
    public bool overrideSorting;
    /// <summary>The camera of a screen-space-camera or world-space canvas.</summary>
    public Camera? worldCamera;
    public float planeDistance = 100f;
    public bool pixelPerfect;

    [NonSerialized] private int _registrySlot = -1;
    int IRegistered.RegistrySlot { get => _registrySlot; set => _registrySlot = value; }
    [NonSerialized] internal int order; // creation order, breaks sorting ties
    private static int _nextOrder { get => S._nextOrder; set => S._nextOrder = value; }

    public Canvas() { order = ++_nextOrder; }

    /// <summary>No canvas above it in the hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is Canvas c && c.enabled) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas top = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is Canvas c && c.enabled) top = c;
            return top;
        }
    }

    /// <summary>Canvas units per screen pixel inverse: pixels = canvas units × scaleFactor.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var s = GetComponent<CanvasScaler>();
            return s != null ? s.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>The drawing order used: own when root or overriding, else the root's.</summary>
    public int effectiveSortingOrder => isRootCanvas || overrideSorting ? sortingOrder : rootCanvas.sortingOrder;

    /// <summary>Size of a screen-space root canvas in canvas units (1080 × 1920 at any portrait 9:16 screen with the default scaler).</summary>
    public Vector2 canvasSize
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace || !isRootCanvas) return ((RectTransform)transform).ComputeSizeNoCanvas();
            float k = scaleFactor;
            if (k <= 0) k = 1;
            return new Vector2(Screen.width / k, Screen.height / k);
        }
    }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{name}' needs a RectTransform: create its object with ui: true.");

    /// <summary>Lays out every active canvas now (normally done at the end of each frame).</summary>
    public static void ForceUpdateCanvases() => UISystem.Layout();

    /// <summary>Puts a screen-space root canvas's transform over the screen: centre in pixels, scale = scale factor.</summary>
    internal void PlaceRoot()
    {
        if (renderMode == RenderMode.WorldSpace || transform is not RectTransform rt) return;
        float k = scaleFactor;
        var size = canvasSize;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(Screen.width, Screen.height) * 0.5f;
        rt.pivot = new Vector2(0.5f, 0.5f);
        var want = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (rt.position != want) rt.position = want;
        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        var wantScale = new Vector3(k / NonZero(parentScale.X), k / NonZero(parentScale.Y), k / NonZero(parentScale.Z));
        if (rt.localScale != wantScale) rt.localScale = wantScale;
        if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;

    internal override void OnEngineActivated() => UISystem.Canvases.Add(this);
    internal override void OnEngineDeactivated() => UISystem.Canvases.Remove(this);
    internal override void OnEngineDestroyed() => UISystem.Canvases.Remove(this);

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public int _nextOrder;
    }
}
