using System;
using System.Numerics;

namespace Zendrik.Engine;

public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>
/// Base of everything that draws. Registered with <see cref="RenderSystem"/> while active and enabled.
/// </summary>
public abstract class Renderer : Behaviour, IRegistered
{
    private Material?[] _sharedMaterials = Array.Empty<Material?>();
    // which slots hold this renderer's own copies: clones start from the template's shared materials
    [NonSerialized] private bool[]? _owned;

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>Draw order among transparent renderers (lower first).</summary>
    public int sortingOrder;

    /// <summary>Free slot for the host's per-renderer data (its draw batch); the engine never touches it.</summary>
    [NonSerialized] public object? hostData;

    /// <summary>Set by the host when it drew this renderer in the last frame (frustum test passed).</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The object's layer; cameras filter renderers by their culling masks.</summary>
    public int layer => gameObject.layer;

    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            _sharedMaterials[0] = value;
            if (_owned != null && _owned.Length > 0) _owned[0] = false;
            NoteChanged();
        }
    }

    /// <summary>The materials as assets. Reading gives a copy of the array; assign an array to change them.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _owned = null;
            NoteChanged();
        }
    }

    /// <summary>Number of material slots, without copying.</summary>
    public int materialCount => _sharedMaterials.Length;

    /// <summary>Material slot i as currently drawn (shared or owned), without instancing. For the host.</summary>
    public Material? GetMaterialAt(int i) => (uint)i < (uint)_sharedMaterials.Length ? _sharedMaterials[i] : null;

    /// <summary>
    /// This renderer's own copy of the first material, made on first read. Assigning puts a material in the slot
    /// as shared: the next read copies it, so an assigned asset is never edited through this renderer.
    /// </summary>
    public Material? material
    {
        get => _sharedMaterials.Length == 0 ? null : Own(0);
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material (made on first read). Assigning behaves like <see cref="sharedMaterials"/>.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _sharedMaterials.Length; i++) Own(i);
            return (Material?[])_sharedMaterials.Clone();
        }
        set => sharedMaterials = value;
    }

    private void EnsureOwned()
    {
        if (_owned == null || _owned.Length != _sharedMaterials.Length)
        {
            var n = new bool[_sharedMaterials.Length];
            if (_owned != null) Array.Copy(_owned, n, Math.Min(_owned.Length, n.Length));
            _owned = n;
        }
    }

    private Material? Own(int i)
    {
        EnsureOwned();
        var m = _sharedMaterials[i];
        if (m == null || _owned![i]) return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        _sharedMaterials[i] = copy;
        _owned[i] = true;
        NoteChanged();
        return copy;
    }

    // a mesh renderer's material slots changed: a host that tracks changes looks at it again
    private void NoteChanged()
    {
        if (this is MeshRenderer m && RenderSystem.MeshRenderers.Contains(m)) RenderChanges.Note(m);
    }

    /// <summary>True when slot i holds this renderer's own copy.</summary>
    public bool IsMaterialInstanced(int i) => _owned != null && (uint)i < (uint)_owned.Length && _owned[i];

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Bounds in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    internal override void OnEngineActivated() => RenderSystem.Add(this);
    internal override void OnEngineDeactivated() => RenderSystem.Remove(this);
    internal override void OnEngineDestroyed() => RenderSystem.Remove(this);

    [NonSerialized] private int _registrySlot = -1;
    int IRegistered.RegistrySlot { get => _registrySlot; set => _registrySlot = value; }

    /// <summary>The axis-aligned box around a local box after a matrix.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        // extents of a transformed box: sum of absolute matrix columns times the extents
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}
