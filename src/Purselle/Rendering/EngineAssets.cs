using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading.Tasks;
using Raylib_cs;
using Zendrik.Engine;
using Color = Zendrik.Engine.Color;
using EMaterial = Zendrik.Engine.Material;
using EMesh = Zendrik.Engine.Mesh;
using ETexture = Zendrik.Engine.Texture;
using ETexture2D = Zendrik.Engine.Texture2D;
using RenderTexture = Zendrik.Engine.RenderTexture;

namespace Purselle.Rendering;

/// <summary>
/// GPU-side copies of the engine's meshes, materials and textures, kept in each asset's hostData and
/// rebuilt when the asset's version changes. Every engine texture is stored with its bottom row first
/// (the engine's y-up pixel order), so UVs and render textures agree.
/// </summary>
internal sealed unsafe class EngineAssets : IDisposable
{
    private sealed class MeshEntry { public int Version; public HostMesh Mesh = null!; public Task<HostMesh?>? Arranging; }
    private sealed class MaterialEntry { public int Version = -1; public int TextureVersion = -1; public ETexture? Texture; public HostMaterial Material = null!; }
    private sealed class TextureEntry { public int Version; public uint Id; public bool Owned; }
    private sealed class TargetEntry { public int Width, Height; public RenderTexture2D Target; }

    private readonly List<TextureEntry> _textures = new();
    private readonly List<TargetEntry> _targets = new();

    /// <summary>
    /// The GPU-side copy of <paramref name="mesh"/>. A large mesh is sorted by facing and its flat faces joined on
    /// a worker (tens of milliseconds for a big bag's body, which would stall the frame it first shows in); until
    /// that is done it is drawn as it is, the same surface in more triangles.
    /// </summary>
    public HostMesh? Mesh(EMesh? mesh)
    {
        if (mesh == null || mesh.vertexCount == 0) return null;
        if (mesh.hostData is MeshEntry e && e.Version == mesh.version)
        {
            if (e.Arranging is { IsCompleted: true } done)
            {
                // a failed arrangement leaves the mesh drawn as it is, which is the same picture
                e.Arranging = null;
                if (done.IsCompletedSuccessfully && done.Result is { } arranged) { e.Mesh.Gpu?.Delete(); e.Mesh = arranged; }
            }
            return e.Mesh;
        }
        if (mesh.hostData is MeshEntry old) old.Mesh.Gpu?.Delete();
        var plain = Read(mesh);
        var entry = new MeshEntry { Version = mesh.version, Mesh = plain };
        if (NeedsArranging(plain))
        {
            // the worker sorts its own triangle lists; the arrays it only reads are shared with the mesh drawn meanwhile
            var subs = Array.ConvertAll(plain.SubMeshes, t => (uint[])t.Clone());
            entry.Arranging = Task.Run(() => Arrange(new HostMesh(plain.Positions, plain.Normals, plain.Uvs, subs, plain.Colors)));
        }
        mesh.hostData = entry;
        return entry.Mesh;
    }

    /// <summary>Waits until the worker has arranged <paramref name="mesh"/>, if it is at it (for tests).</summary>
    public static void FinishArranging(EMesh mesh)
    {
        if (mesh.hostData is MeshEntry { Arranging: { } t }) t.Wait();
    }

    public static HostMesh Convert(EMesh mesh)
    {
        var host = Read(mesh);
        return Arrange(host) ?? host;
    }

    private static bool NeedsArranging(HostMesh host)
    {
        foreach (var sub in host.SubMeshes)
            if (sub.Length / 3 >= Math.Min(FacingRanges.LargeSubMeshTriangles, FlatFaces.MinTriangles)) return true;
        return false;
    }

    /// <summary>The mesh as the engine holds it, its triangles in their own order.</summary>
    private static HostMesh Read(EMesh mesh)
    {
        var v = mesh.vertices;
        var subs = new uint[Math.Max(1, mesh.subMeshCount)][];
        for (int s = 0; s < subs.Length; s++)
        {
            var tris = s < mesh.subMeshCount ? mesh.GetTriangles(s) : [];
            var u = new uint[tris.Length - tris.Length % 3];
            for (int i = 0; i < u.Length; i++) u[i] = (uint)Math.Clamp(tris[i], 0, Math.Max(0, v.Length - 1));
            subs[s] = u;
        }
        var n = mesh.normals.Length == v.Length ? mesh.normals : SmoothNormals(v, subs);
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        Vector4[]? colors = null;
        var c = mesh.colors;
        if (c.Length == v.Length)
        {
            colors = new Vector4[v.Length];
            for (int i = 0; i < c.Length; i++) colors[i] = new Vector4(c[i].r, c[i].g, c[i].b, c[i].a);
        }
        return new HostMesh(v, n, uv, subs, colors);
    }

