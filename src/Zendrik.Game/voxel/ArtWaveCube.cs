using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// On an ironed design cube: shrinks and sinks while the tool is near, eases back when it leaves, so a
/// wave follows the tool across the design.
/// </summary>
public class ArtWaveCube : Behaviour
{
    public Transform? effectRelateObject;
    public Vector3 originalScale;
    public Vector3 originalPos;
    public float radius = 0.2f;
    public float moveOffset;

    public void SetRelateObject(Transform t)
    {
        effectRelateObject = t;
        originalScale = transform.localScale;
        originalPos = transform.localPosition;
        var r = GetComponent<Renderer>();
        moveOffset = r != null ? 4f * r.bounds.size.Z : 0f;
    }

    protected override void Update()
    {
        if (effectRelateObject == null) return;

        var p = transform.position;
        var e = effectRelateObject.position;
        float dx = p.X - e.X, dy = p.Y - e.Y;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        float c = radius == 0f ? 0f : Math.Clamp(dist / radius, 0f, 1f);
        float f = Math.Clamp(1f - MathF.Exp(-5f * Time.deltaTime), 0f, 1f);

        float g = 0.3f * originalScale.X + 0.7f * originalScale.X * c;
        var scale = transform.localScale;
        transform.localScale = scale + (new Vector3(g) - scale) * f;

        float depth = moveOffset * (1f - c);
        var pos = transform.localPosition;
        transform.localPosition = pos + (originalPos + new Vector3(0f, 0f, -depth) - pos) * f;
    }
}
