using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Shows the finished bag on a UI image: when its screen opens, the subject is merged into one mesh,
/// rendered alone by <see cref="RenderToTextur"/> and its texture put on the image. The copy keeps
/// rocking, so the camera keeps drawing into the texture while the screen shows.
/// </summary>
public class RenderedBagView : Behaviour
{
    public const string DefaultLayer = "RenderToTexture";

    public RenderToTextur? renderer;
    public RawImage? image;
    /// <summary>Optional backdrop shown together with the picture.</summary>
    public Image? frame;
    public RenderTexture? texture;
    public string layer = DefaultLayer;
    public bool rock = true;
    public bool light = true;

    /// <summary>
    /// Finds what to show; by default the scene's finished bag: the first active object tagged "ScrapBase"
    /// (the finished base left when the cubes are knocked off), with its children.
    /// </summary>
    public static Func<GameObject?> FindSubject { get => S.FindSubject; set => S.FindSubject = value; }

    [NonSerialized] private bool _shown;

    protected override void OnEnable()
    {
        if (_shown) return;
        _shown = Show(FindSubject());
    }

    /// <summary>Renders <paramref name="subject"/> (nothing when null or without anything to draw); true when an image was made.</summary>
    public bool Show(GameObject? subject)
    {
        if (subject == null || renderer == null || image == null || texture == null) return false;
        var snapshot = Snapshot(subject);
        if (snapshot == null) return false;
        try
        {
            renderer.RenderItem(snapshot, texture, layer, 1f, Vector3.Zero, rock, light);
        }
        finally
        {
            DestroyImmediate(snapshot);
        }
        image.texture = renderer.renderTxtr;
        image.color = Color.white;
        if (frame != null) frame.SetAlpha(1f);
        return true;
    }

    /// <summary>
    /// One inactive object drawing every visible mesh under <paramref name="subject"/> (one sub-mesh per
    /// material), placed where the subject stands; null when nothing under it draws.
    /// </summary>
    public static GameObject? Snapshot(GameObject subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        var byMaterial = new Dictionary<Material, List<CombineInstance>>();
        var order = new List<Material>();
        var toLocal = subject.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toLocal, out var worldToSubject)) worldToSubject = Matrix4x4.Identity;
        int vertices = 0;
        foreach (var r in subject.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (!r.enabled || r.drawMesh is not Mesh mesh || mesh.vertexCount == 0) continue;
            var into = r.transform.localToWorldMatrix * worldToSubject;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var mat = r.GetMaterialAt(Math.Min(s, r.materialCount - 1));
                if (mat == null) continue;
                if (!byMaterial.TryGetValue(mat, out var list))
                {
                    byMaterial[mat] = list = new List<CombineInstance>();
                    order.Add(mat);
                }
                list.Add(new CombineInstance(mesh, into, s));
                vertices += mesh.vertexCount;
            }
        }
        if (order.Count == 0) return null;

        var parts = new CombineInstance[order.Count];
        for (int i = 0; i < order.Count; i++)
        {
            var part = new Mesh(order[i].name) { indexFormat = IndexFormat.UInt32 };
            part.CombineMeshes(byMaterial[order[i]].ToArray(), true, true);
            parts[i] = new CombineInstance(part, Matrix4x4.Identity, 0);
        }
        var merged = new Mesh(subject.name + " (snapshot)") { indexFormat = IndexFormat.UInt32 };
        merged.CombineMeshes(parts, false, true);

        var go = new GameObject(subject.name + " (snapshot)");
        go.SetActive(false);
        go.transform.position = subject.transform.position;
        go.transform.rotation = subject.transform.rotation;
        go.transform.localScale = subject.transform.lossyScale;
        go.AddComponent<MeshFilter>().sharedMesh = merged;
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterials = order.ToArray();
        return go;
    }

    internal static GameObject? DefaultSubject()
    {
        if (!Tags.IsDefined("ScrapBase")) return null;
        var bases = GameObject.FindGameObjectsWithTag("ScrapBase");
        foreach (var b in bases)
            if (b.activeInHierarchy) return b;
        return null;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public Func<GameObject?> FindSubject = DefaultSubject;
    }
}
