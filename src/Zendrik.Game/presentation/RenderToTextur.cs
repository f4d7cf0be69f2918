using System;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik;

/// <summary>
/// Renders a copy of a scene object into a texture: the copy stands at a fixed spot in front of a
/// dedicated camera, framed to fill its view, optionally lit and rocking.
/// </summary>
public class RenderToTextur : Behaviour
{
    public Transform? ObjPos;
    public Camera? RenderCam;
    public Light? Light;
    public GameObject? renderobj;
    public RenderTexture? renderTxtr { get; set; }

    /// <summary>Places, frames and renders a copy of <paramref name="obj"/>; <paramref name="scaleMultiplier"/> and <paramref name="posOffset"/> have no effect.</summary>
    public void RenderItem(GameObject obj, RenderTexture t, string layer, float scaleMultiplier, Vector3 posOffset, bool tween, bool needLight)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(t);
        var layerIndex = CheckedLayer(layer);
        if (obj.GetComponent<Renderer>() == null)
            throw new ArgumentException($"RenderItem: '{obj.name}' has no renderer on its root object.", nameof(obj));
        var spot = ObjPos ?? throw new InvalidOperationException($"RenderToTextur '{name}' has no ObjPos.");
        var cam = RenderCam ?? throw new InvalidOperationException($"RenderToTextur '{name}' has no RenderCam.");

        var copy = Instantiate(obj);
        copy.SetActive(true);
        var renderer = copy.GetComponent<Renderer>()!;
        renderer.enabled = true;
        renderobj = copy;

        copy.transform.SetParent(spot, false);
        copy.layer = layerIndex;
        copy.transform.localScale = Vector3.One;
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.position += renderer.bounds.center - copy.transform.localPosition;

        AlignCamera(renderer.bounds, cam);

        if (Light != null) Light.gameObject.SetActive(needLight);

        if (tween)
        {
            copy.transform.localEulerAngles = new Vector3(0, 20, 0);
            copy.transform.DOLocalRotate(new Vector3(0, -20, 0), 1f, RotateMode.Fast)
                .SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.Yoyo);
        }

        renderTxtr = new RenderTexture(t);
        cam.targetTexture = renderTxtr;
        cam.enabled = true; // kept off until it has a texture, so it never draws over the screen
        cam.Render();
    }

    /// <summary>Places a copy at the spot (keeping its world placement under this object) without rendering.</summary>
    public void RenderItem(GameObject obj, string layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var layerIndex = CheckedLayer(layer);
        var spot = ObjPos ?? throw new InvalidOperationException($"RenderToTextur '{name}' has no ObjPos.");
        var copy = Instantiate(obj);
        copy.transform.SetParent(transform, true);
        copy.layer = layerIndex;
        copy.transform.localPosition = spot.localPosition;
    }

    /// <summary>Moves the camera back along its own forward axis until the box fills its view.</summary>
    public static void AlignCamera(Bounds bounds, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var size = bounds.size;
        float m = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        float f = camera.fieldOfView * MathF.PI / 180f;
        float distance = m / 2f + 1.2f * m / (2f * MathF.Tan(f / 2f));
        camera.transform.position = bounds.center - camera.transform.forward * distance;
    }

    protected override void OnDestroy()
    {
        if (renderobj != null) renderobj.transform.DOKill(false);
        if (renderTxtr != null)
        {
            if (RenderCam != null && ReferenceEquals(RenderCam.targetTexture, renderTxtr)) RenderCam.targetTexture = null;
            renderTxtr.Release();
            DestroyImmediate(renderTxtr);
            renderTxtr = null;
        }
    }

    private static int CheckedLayer(string layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        int index = LayerMask.NameToLayer(layer);
        if (index < 0) throw new ArgumentException($"RenderItem: no layer is named '{layer}'.", nameof(layer));
        return index;
    }
}
