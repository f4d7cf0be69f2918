using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an activation flag, a transform and components.
/// An object is either in a scene (it gets lifecycle messages) or a template (an asset that is only ever cloned).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new();
    /// <summary>The contact messages some behaviour here handles: the others skip this object.</summary>
    internal int contactHandlers;
    /// <summary>Destroyed this frame and already taken off its parent's children with its siblings.</summary>
    [NonSerialized] internal bool detachedForDestroy;
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = "Untagged";
    private int _layer;

    /// <summary>The scene this object belongs to; null for a template.</summary>
    internal Scene? scene;

    /// <summary>Creates a root object in the active scene (or a template while templates are being built).</summary>
    public GameObject(string name = "GameObject") : this(name, null, false) { }

    /// <summary>Creates an object under <paramref name="parent"/>; it is a template if the parent is one.</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, false) { }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> when <paramref name="ui"/> is set.</summary>
    public GameObject(string name, Transform? parent, bool ui)
    {
        this.name = name;
        _transform = ui ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        if (parent != null)
        {
            scene = parent.gameObject.scene;
            _transform._parent = parent;
            parent._children.Add(_transform);
        }
        else
        {
            scene = World.BuildingTemplates ? null : World.ActiveSceneForNewObjects;
            scene?.roots.Add(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
        _transform.MarkDirty();
    }

    /// <summary>Creates a template root: an inactive asset outside every scene, to be cloned with Instantiate.</summary>
    public static GameObject CreateTemplate(string name)
    {
        using (World.TemplateScope()) return new GameObject(name);
    }

    public Transform transform => _transform;

    public RectTransform rectTransform => _transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has a plain transform, not a RectTransform.");

    public bool isTemplate => scene == null;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, all its ancestors active, and in a scene.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    public string tag
    {
        get => _tag;
        set => _tag = Tags.Check(value);
    }

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} is outside 0..31.");
            if (_layer == value) return;
            int old = _layer;
            _layer = value;
            Physics.OnLayerChanged(this, old);
            RenderChanges.NoteRenderersOn(_transform);
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public Scene? Scene => scene;

    // ----- components -----

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException("A scene object has exactly one transform; create it with ui: true for a RectTransform.");
        var c = new T();
        AttachNew(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachNew(c);
        return c;
    }

    internal void AttachNew(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour) contactHandlers |= Physics.ContactMessagesOf(c.GetType());
        if (runLifecycle && _activeInHierarchy) World.Activate(c);
    }

    internal void RecountContactHandlers()
    {
        int m = 0;
        foreach (var c in _components)
            if (c is Behaviour) m |= Physics.ContactMessagesOf(c.GetType());
        contactHandlers = m;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    internal IReadOnlyList<Component> Components => _components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform._children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Depth first, in hierarchy order: this object's components, then each child's subtree.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in _transform._children)
            child.gameObject.GetComponentsInChildren(includeInactive, result);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t._parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy && !isTemplate) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----- activation -----

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (scene == null || !_activeSelf) return false;
        var p = _transform._parent;
        return p == null || p.gameObject._activeInHierarchy;
    }

    internal bool ActiveInHierarchyCached
    {
        get => _activeInHierarchy;
        set => _activeInHierarchy = value;
    }

    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;

    // ----- hierarchy bookkeeping -----

    internal void BeforeReparent(Transform? newParent)
    {
        detachedForDestroy = false; // moved again before its destroy ran: it leaves its new place as usual
        var newScene = newParent != null ? newParent.gameObject.scene : (scene ?? null);
        if (newParent != null && scene == null && newScene != null)
            throw new InvalidOperationException($"Template '{name}' cannot be moved into a scene; clone it with Instantiate.");
        if (_transform._parent == null) scene?.roots.Remove(this);
    }

    internal void AfterReparent()
    {
        var p = _transform._parent;
        if (p == null)
        {
            scene?.roots.Add(this);
        }
        else if (scene != null && p.gameObject.scene == null)
        {
            // a scene object put under a template becomes part of the template
            World.TurnIntoTemplate(this);
        }
        else if (p.gameObject.scene != scene)
        {
            SetSceneRecursive(p.gameObject.scene);
        }
        World.RefreshActivation(this);
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in _transform._children) c.gameObject.SetSceneRecursive(s);
    }

    internal void MarkPersistent()
    {
        if (scene == null) throw new InvalidOperationException($"Template '{name}' cannot be kept across scene loads.");
        if (_transform._parent != null) throw new InvalidOperationException($"Only root objects are kept across scene loads; '{name}' has a parent.");
        scene.roots.Remove(this);
        SetSceneRecursive(World.PersistentScene);
        World.PersistentScene.roots.Add(this);
    }

    internal int RootIndex() => scene?.roots.IndexOf(this) ?? -1;

    internal void SetRootIndex(int index)
    {
        if (scene == null) return;
        scene.roots.Remove(this);
        scene.roots.Insert(Math.Clamp(index, 0, scene.roots.Count), this);
    }

    // ----- lookups -----

    public static GameObject? Find(string name) => World.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.FindWithTag(Tags.Check(tag));

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllWithTag(Tags.Check(tag));
}
