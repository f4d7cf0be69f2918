using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>Something a <see cref="ChangeList{T}"/> holds at most once (it remembers the list it is on).</summary>
internal interface IChangeNoted
{
    object? NotedIn { get; set; }
}

/// <summary>
/// The objects noted as changed since the host last cleared the list, each once, in the order first noted.
/// Index it (0..Count-1); it never allocates once it has grown to the number of objects that change together.
/// </summary>
public sealed class ChangeList<T> where T : class
{
    /// <summary>
    /// A list grown this long was not read for a long time (no frame drawn): it is emptied and
    /// <see cref="RenderChanges.Generation"/> moves on, so the reader looks at everything again instead.
    /// </summary>
    public const int Limit = 1 << 18;

    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    internal void Note(T item)
    {
        var n = (IChangeNoted)item;
        if (ReferenceEquals(n.NotedIn, this)) return;
        if (_items.Count >= Limit) RenderChanges.Clear();
        n.NotedIn = this;
        _items.Add(item);
    }

    /// <summary>Empties the list; its objects can be noted again.</summary>
    public void Clear()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var n = (IChangeNoted)_items[i];
            if (ReferenceEquals(n.NotedIn, this)) n.NotedIn = null;
        }
        _items.Clear();
    }
}

/// <summary>
/// For a host that keeps its own copy of what it draws (merged meshes of objects at rest) and wants to look
/// only at what changed instead of every renderer every frame. While <see cref="Tracking"/> is on, the engine
/// notes: in <see cref="Renderers"/> every mesh renderer that joins or leaves <see cref="RenderSystem.MeshRenderers"/>,
/// or whose own placement under its parent, parent, mesh filter's mesh, material slots or layer is set (a change
/// of an ancestor alone is not noted: the renderer's place under its parent stays); in <see cref="Materials"/>
/// every material whose properties are set; in <see cref="Meshes"/> every mesh whose content is set. The host
/// reads the lists once a frame and clears them with <see cref="Clear"/>.
/// </summary>
public static class RenderChanges
{
    /// <summary>On: changes are noted. Switching it on or off empties the lists (so the host reads everything once after switching it on).</summary>
    public static bool Tracking
    {
        get => S.Tracking;
        set
        {
            if (S.Tracking == value) return;
            Clear();
            S.Tracking = value;
        }
    }

    /// <summary>
    /// Goes up by one whenever the lists are emptied: a reader that remembers it after its own
    /// <see cref="Clear"/> knows, when it differs, that someone else took changes it has not seen.
    /// </summary>
    public static long Generation => S.Generation;

    public static ChangeList<MeshRenderer> Renderers => S.Renderers;
    public static ChangeList<Material> Materials => S.Materials;
    public static ChangeList<Mesh> Meshes => S.Meshes;

    public static void Clear()
    {
        var s = S;
        s.Renderers.Clear();
        s.Materials.Clear();
        s.Meshes.Clear();
        s.Generation++;
    }

    internal static void Note(MeshRenderer r)
    {
        var s = S;
        if (s.Tracking) s.Renderers.Note(r);
    }

    /// <summary>Notes the registered mesh renderers on the object of <paramref name="t"/>.</summary>
    internal static void NoteRenderersOn(Transform t)
    {
        if (t.meshRenderers == null) return;
        var s = S;
        if (!s.Tracking) return;
        for (var r = t.meshRenderers; r != null; r = r.nextOnTransform) s.Renderers.Note(r);
    }

    internal static void Note(Material m)
    {
        var s = S;
        if (s.Tracking) s.Materials.Note(m);
    }

    internal static void Note(Mesh m)
    {
        var s = S;
        if (s.Tracking) s.Meshes.Note(m);
    }

    internal static void Reset()
    {
        var s = S;
        s.Tracking = false;
        s.Renderers.Clear();
        s.Materials.Clear();
        s.Meshes.Clear();
    }

    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public bool Tracking;
        public long Generation;
        public readonly ChangeList<MeshRenderer> Renderers = new();
        public readonly ChangeList<Material> Materials = new();
        public readonly ChangeList<Mesh> Meshes = new();
    }
}
