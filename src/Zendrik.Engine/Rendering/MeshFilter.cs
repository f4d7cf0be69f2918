using System;

namespace Zendrik.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _sharedMesh;
    [NonSerialized] private bool _meshIsInstance;

    /// <summary>The mesh as an asset (shared with clones and other filters).</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; _meshIsInstance = false; Noted(); }
    }

    /// <summary>This filter's own mesh: the first read copies the shared mesh, so edits stay on this object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_sharedMesh == null) return null;
            if (!_meshIsInstance)
            {
                _sharedMesh = CopyOf(_sharedMesh);
                _meshIsInstance = true;
                Noted();
            }
            return _sharedMesh;
        }
        set { _sharedMesh = value; _meshIsInstance = value != null; Noted(); }
    }

    // the renderers on this object draw another mesh now (or none): a host that tracks changes looks at them again
    private void Noted()
    {
        if (IsAttached) RenderChanges.NoteRenderersOn(transform);
    }

    internal override void OnEngineActivated() => Noted();
    internal override void OnEngineDeactivated() => Noted();
    internal override void OnEngineDestroyed() => Noted();

    internal static Mesh CopyOf(Mesh src) => src.Copy(src.name + " Instance");
}
