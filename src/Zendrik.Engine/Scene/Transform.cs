using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the ordered hierarchy.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers and colliders use it to skip work.</summary>
    public int version { get; private set; }

    // the physics bodies that follow this transform (linked through PhysBody.nextOnTransform), and whether it
    // is on the physics' list of moved transforms: the step looks at the moved ones, not at every body
    [NonSerialized] internal PhysBody? physicsBodies;
    [NonSerialized] internal bool physicsMoved;
    // on the list of parents that lose children destroyed this frame
    [NonSerialized] internal bool detaching;
    // the registered mesh renderers on this object (linked through MeshRenderer.nextOnTransform), noted when this
    // transform's own placement or parent changes
    [NonSerialized] internal MeshRenderer? meshRenderers;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {_children.Count} children; there is no child {index}.");
        return _children[index];
    }

    public IEnumerator<Transform> GetEnumerator() => _children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Transform? Find(string childName)
    {
        // "a/b" walks down by names
        var t = this;
        foreach (var part in childName.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : gameObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.SetRootIndex(index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        go.BeforeReparent(newParent);
        if (_parent != null) _parent._children.Remove(this);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        go.AfterReparent();

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void DetachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    // ----- local values -----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => localRotation = Mathf.Euler(value);
    }

    // ----- world values -----

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? _localPosition : localToWorldMatrix.Translation;
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the hierarchy (ignores skew from rotated non-uniform parents).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // both, then one change mark
        SetLocalFromWorld(p, r);
        MarkDirty();
    }

    private void SetLocalFromWorld(Vector3 p, Quaternion r)
    {
        if (_parent == null)
        {
            _localPosition = p;
            _localRotation = Quaternion.Normalize(r);
        }
        else
        {
            var inverse = _parent.InverseOfPose();
            _localPosition = Vector3.Transform(p, inverse.WorldToLocal);
            _localRotation = Quaternion.Normalize(inverse.Rotation * r);
        }
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = Quaternion.Normalize(r);
        MarkDirty();
    }

    public void Translate(Vector3 d) => localPosition += Vector3.Transform(d, _localRotation);

    public void Rotate(Vector3 eulers) => localRotation = _localRotation * Mathf.Euler(eulers);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // columns are the rotated basis vectors; System.Numerics matrices are row-vector, so they go in as rows
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>This transform's own placement or parent changed (its children's world placement with it).</summary>
    internal void MarkDirty()
    {
        if (meshRenderers != null) RenderChanges.NoteRenderersOn(this);
        MarkWorldDirty();
    }

    private void MarkWorldDirty(bool noteMove = true)
    {
        _dirty = true;
        version++;
        if (noteMove && physicsBodies != null && !physicsMoved) Physics.NoteMoved(this);
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    /// <summary>
    /// A pose the physics step wrote back, marked as <see cref="MarkDirty"/> marks a change, except that a move is
    /// noted for the physics only when <paramref name="noteMove"/> (another body follows this transform too; the
    /// writer's own body is where it was written from).
    /// </summary>
    internal void SetPoseFromPhysics(Vector3 p, Quaternion r, bool noteMove)
    {
        SetLocalFromWorld(p, r);
        if (meshRenderers != null) RenderChanges.NoteRenderersOn(this);
        MarkWorldDirty(noteMove);
    }

    /// <summary>The inverse of a transform's world pose, for as long as its version holds.</summary>
    private sealed class InversePose
    {
        public int Version;
        public Matrix4x4 WorldToLocal;
        public Quaternion Rotation;
    }

    private InversePose? _inversePose;

    /// <summary>
    /// The world-to-local matrix and inverse rotation, kept until this transform moves: a bag's loose cubes
    /// are written back as its children every physics step, thousands of them under one parent.
    /// </summary>
    private InversePose InverseOfPose()
    {
        var c = _inversePose;
        if (c == null || c.Version != version)
        {
            c ??= _inversePose = new InversePose();
            c.WorldToLocal = worldToLocalMatrix;
            c.Rotation = Quaternion.Inverse(rotation);
            c.Version = version;
        }
        return c;
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _localToWorld = _parent == null ? local : local * _parent.localToWorldMatrix;
        _dirty = false;
    }

    /// <summary>Copies the local placement of another transform (used by cloning).</summary>
    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }
}
