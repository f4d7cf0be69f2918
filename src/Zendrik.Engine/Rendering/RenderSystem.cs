namespace Zendrik.Engine;

/// <summary>
/// What the host draws, kept up to date by the components themselves: every registry holds the components
/// that are active in the hierarchy and enabled. Registries are unordered; walking them never allocates.
/// Each frame (after camera blends) the engine steps particles, records trail points and runs decal brushes.
/// </summary>
public static class RenderSystem
{
    /// <summary>Mesh renderers to draw (filter by <see cref="Renderer.layer"/> against a camera's culling mask).</summary>
    public static Registry<MeshRenderer> MeshRenderers => S.MeshRenderers;
    public static Registry<ParticleSystem> ParticleSystems => S.ParticleSystems;
    public static Registry<TrailRenderer> Trails => S.Trails;
    public static Registry<Light> Lights => S.Lights;
    public static Registry<PaintableSurface> Paintables => S.Paintables;
    internal static Registry<DecalBrush> Brushes => S.Brushes;

    /// <summary>Active, enabled mesh renderers (same as <see cref="MeshRenderers"/>).</summary>
    public static Registry<MeshRenderer> Renderers => MeshRenderers;

    /// <summary>Canvases to draw; ordered traversal is in <see cref="UISystem"/>.</summary>
    public static Registry<Canvas> Canvases => UISystem.Canvases;

    static RenderSystem() => RegisterLoaders();

    /// <summary>Pictures in content load as textures and sprites (".png"; the host decodes the pixels).</summary>
    internal static void RegisterLoaders()
    {
        var ext = new[] { ".png" };
        Resources.RegisterLoader<Texture2D>(ext, Texture2D.FromPngFile);
        Resources.RegisterLoader<Texture>(ext, (f, n) => Texture2D.FromPngFile(f, n));
        Resources.RegisterLoader<Sprite>(ext, (f, n) => Sprite.FromTexture(Texture2D.FromPngFile(f, n)));
    }

    internal static void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m:
                if (MeshRenderers.Contains(m)) break;
                MeshRenderers.Add(m);
                var own = m.transform;
                m.nextOnTransform = own.meshRenderers;
                own.meshRenderers = m;
                RenderChanges.Note(m);
                break;
            case TrailRenderer t: Trails.Add(t); break;
        }
    }

    internal static void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m:
                if (!MeshRenderers.Contains(m)) break;
                MeshRenderers.Remove(m);
                Unlink(m);
                RenderChanges.Note(m);
                break;
            case TrailRenderer t: Trails.Remove(t); break;
        }
    }

    private static void Unlink(MeshRenderer m)
    {
        var t = m.transform;
        if (ReferenceEquals(t.meshRenderers, m)) t.meshRenderers = m.nextOnTransform;
        else
            for (var r = t.meshRenderers; r != null; r = r.nextOnTransform)
                if (ReferenceEquals(r.nextOnTransform, m)) { r.nextOnTransform = m.nextOnTransform; break; }
        m.nextOnTransform = null;
    }

    internal static void Update(float dt)
    {
        var ps = ParticleSystems.AsSpan();
        for (int i = 0; i < ps.Length; i++) ps[i].Simulate(dt);
        var trails = Trails.AsSpan();
        for (int i = 0; i < trails.Length; i++) trails[i].Step();
        // a brush may not change the registries while painting, so a span is safe here
        var brushes = Brushes.AsSpan();
        for (int i = 0; i < brushes.Length; i++) brushes[i].Step();
    }

    internal static void Reset()
    {
        RegisterLoaders();
        foreach (var m in MeshRenderers) { m.transform.meshRenderers = null; m.nextOnTransform = null; }
        MeshRenderers.Clear();
        RenderChanges.Reset();
        ParticleSystems.Clear();
        Trails.Clear();
        Lights.Clear();
        Paintables.Clear();
        Brushes.Clear();
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly Registry<MeshRenderer> MeshRenderers = new();
        public readonly Registry<ParticleSystem> ParticleSystems = new();
        public readonly Registry<TrailRenderer> Trails = new();
        public readonly Registry<Light> Lights = new();
        public readonly Registry<PaintableSurface> Paintables = new();
        public readonly Registry<DecalBrush> Brushes = new();
    }
}
