using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Gives the background particles one shape texture, drawn at random when the scene starts.</summary>
public class BGParticleShapeChange : Behaviour
{
    public Texture[] shapeTex = Array.Empty<Texture>();

    protected override void Start()
    {
        if (shapeTex.Length == 0) return;
        var renderer = GetComponent<Renderer>()
            ?? throw new InvalidOperationException($"'{gameObject.name}' has no renderer whose particles could change shape.");
        renderer.material!.SetTexture("_BaseMap", shapeTex[Rng.Range(0, shapeTex.Length)]);
    }
}