    /// <summary>
    /// A large mesh's triangles sorted by facing (in place) and its flat faces joined: the mesh to draw instead,
    /// or null when there is nothing to gain.
    /// </summary>
    private static HostMesh? Arrange(HostMesh host)
    {
        var facing = FacingRanges.ArrangeLarge(host);
        if (FlatFaces.Build(host) is { } flat)
        {
            // the joined faces' corners are added after the mesh's own vertices, which keep their place
            var flatUv = new Vector2[flat.Positions.Length];
            host.Uvs.CopyTo(flatUv, 0);
            return new HostMesh(flat.Positions, flat.Normals, flatUv, host.SubMeshes, flat.Colors) { SubMeshFacing = facing, FlatSubMeshes = flat.SubMeshes };
        }
        return facing != null ? new HostMesh(host.Positions, host.Normals, host.Uvs, host.SubMeshes, host.Colors) { SubMeshFacing = facing } : null;
    }

    private static Vector3[] SmoothNormals(Vector3[] v, uint[][] subs)
    {
        var n = new Vector3[v.Length];
        foreach (var s in subs)
            for (int t = 0; t + 2 < s.Length; t += 3)
            {
                var f = Vector3.Cross(v[s[t + 1]] - v[s[t]], v[s[t + 2]] - v[s[t]]);
                n[s[t]] += f; n[s[t + 1]] += f; n[s[t + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        return n;
    }

    public HostMaterial Material(EMaterial material)
    {
        if (material.hostData is not MaterialEntry e)
        {
            e = new MaterialEntry { Material = new HostMaterial(material.name, material.color) };
            material.hostData = e;
        }
        // unchanged (the usual case, thousands of times a frame): no property look-ups; a texture is set through the material, so its version covers which texture
        if (e.Version == material.version && (e.Texture == null || (e.Texture.version == e.TextureVersion && e.Texture is not RenderTexture))) return e.Material;
        var tex = material.mainTexture;
        int texVersion = tex?.version ?? -1;
        if (e.Version != material.version || e.TextureVersion != texVersion || tex is RenderTexture)
        {
            e.Material.Color = material.color;
            e.Material.Transparent = material.transparent || material.color.a < 0.999f;
            e.Material.TextureId = tex == null ? 0 : Texture(tex).id;
            e.Material.HasTexture = tex != null;
            e.Version = material.version;
            e.TextureVersion = texVersion;
        }
        e.Texture = tex;
        return e.Material;
    }

    /// <summary>The GL texture of an engine texture (0 when it has no picture yet).</summary>
    public (uint id, int width, int height) Texture(ETexture texture)
    {
        if (texture is RenderTexture rt)
        {
            // only a target some camera has drawn into; making one here would show an empty picture
            return rt.hostData is TargetEntry t && rt.IsCreated() && t.Width == rt.width && t.Height == rt.height
                ? (t.Target.Texture.Id, rt.width, rt.height) : (0u, 0, 0);
        }
        if (texture is not ETexture2D t2) return (0, 0, 0);
        if (t2.hostData is TextureEntry e && e.Version == t2.version) return (e.Id, t2.width, t2.height);
        if (t2.hostData is TextureEntry old && old.Owned) { Rlgl.UnloadTexture(old.Id); _textures.Remove(old); }
        var entry = new TextureEntry { Version = t2.version, Id = Upload(t2), Owned = true };
        _textures.Add(entry);
        t2.hostData = entry;
        return (entry.Id, t2.width, t2.height);
    }

    private static uint Upload(ETexture2D t)
    {
        uint id;
        if (t.pixels is { } px)
        {
            var bytes = new byte[px.Length * 4];
            for (int i = 0; i < px.Length; i++)
            {
                bytes[i * 4] = ToByte(px[i].r); bytes[i * 4 + 1] = ToByte(px[i].g);
                bytes[i * 4 + 2] = ToByte(px[i].b); bytes[i * 4 + 3] = ToByte(px[i].a);
            }
            fixed (byte* p = bytes) id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        else if (t.sourcePath != null)
        {
            var image = Raylib.LoadImage(t.sourcePath);
            if (image.Data == null) return 0;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref image); // bottom row first, like the engine's pixels
            id = Rlgl.LoadTexture(image.Data, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Raylib.UnloadImage(image);
        }
        else return 0;
        var filter = t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(new Raylib_cs.Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1 }, filter);
        return id;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);

    /// <summary>The raylib render target behind an engine render texture (made, resized or freed as the texture says).</summary>
    public RenderTexture2D? Target(RenderTexture rt)
    {
        var e = rt.hostData as TargetEntry;
        if (!rt.IsCreated())
        {
            if (e != null) { Raylib.UnloadRenderTexture(e.Target); _targets.Remove(e); rt.hostData = null; }
            return null;
        }
        if (e != null && (e.Width != rt.width || e.Height != rt.height))
        {
            Raylib.UnloadRenderTexture(e.Target);
            _targets.Remove(e);
            e = null;
        }
        if (e == null)
        {
            e = new TargetEntry { Width = rt.width, Height = rt.height, Target = Raylib.LoadRenderTexture(rt.width, rt.height) };
            Raylib.SetTextureFilter(e.Target.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            _targets.Add(e);
            rt.hostData = e;
        }
        return e.Target;
    }

    public void Dispose()
    {
        foreach (var t in _textures) if (t.Owned) Rlgl.UnloadTexture(t.Id);
        foreach (var t in _targets) Raylib.UnloadRenderTexture(t.Target);
        _textures.Clear();
        _targets.Clear();
    }
}
