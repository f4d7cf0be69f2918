using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;
using EMaterial = Zendrik.Engine.Material;
using EMesh = Zendrik.Engine.Mesh;

namespace Purselle.Rendering;

/// <summary>
/// Cubes at rest drawn as one mesh per chunk of their parent, the way voxel engines draw terrain: a mesh
/// renderer whose place under its parent, mesh, material and layer have not changed for
/// <see cref="RestFrames"/> frames is baked into its chunk (a 16-cell cube of the parent's space), and the
/// chunk is drawn with the parent's world matrix. Faces that two neighbours of the same shape press
/// together (coincident and facing each other, so never visible) are blanked. A renderer that changes is
/// blanked in its chunk at once and drawn on its own; back at rest in its old place (a cube that leaned
/// away from the tool) it is shown in the chunk again, and a repaint changes only its vertex colours.
/// Chunks are rebuilt only for parts that join or leave for good, at most every <see cref="JoinIntervalFrames"/>.
/// Only opaque, untextured, single-sub-mesh renderers under a parent take part; everything else is drawn
/// as before.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Frames a renderer must stay unchanged before it joins its chunk (a moving cube is not rebuilt every frame).</summary>
    public const int RestFrames = 6;

    /// <summary>
    /// Fewer frames do when they span two physics steps: a body is written back at least once a step, so one unchanged
    /// that long has stopped. <see cref="RestFrames"/> is for high frame rates, where a falling cube is written back
    /// only every few frames; at the big bag's entry (20–30 fps) its six frames kept 12,000 cubes that had stopped
    /// drawn on their own for a fifth of a second more.
    /// </summary>
    public const int MinRestFrames = 3;

    /// <summary>
    /// A chunk is rebuilt (newcomers baked in, leavers dropped) at most this often; until then newcomers are
    /// drawn on their own and leavers are blanked in place, so a tool sweeping over cubes does not rebuild every frame.
    /// </summary>
    public const int JoinIntervalFrames = 30;

    /// <summary>
    /// At most this many chunks are rebuilt in one frame: a bag whose thousands of cubes come to rest together
    /// (the end of its entry) would otherwise rebuild every chunk in one frame (80 chunks took 100 ms then); the others
    /// follow in the next frames, their cubes drawn on their own meanwhile. A rebuilt chunk waits
    /// <see cref="JoinIntervalFrames"/> before its next rebuild, so every chunk gets its turn. A coarse chunk of
    /// 225 cubes takes 0.4–0.7 ms now, and each frame spent waiting draws thousands of cubes on their own: with
    /// six a frame the big bag's 80 chunks took 11–13 frames after its entry, with twelve 5.
    /// </summary>
    public const int MaxRebuildsPerFrame = 12;

    /// <summary>Larger meshes are drawn on their own; batching is for the many small parts of an object.</summary>
    public const int MaxPartVertices = 1024;

    public const float ChunkCells = 16f;

    /// <summary>
    /// A chunk whose cubes the screen camera sees smaller than this many pixels is built from plain boxes:
    /// a bevel of a sixth of the edge is then under a pixel and its many triangles cannot be seen.
    /// </summary>
    public const float CoarseBelowPixels = 8f;

    /// <summary>Full shapes again only above this, so a camera resting near the threshold does not flip the chunk back and forth.</summary>
    public const float FullAbovePixels = 10f;

    /// <summary>
    /// A coarse chunk untouched (no repaint, no cube leaving or coming back) this many frames is drawn with its faces joined.
    /// Short: joining a chunk of a thousand triangles takes about 0.4 ms (one a frame), while the band of chunks a
    /// painting sweep has just passed is drawn from its boxes until then (a second of them at 60 frames cost a
    /// quarter of the painting's triangles).
    /// </summary>
    public const int QuietFrames = 12;

    private readonly EngineAssets _assets;
    private readonly Dictionary<Transform, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _deadGroups = new();
    private readonly List<ChunkKey> _deadChunks = new();
    private readonly Dictionary<(long, long, long), Member> _cells = new();
    private int _frame = int.MinValue;
    private bool _anyGroup;
    // the change lists' generation after this reader's last look (−1: look at every renderer next time)
    private long _generation = -1;
    private readonly List<Member> _active = new();
    private readonly List<MeshRenderer> _loose = new();
    private readonly Dictionary<EMaterial, List<Member>> _materialUsers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EMesh, List<Member>> _meshUsers = new(ReferenceEqualityComparer.Instance);
    private int _builtCount;

    // scratch for rebuilds, reused
    private Vector3[] _pos = new Vector3[4096], _nrm = new Vector3[4096];
    private Vector2[] _uv = new Vector2[4096];
    private Vector4[] _col = new Vector4[4096];
    private uint[] _tri = new uint[8192];
    private int[] _bucket = new int[4096], _order = new int[4096], _src = new int[4096], _triMember = new int[4096];
    private sbyte[] _triFace = new sbyte[4096];
    private readonly List<Member> _built = new();
    private float[] _key = new float[4096];
    private readonly FacingRanges.Builder _facing = new();
    private int[] _remap = new int[MaxPartVertices], _stamp = new int[MaxPartVertices];
    private int _stampId;
    private readonly Dictionary<HostMesh, int[]?> _boxes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<HostMesh, HostMesh?> _boxMeshes = new(ReferenceEqualityComparer.Instance);
    private float[] _proj = new float[4096];
    private readonly Vector3[] _pitchDirs = new Vector3[8];
    private readonly float[] _pitches = new float[8];
    private int _pitchCount;
    private Matrix4x4 _viewProjection;
    private float _pixelsPerUnit;
    private bool _haveView;

    public StaticBatches(EngineAssets assets) => _assets = assets;

    /// <summary>The material every chunk is drawn with: white, so the baked vertex colours show as they are.</summary>
    public static readonly HostMaterial ChunkMaterial = new("Static batch", Color.white);

    public int ChunkCount { get; private set; }
    /// <summary>Chunks drawn from plain boxes because their cubes are small on screen.</summary>
    public int CoarseChunks { get; private set; }

    /// <summary>Small-on-screen chunks built from plain boxes (on by default; off, every chunk keeps the full shapes).</summary>
    public bool Lod { get; set; } = true;

    /// <summary>Quiet coarse chunks are drawn from their coplanar faces joined into rectangles (on by default).</summary>
    public bool JoinQuiet { get; set; } = true;

    /// <summary>Chunks drawn from their joined faces this frame.</summary>
    public int JoinedChunks { get; private set; }
    public int BatchedRenderers { get; private set; }
    /// <summary>Chunk rebuilds since the start (a steady scene adds none).</summary>
    public long Rebuilds { get; private set; }
    /// <summary>Parts repainted in place (their chunk kept) since the start.</summary>
    public long Repaints { get; private set; }

    /// <summary>Faces left out because a neighbour covers them, in the chunks as they are now.</summary>
    public int HiddenFaces { get; private set; }

    internal sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public Transform? Parent;
        public HostMesh? Mesh;
        public EMaterial? Material;
        public int MaterialVersion;
        public Vector3 Position, Scale;
        /// <summary>Its place when it joined its chunk (the chunk's centre is kept as a sum).</summary>
        public Vector3 JoinedAt;
        public Quaternion Rotation;
        public int Layer;
        public int StillFrames;
        /// <summary>Game time over the frames counted in <see cref="StillFrames"/>.</summary>
        public float StillTime;
        public int SeenFrame;
        public bool Eligible;
        public Chunk? Chunk;
        /// <summary>Inside its chunk's current mesh and shown there: the chunk draws it (set through <see cref="SetBuilt"/>).</summary>
        public bool Built;
        /// <summary>In the renderer registry as last seen (a renderer disabled or destroyed is not).</summary>
        public bool Registered;
        /// <summary>Its slot in the list of renderers drawn on their own (−1: not there), in the list looked at every frame (−1: settled).</summary>
        public int LooseIndex = -1, ActiveIndex = -1;
        /// <summary>Frames in which the engine noted a change of its placement, parent, mesh or layer, or of its material's colour.</summary>
        public int MovedFrame = int.MinValue, RepaintedFrame = int.MinValue;
        /// <summary>It moved since it was last read (it was moving, so only its rest was started over).</summary>
        public bool Stale;
        /// <summary>The engine mesh it was last seen with, and its slots in the lists of users of that mesh and of its material.</summary>
        public EMesh? EngineMesh;
        public int MeshUserIndex = -1, MaterialUserIndex = -1;
        /// <summary>In the chunk's mesh but moved off its place: its triangles are blanked until it is back.</summary>
        public bool Away;
        /// <summary>Its slot in the chunk's mesh (−1 while it waits for a rebuild).</summary>
        public int BuildIndex = -1;
        /// <summary>Where it sits in the chunk's mesh.</summary>
        public Vector3 BakedPosition, BakedScale;
        /// <summary>The colour its vertices carry in the chunk's mesh.</summary>
        public Vector4 BakedColor;
        public Quaternion BakedRotation;
        public Vector4 Color;
        /// <summary>Where its vertices are in the chunk mesh (for a repaint in place).</summary>
        public int VertexFirst, VertexCount;
    }

    private readonly record struct ChunkKey(int Layer, int X, int Y, int Z);

    private sealed class Group
    {
        public readonly Dictionary<ChunkKey, Chunk> Chunks = new();
        /// <summary>Some chunk of the object shows its cubes small: parts drawn on their own are drawn as boxes too.</summary>
        public bool Coarse;
    }

    internal sealed class Chunk
    {
        public Transform Parent = null!;
        public int Layer;
        public readonly List<Member> Members = new();
        public HostMesh? Mesh;
        public bool Pending;
        /// <summary>
        /// The same surface with its coplanar quads joined, drawn instead of <see cref="Mesh"/> while nothing in the
        /// chunk changes; <see cref="Mesh"/> keeps following every change, so dropping this shows them at once.
        /// </summary>
        public HostMesh? Joined;
        public bool JoinTried;
        public int Quiet;
        public int BuiltFrame = int.MinValue / 2;
        /// <summary>Members that joined since the last rebuild (drawn on their own until it), and the frame the last one joined.</summary>
        public int Waiting, LastJoinFrame = int.MinValue / 2;
        public int Seen;
        public int Hidden;
        /// <summary>Built from plain boxes (<see cref="Coarse"/>) and wanted so by the last look of the camera.</summary>
        public bool Coarse, WantCoarse;
        /// <summary>Sum of the members' places and their largest cell, for the size on screen.</summary>
        public Vector3 PositionSum;
        public float Cell;
        /// <summary>Per chunk-mesh vertex: the vertex of the part's own mesh it came from.</summary>
        public int[] SourceVertex = [];
        /// <summary>Per build index: shown (not away); and per build index and side, the neighbour pressed against that side (or −1).</summary>
        public bool[] Present = [];
        public int[] Neighbour = [];
        /// <summary>Per triangle of the mesh (in drawing order): its part's build index and side (−1 for none), and its corners.</summary>
        public int[] SlotMember = [];
        public sbyte[] SlotFace = [];
        /// <summary>Per build index, the slots a change of that part touches (its own, and its neighbours' faces pressed against it): AffectedSlots[AffectedStart[bi] .. AffectedStart[bi + 1]].</summary>
        public int[] AffectedStart = [], AffectedSlots = [];
        public uint[] FullIndices = [];
        public HostMesh?[] BuiltMeshes = [];
    }

    /// <summary>True when the renderer is drawn by its chunk this frame (call after <see cref="Sync"/>).</summary>
    public static bool DrawnByChunk(MeshRenderer r) => r.hostData is Member { Built: true };

    /// <summary>
    /// The registered renderers the chunks do not draw (moving, waiting to join, or not batched at all), valid
    /// after <see cref="Sync"/>: the frame draws these on their own instead of walking every renderer.
    /// </summary>
    public ReadOnlySpan<MeshRenderer> Loose => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_loose);

    /// <summary>Syncs that looked at every renderer (the first, and any after the change lists were lost); the others look only at what changed.</summary>
    public long FullScans { get; private set; }

    /// <summary>Renderers looked at in the last <see cref="Sync"/>.</summary>
    public int Examined { get; private set; }

    /// <summary>
    /// Brings the chunks up to date with the world; runs once per engine frame however many cameras draw. It
    /// looks at the renderers the engine noted as changed (<see cref="RenderChanges"/>) and at those still
    /// settling, not at every renderer: a bag of 12,000 cubes at rest costs nothing here. When the change lists
    /// were not kept for it (the first frame, after <see cref="Clear"/>, someone else emptied them) it looks at
    /// every renderer once.
    /// </summary>
    public void Sync()
    {
        int frame = Time.frameCount;
        if (frame == _frame) return;
        _frame = frame;

        bool full = !RenderChanges.Tracking || RenderChanges.Generation != _generation;
        int examined = 0;
        if (full)
        {
            FullScans++;
            RenderChanges.Tracking = true;
            RenderChanges.Clear();
            foreach (var r in RenderSystem.MeshRenderers)
            {
                var m = r.hostData as Member;
                if (m == null) r.hostData = m = new Member { Renderer = r, StillFrames = -1 };
                m.SeenFrame = frame;
                Examine(r, m);
                examined++;
                if (m.Chunk != null) m.Chunk.Seen++;
            }
            // what was looked at before and is not in the registry now went away unnoticed
            for (int i = _active.Count - 1; i >= 0; i--) if (_active[i].SeenFrame != frame) Gone(_active[i]);
            for (int i = _loose.Count - 1; i >= 0; i--)
                if (_loose[i].hostData is Member lm && lm.SeenFrame != frame) Gone(lm);
        }
        else
        {
            var changed = RenderChanges.Renderers;
            for (int i = 0; i < changed.Count; i++)
            {
                var r = changed[i];
                var m = r.hostData as Member;
                if (!RenderSystem.MeshRenderers.Contains(r))
                {
                    if (m != null) Gone(m);
                    continue;
                }
                if (m == null) r.hostData = m = new Member { Renderer = r, StillFrames = -1 };
                m.MovedFrame = frame;
                Activate(m);
            }
            var materials = RenderChanges.Materials;
            for (int i = 0; i < materials.Count; i++)
                if (_materialUsers.TryGetValue(materials[i], out var users)) foreach (var m in users) { m.RepaintedFrame = frame; Activate(m); }
            var meshes = RenderChanges.Meshes;
            for (int i = 0; i < meshes.Count; i++)
                if (_meshUsers.TryGetValue(meshes[i], out var users)) foreach (var m in users) { m.MovedFrame = frame; Activate(m); }
            RenderChanges.Clear();
            for (int i = 0; i < _active.Count; i++)
            {
                var m = _active[i];
                m.SeenFrame = frame;
                if (m.MovedFrame == frame && m.StillFrames >= 0 && !AtRest(m) && !m.Built)
                {
                    // still moving (and out of its chunk already): its rest starts over; what it moved to is read once it stops
                    m.StillFrames = 0;
                    m.StillTime = 0;
                    m.Stale = true;
                }
                else if (m.MovedFrame == frame || m.RepaintedFrame == frame || m.Stale)
                {
                    Examine(m.Renderer, m, stillNow: m.Stale && m.MovedFrame != frame);
                    examined++;
                }
                // nothing noted: nothing changed, it rests one frame more
                else Rested(m);
            }
        }
        _generation = RenderChanges.Generation;
        // settled ones leave the list looked at every frame
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var m = _active[i];
            if (Settled(m)) RemoveAt(_active, i, static x => ref x.ActiveIndex);
        }
        Examined = examined;
        SyncChunks(frame, full);
    }

    /// <summary>Compares a renderer with what was last seen of it and moves it in or out of its chunk.</summary>
    // stillNow: it changed in an earlier frame and was not read then (it was moving), and is unchanged in this one
    private void Examine(MeshRenderer r, Member m, bool stillNow = false)
    {
        m.Stale = false;
        if (!m.Registered)
        {
            m.Registered = true;
            SetLoose(m);
        }
        var t = r.transform;
        var parent = t.parent;
        var engineMesh = r.drawMesh;
        var mesh = _assets.Mesh(engineMesh);
        var mat = r.materialCount > 0 ? r.GetMaterialAt(0) : null;
        int matVersion = mat?.version ?? -1;
        var lp = t.localPosition;
        var lr = t.localRotation;
        var ls = t.localScale;
        int layer = r.layer;
        if (!ReferenceEquals(engineMesh, m.EngineMesh)) IndexMesh(m, engineMesh);
        bool same = m.StillFrames >= 0 && ReferenceEquals(parent, m.Parent) && ReferenceEquals(mesh, m.Mesh)
            && ReferenceEquals(mat, m.Material) && matVersion == m.MaterialVersion
            && SamePlace(m, m.Position, m.Rotation, m.Scale, lp, lr, ls) && layer == m.Layer;
        if (!same && m.Eligible && m.StillFrames >= 0 && matVersion != m.MaterialVersion && Repaintable(m, parent, mesh, mat, lp, lr, ls, layer))
        {
            // only the colour changed (a paint, its flash): the chunk keeps the cube and takes the new colour in place;
            // one not in its chunk's mesh now (leaning, waiting to join) keeps resting and takes it when baked or shown again
            m.MaterialVersion = matVersion;
            if (m.Built)
            {
                Repaint(m);
                Repaints++;
            }
            same = true;
        }
        if (!same)
        {
            if (m.Chunk != null) Depart(m);
            if (!ReferenceEquals(mat, m.Material)) IndexMaterial(m, mat);
            m.Parent = parent; m.Mesh = mesh; m.Material = mat; m.MaterialVersion = matVersion;
            m.Position = lp; m.Rotation = lr; m.Scale = ls; m.Layer = layer;
            m.StillFrames = stillNow ? 1 : 0;
            m.StillTime = stillNow ? Time.deltaTime : 0;
            m.Eligible = Eligible(r, m);
        }
        else StillOneMore(m);
        Settle(m);
    }

    private static void StillOneMore(Member m)
    {
        if (AtRest(m)) return;
        m.StillFrames++;
        m.StillTime += Time.deltaTime;
    }

    /// <summary>Unchanged for <see cref="RestFrames"/> frames, or for <see cref="MinRestFrames"/> spanning two physics steps.</summary>
    private static bool AtRest(Member m) =>
        m.StillFrames >= RestFrames || (m.StillFrames >= MinRestFrames && m.StillTime >= 2 * Time.fixedDeltaTime);

    /// <summary>A frame in which nothing of the renderer changed (nothing was noted for it).</summary>
    private void Rested(Member m)
    {
        StillOneMore(m);
        Settle(m);
    }

    private void Settle(Member m)
    {
        if (m.Away && AtRest(m))
        {
            // at rest again: back in its old place (the usual end of a lean) shows its triangles again; anywhere else it moves chunk
            if (m.Eligible && AtBakedPlace(m)) Return(m);
            else Leave(m);
        }
        if (m.Chunk == null && m.Eligible && AtRest(m)) Join(m);
        if (m.ActiveIndex < 0 && !Settled(m)) Activate(m);
    }

    /// <summary>At rest where it belongs (in its chunk, or drawn on its own for good): no need to look at it every frame.</summary>
    private static bool Settled(Member m) => AtRest(m) && !m.Away && (m.Chunk != null || !m.Eligible);

    /// <summary>To be looked at every frame until it settles.</summary>
    private void Activate(Member m)
    {
        if (m.ActiveIndex >= 0) return;
        m.ActiveIndex = _active.Count;
        _active.Add(m);
    }

    /// <summary>The renderer left the registry (disabled, its object inactive, or destroyed): out of its chunk and of every list.</summary>
    private void Gone(Member m)
    {
        Leave(m);
        m.StillFrames = -1;
        m.Registered = false;
        if (m.ActiveIndex >= 0) RemoveAt(_active, m.ActiveIndex, static x => ref x.ActiveIndex);
        SetLoose(m);
        IndexMesh(m, null);
        IndexMaterial(m, null);
        m.Material = null;
    }

    private delegate ref int SlotOf(Member m);

    /// <summary>Removes entry <paramref name="i"/> by moving the last one into its place.</summary>
    private static void RemoveAt(List<Member> list, int i, SlotOf slot)
    {
        var gone = list[i];
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            slot(list[i]) = i;
        }
        list.RemoveAt(last);
        slot(gone) = -1;
    }

    private void IndexMesh(Member m, EMesh? mesh)
    {
        if (m.EngineMesh != null && _meshUsers.TryGetValue(m.EngineMesh, out var old))
        {
            RemoveAt(old, m.MeshUserIndex, static x => ref x.MeshUserIndex);
            if (old.Count == 0) _meshUsers.Remove(m.EngineMesh);
        }
        m.EngineMesh = mesh;
        if (mesh == null) return;
        if (!_meshUsers.TryGetValue(mesh, out var users)) _meshUsers[mesh] = users = new List<Member>(1);
        m.MeshUserIndex = users.Count;
        users.Add(m);
    }

    private void IndexMaterial(Member m, EMaterial? mat)
    {
        if (m.Material != null && m.MaterialUserIndex >= 0 && _materialUsers.TryGetValue(m.Material, out var old))
        {
            RemoveAt(old, m.MaterialUserIndex, static x => ref x.MaterialUserIndex);
            if (old.Count == 0) _materialUsers.Remove(m.Material);
        }
        if (mat == null) return;
        if (!_materialUsers.TryGetValue(mat, out var users)) _materialUsers[mat] = users = new List<Member>(1);
        m.MaterialUserIndex = users.Count;
        users.Add(m);
    }

    /// <summary>Puts the renderer in or out of the list drawn on their own, as its state says.</summary>
    private void SetLoose(Member m)
    {
        bool loose = m.Registered && !m.Built;
        if (loose == m.LooseIndex >= 0) return;
        if (loose)
        {
            m.LooseIndex = _loose.Count;
            _loose.Add(m.Renderer);
            return;
        }
        int i = m.LooseIndex, last = _loose.Count - 1;
        if (i != last)
        {
            _loose[i] = _loose[last];
            ((Member)_loose[i].hostData!).LooseIndex = i;
        }
        _loose.RemoveAt(last);
        m.LooseIndex = -1;
    }

    private void SetBuilt(Member m, bool built)
    {
        if (m.Built == built) return;
        m.Built = built;
        _builtCount += built ? 1 : -1;
        SetLoose(m);
    }

    private void SyncChunks(int frame, bool full)
    {
        if (!_anyGroup) return;
        int rebuilt = 0;
        int chunks = 0, hidden = 0, coarse = 0, joinedChunks = 0;
        bool joinedOne = false;
        foreach (var (parent, group) in _groups)
        {
            bool look = Lod && _haveView && parent.gameObject.activeInHierarchy;
            Matrix4x4 world = look ? parent.localToWorldMatrix : default;
            float scale = look ? MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length())) : 0;
            bool anyCoarse = false;
            foreach (var (key, chunk) in group.Chunks)
            {
                if (!Lod) chunk.WantCoarse = false;
                else if (look && chunk.Members.Count > 0)
                {
                    var centre = Vector3.Transform(chunk.PositionSum / chunk.Members.Count, world);
                    float px = PixelsPerCell(_viewProjection, _pixelsPerUnit, centre, chunk.Cell * scale);
                    if (chunk.WantCoarse ? px > FullAbovePixels : px < CoarseBelowPixels) chunk.WantCoarse = !chunk.WantCoarse;
                }
                if (chunk.WantCoarse != chunk.Coarse) chunk.Pending = true;
                anyCoarse |= chunk.WantCoarse;
                if (full && chunk.Seen != chunk.Members.Count) SweepUnseen(chunk, frame);
                chunk.Seen = 0;
                if (chunk.Members.Count == 0)
                {
                    Touch(chunk);
                    chunk.Mesh?.Gpu?.Delete();
                    chunk.Mesh = null;
                    _deadChunks.Add(key);
                    continue;
                }
                if (chunk.Pending && rebuilt < MaxRebuildsPerFrame && (frame - chunk.BuiltFrame >= JoinIntervalFrames || ArrivalsOver(chunk, frame)) && !AllAway(chunk))
                {
                    Rebuild(chunk, frame);
                    rebuilt++;
                }
                if (!JoinQuiet || !chunk.Coarse) Touch(chunk);
                else if (chunk.Quiet < QuietFrames) chunk.Quiet++;
                else if (chunk.Joined == null && !chunk.JoinTried && chunk.Mesh != null && !joinedOne)
                {
                    // one a frame, so a bag whose chunks all come to rest together spreads the work
                    chunk.Joined = Rendering.FlatFaces.JoinChunk(chunk.Mesh);
                    chunk.JoinTried = true;
                    joinedOne = true;
                }
                if (chunk.Joined != null) joinedChunks++;
                chunks++;
                if (chunk.Coarse && chunk.Mesh != null) coarse++;
                hidden += chunk.Hidden;
            }
            group.Coarse = anyCoarse;
            foreach (var key in _deadChunks) group.Chunks.Remove(key);
            _deadChunks.Clear();
            if (group.Chunks.Count == 0) _deadGroups.Add(parent);
        }
        foreach (var p in _deadGroups) _groups.Remove(p);
        _deadGroups.Clear();
        _anyGroup = _groups.Count > 0;
        ChunkCount = chunks;
        CoarseChunks = coarse;
        JoinedChunks = joinedChunks;
        BatchedRenderers = _builtCount;
        HiddenFaces = hidden;
    }

    /// <summary>
    /// Many newcomers wait, drawn on their own, and no more came in the last frames: a bag's cubes that all came to
    /// rest at once (the end of its entry) are merged as soon as they are in, not a join interval after the first of them.
    /// </summary>
    private static bool ArrivalsOver(Chunk chunk, int frame) =>
        chunk.Waiting > 0 && chunk.Waiting * 4 >= chunk.Members.Count && frame - chunk.LastJoinFrame >= ArrivalPauseFrames;

    /// <summary>Frames without a newcomer after which a chunk with many waiting is rebuilt before its interval is over.</summary>
    public const int ArrivalPauseFrames = 2;

    /// <summary>Every member is moving: a rebuild now would bake none of them (they come back through a later one).</summary>
    private static bool AllAway(Chunk chunk)
    {
        foreach (var m in chunk.Members) if (!m.Away) return false;
        return chunk.Members.Count > 0;
    }

    /// <summary>
    /// The screen camera of this frame (view × projection, the projection's vertical scale, the view's
    /// height in pixels): the next <see cref="Sync"/> measures each chunk's cubes on screen with it.
    /// </summary>
    public void SetView(in Matrix4x4 viewProjection, float projectionYScale, int heightPixels)
    {
        _viewProjection = viewProjection;
        _pixelsPerUnit = MathF.Abs(projectionYScale) * heightPixels * 0.5f;
        _haveView = heightPixels > 0;
    }

    /// <summary>How many pixels tall a cell of <paramref name="cell"/> world units at <paramref name="centre"/> shows (perspective or orthographic).</summary>
    internal static float PixelsPerCell(in Matrix4x4 viewProjection, float pixelsPerUnit, Vector3 centre, float cell)
    {
        float w = centre.X * viewProjection.M14 + centre.Y * viewProjection.M24 + centre.Z * viewProjection.M34 + viewProjection.M44;
        // behind the eye or on its plane: nothing to save, keep the full shapes
        return w > 1e-6f ? cell * pixelsPerUnit / w : float.PositiveInfinity;
    }

    /// <summary>Adds one draw per chunk whose layer the camera sees.</summary>
    public void AddDraws(List<MeshDraw> draws, int cullingMask)
    {
        if (!_anyGroup) return;
        foreach (var (parent, group) in _groups)
        {
            if (!parent.gameObject.activeInHierarchy) continue;
            Matrix4x4 world = default;
            bool haveWorld = false;
            foreach (var chunk in group.Chunks.Values)
            {
                if (chunk.Mesh == null || (cullingMask & (1 << (chunk.Layer & 31))) == 0) continue;
                if (!haveWorld) { world = parent.localToWorldMatrix; haveWorld = true; }
                var mesh = JoinQuiet && chunk.Joined != null ? chunk.Joined : chunk.Mesh;
                draws.Add(new MeshDraw { Mesh = mesh, SubMesh = 0, Material = ChunkMaterial, World = world, Tint = Color.white });
            }
        }
    }

    /// <summary>Forgets every chunk (the batching was switched off, or the source goes away).</summary>
    public void Clear()
    {
        foreach (var group in _groups.Values)
            foreach (var chunk in group.Chunks.Values)
            {
                Touch(chunk);
                chunk.Mesh?.Gpu?.Delete();
                foreach (var m in chunk.Members) { m.Chunk = null; SetBuilt(m, false); m.Away = false; m.BuildIndex = -1; }
            }
        _groups.Clear();
        // the next Sync looks at every renderer again; until then nothing needs noting for this reader
        if (RenderChanges.Generation == _generation) RenderChanges.Tracking = false;
        _generation = -1;
        _anyGroup = false;
        ChunkCount = CoarseChunks = BatchedRenderers = HiddenFaces = 0;
        _frame = int.MinValue;
    }

    private bool Eligible(MeshRenderer r, Member m)
    {
        if (m.Parent == null || m.Mesh == null || m.Material == null) return false;
        if (m.Mesh.SubMeshes.Length != 1 || m.Mesh.Positions.Length > MaxPartVertices || m.Mesh.SubMeshes[0].Length == 0) return false;
        var host = _assets.Material(m.Material);
        if (host.HasTexture || host.Transparent || host.TextureId != 0) return false;
        // a mirrored part would turn its faces inside out in the baked mesh
        if (LocalMatrix(m).GetDeterminant() <= 0) return false;
        var c = host.Color;
        m.Color = new Vector4(c.r, c.g, c.b, c.a);
        _ = r;
        return true;
    }

    private bool Repaintable(Member m, Transform? parent, HostMesh? mesh, EMaterial? mat, Vector3 lp, Quaternion lr, Vector3 ls, int layer)
    {
        if (!ReferenceEquals(parent, m.Parent) || !ReferenceEquals(mesh, m.Mesh) || !ReferenceEquals(mat, m.Material)
            || !SamePlace(m, m.Position, m.Rotation, m.Scale, lp, lr, ls) || layer != m.Layer || mat == null) return false;
        var host = _assets.Material(mat);
        if (host.HasTexture || host.Transparent || host.TextureId != 0) return false;
        var c = host.Color;
        m.Color = new Vector4(c.r, c.g, c.b, c.a);
        return true;
    }

    private static void Repaint(Member m)
    {
        var chunk = m.Chunk!;
        var mesh = chunk.Mesh;
        if (mesh == null || m.VertexCount == 0) return;
        var src = m.Mesh!.Colors;
        var dst = mesh.Colors;
        var from = chunk.SourceVertex;
        for (int i = m.VertexFirst, end = m.VertexFirst + m.VertexCount; i < end; i++) dst[i] = src[from[i]] * m.Color;
        m.BakedColor = m.Color;
        mesh.ColorsChanged(m.VertexFirst, m.VertexFirst + m.VertexCount);
        Touch(chunk);
    }

    /// <summary>Something in the chunk changed: its own mesh, which followed the change, is drawn again, and the chunk must be quiet anew.</summary>
    private static void Touch(Chunk chunk)
    {
        chunk.Joined?.Gpu?.Delete();
        chunk.Joined = null;
        chunk.JoinTried = false;
        chunk.Quiet = 0;
    }

    private static Matrix4x4 LocalMatrix(Member m) =>
        Matrix4x4.CreateScale(m.Scale) * Matrix4x4.CreateFromQuaternion(m.Rotation) * Matrix4x4.CreateTranslation(m.Position);

    private void Join(Member m)
    {
        var parent = m.Parent!;
        if (!_groups.TryGetValue(parent, out var group)) _groups[parent] = group = new Group();
        _anyGroup = true;
        float cell = CellSize(m);
        float span = cell * ChunkCells;
        var key = new ChunkKey(m.Layer, (int)MathF.Floor(m.Position.X / span), (int)MathF.Floor(m.Position.Y / span), (int)MathF.Floor(m.Position.Z / span));
        if (!group.Chunks.TryGetValue(key, out var chunk))
            group.Chunks[key] = chunk = new Chunk { Parent = parent, Layer = m.Layer };
        chunk.Members.Add(m);
        chunk.Waiting++;
        chunk.LastJoinFrame = _frame;
        m.JoinedAt = m.Position;
        chunk.PositionSum += m.Position;
        chunk.Cell = MathF.Max(chunk.Cell, cell);
        chunk.Pending = true;
        m.Chunk = chunk;
        SetBuilt(m, false);
        m.Away = false;
        m.BuildIndex = -1;
    }

    /// <summary>A part that changes: while in its chunk's mesh its triangles are blanked at once (no rebuild); a waiting part just leaves.</summary>
    private void Depart(Member m)
    {
        if (m.Built)
        {
            SetBuilt(m, false);
            m.Away = true;
            Show(m.Chunk!, m.BuildIndex, false);
        }
        else if (!m.Away) Leave(m);
    }

    private void Return(Member m)
    {
        var chunk = m.Chunk!;
        m.Away = false;
        SetBuilt(m, true);
        Show(chunk, m.BuildIndex, true);
        var host = _assets.Material(m.Material!);
        var c = host.Color;
        m.Color = new Vector4(c.r, c.g, c.b, c.a);
        // painted while it was away: the chunk still has the colour it was baked with
        if (m.Color != m.BakedColor) Repaint(m);
    }

    private static bool AtBakedPlace(Member m) =>
        m.Chunk != null && ReferenceEquals(m.Parent, m.Chunk.Parent) && m.Layer == m.Chunk.Layer && m.BuildIndex >= 0
        && ReferenceEquals(m.Mesh, m.Chunk.BuiltMeshes[m.BuildIndex])
        && SamePlace(m, m.BakedPosition, m.BakedRotation, m.BakedScale, m.Position, m.Rotation, m.Scale);

    /// <summary>Of a part's size: a place nearer than this to the one kept is the same place.</summary>
    public const float SamePlaceFraction = 1e-4f;

    /// <summary>
    /// The part's kept place (<paramref name="p0"/>, <paramref name="r0"/>, <paramref name="s0"/>) and the one read now are the
    /// same up to float noise: a physics write-back turning a body's world pose back into the parent's space lands a
    /// few float steps off the place it started from (1e-7 of the bag), which took every cube of a bag out of its chunk
    /// at once for a move of a hundred-thousandth of a cube. The kept place is not updated by such a read, so
    /// small steps add up against it and a real move, however slow, still counts.
    /// </summary>
    private static bool SamePlace(Member m, Vector3 p0, Quaternion r0, Vector3 s0, Vector3 p, Quaternion r, Vector3 s)
    {
        if (p == p0 && r == r0 && s == s0) return true;
        if (m.Mesh == null) return false;
        float size = CellSize(m);
        float tolerance = size * SamePlaceFraction;
        if (Vector3.DistanceSquared(p, p0) > tolerance * tolerance) return false;
        // q and −q are the same turn; 1e-5 in a component turns a corner by about 1e-5 of the part
        var d = new Vector4(r.X - r0.X, r.Y - r0.Y, r.Z - r0.Z, r.W - r0.W);
        var e = new Vector4(r.X + r0.X, r.Y + r0.Y, r.Z + r0.Z, r.W + r0.W);
        if (MathF.Min(MaxAbs(d), MaxAbs(e)) > SamePlaceFraction / 10) return false;
        return MaxAbs(new Vector4(s - s0, 0)) <= MaxAbs(new Vector4(s0, 0)) * SamePlaceFraction / 10;
    }

    private static float MaxAbs(Vector4 v)
    {
        v = Vector4.Abs(v);
        return MathF.Max(MathF.Max(v.X, v.Y), MathF.Max(v.Z, v.W));
    }

    /// <summary>Out of the chunk for good; its blanked triangles go at the chunk's next rebuild.</summary>
    private void Leave(Member m)
    {
        var chunk = m.Chunk;
        if (chunk == null) { SetBuilt(m, false); m.Away = false; m.BuildIndex = -1; return; }
        if (m.Built) Show(chunk, m.BuildIndex, false);
        if (chunk.Members.Remove(m))
        {
            chunk.PositionSum -= m.JoinedAt;
            if (m.BuildIndex < 0 && !m.Away) chunk.Waiting--;
        }
        chunk.Pending = true;
        m.Chunk = null;
        SetBuilt(m, false);
        m.Away = false;
        m.BuildIndex = -1;
    }

    private void SweepUnseen(Chunk chunk, int frame)
    {
        for (int i = chunk.Members.Count - 1; i >= 0; i--)
        {
            var m = chunk.Members[i];
            if (m.SeenFrame == frame) continue;
            // disabled or destroyed: the renderer is no longer in the registry
            Gone(m);
        }
    }

    /// <summary>Shows or blanks the triangles of one part, and gives back or takes away its neighbours' faces pressed against it.</summary>
    private static void Show(Chunk chunk, int bi, bool present)
    {
        var mesh = chunk.Mesh;
        if (bi < 0 || bi >= chunk.Present.Length || chunk.Present[bi] == present) return;
        chunk.Present[bi] = present;
        Touch(chunk);
        if (mesh == null) return;
        var idx = mesh.SubMeshes[0];
        int first = int.MaxValue, end = -1;
        // only the part's own slots and its neighbours' faces pressed against it (a scan of the whole chunk per part
        // cost 20 ms when a whole bag's cubes moved at once)
        for (int k = chunk.AffectedStart[bi], kEnd = chunk.AffectedStart[bi + 1]; k < kEnd; k++)
        {
            int slot = chunk.AffectedSlots[k];
            bool visible = Visible(chunk, slot);
            uint a = visible ? chunk.FullIndices[3 * slot] : 0, b = visible ? chunk.FullIndices[3 * slot + 1] : 0, c = visible ? chunk.FullIndices[3 * slot + 2] : 0;
            if (idx[3 * slot] == a && idx[3 * slot + 1] == b && idx[3 * slot + 2] == c) continue;
            idx[3 * slot] = a; idx[3 * slot + 1] = b; idx[3 * slot + 2] = c;
            first = Math.Min(first, slot);
            end = slot + 1;
        }
        if (end > first) mesh.IndicesChanged(3 * first, 3 * end);
    }

    /// <summary>Lists, per part, the slots that showing or blanking it touches, in slot order.</summary>
    private static void Affected(Chunk chunk, int n, int nt)
    {
        var start = new int[n + 1];
        for (int slot = 0; slot < nt; slot++)
        {
            int sm = chunk.SlotMember[slot], face = chunk.SlotFace[slot];
            start[sm + 1]++;
            if (face >= 0 && chunk.Neighbour[sm * 6 + face] is int nb and >= 0) start[nb + 1]++;
        }
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        var slots = new int[start[n]];
        var fill = (int[])start.Clone();
        for (int slot = 0; slot < nt; slot++)
        {
            int sm = chunk.SlotMember[slot], face = chunk.SlotFace[slot];
            slots[fill[sm]++] = slot;
            if (face >= 0 && chunk.Neighbour[sm * 6 + face] is int nb and >= 0) slots[fill[nb]++] = slot;
        }
        chunk.AffectedStart = start;
        chunk.AffectedSlots = slots;
    }

    private static bool Visible(Chunk chunk, int slot)
    {
        int sm = chunk.SlotMember[slot];
        if (!chunk.Present[sm]) return false;
        int face = chunk.SlotFace[slot];
        if (face < 0) return true;
        int nb = chunk.Neighbour[sm * 6 + face];
        return nb < 0 || !chunk.Present[nb];
    }

    private static float CellSize(Member m)
    {
        var size = (m.Mesh!.BoundsMax - m.Mesh.BoundsMin) * Vector3.Abs(m.Scale);
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return cell > 1e-6f ? cell : 1f;
    }

    // optimised from the first call: a bag's first chunks are built while the code would still run unoptimised (8 ms a chunk instead of 1.3)
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Rebuild(Chunk chunk, int frame)
    {
        Rebuilds++;
        chunk.Pending = false;
        chunk.Coarse = chunk.WantCoarse;
        chunk.BuiltFrame = frame;
        chunk.Waiting = 0;
        chunk.Mesh?.Gpu?.Delete();
        chunk.Mesh = null;
        Touch(chunk);

        // the parts at their places are baked; a part away (moving) waits and comes back through a later rebuild
        _built.Clear();
        foreach (var m in chunk.Members)
        {
            m.BuildIndex = -1;
            SetBuilt(m, false);
            if (m.Away) continue;
            m.BuildIndex = _built.Count;
            _built.Add(m);
        }
        int n = _built.Count;
        _pitchCount = 0;

        // neighbours by position, on a grid far finer than any part
        float quantum = float.MaxValue;
        foreach (var m in _built) quantum = MathF.Min(quantum, CellSize(m));
        quantum /= 64f;
        _cells.Clear();
        foreach (var m in _built) _cells.TryAdd(Cell(m.Position, quantum), m);

        var neighbour = new int[6 * n];
        Array.Fill(neighbour, -1);
        var meshes = new HostMesh?[n];
        int nv = 0, nt = 0, hidden = 0;
        _facing.Clear();
        foreach (var m in _built)
        {
            int bi = m.BuildIndex;
            var mesh = m.Mesh!;
            meshes[bi] = mesh;
            m.BakedPosition = m.Position; m.BakedRotation = m.Rotation; m.BakedScale = m.Scale; m.BakedColor = m.Color;
            var faces = mesh.Faces;
            var local = LocalMatrix(m);
            var grow = Vector3.One;
            for (int a = 0; a < 3; a++)
            {
                if (!faces.Pressable(a)) continue;
                var step = Vector3.TransformNormal(Axis(a) * faces.Size(a), local);
                int plus = Neighbour(m, m.Position + step, quantum), minus = Neighbour(m, m.Position - step, quantum);
                if (chunk.Coarse)
                {
                    // a far box smaller than its cell (a cube with seams) fills its cell: a seam is under a pixel there
                    float ratio = Pitch(step) / step.Length();
                    Set(ref grow, a, ratio);
                    if (plus < 0) plus = Neighbour(m, m.Position + step * ratio, quantum);
                    if (minus < 0) minus = Neighbour(m, m.Position - step * ratio, quantum);
                }
                neighbour[6 * bi + 2 * a] = plus;
                neighbour[6 * bi + 2 * a + 1] = minus;
            }
            for (int f = 0; f < 6; f++) if (neighbour[6 * bi + f] >= 0) hidden++;

            // every triangle goes in, the pressed faces too: a neighbour that moves away uncovers them
            var tris = mesh.SubMeshes[0];
            var faceOf = faces.FaceOfTriangle;
            m.VertexFirst = nv;
            bool sortable = mesh.WindsClockwise;
            int id = ++_stampId;
            if (_stamp.Length < mesh.Positions.Length) { _stamp = new int[mesh.Positions.Length]; _remap = new int[mesh.Positions.Length]; }
            var box = chunk.Coarse ? BoxOf(mesh) : null;
            if (box != null)
            {
                // far away: the plain box of the cell, one quad a side, coloured and lit as that side's own face
                for (int f = 0; f < 6; f++)
                {
                    // a coarse chunk leaves pressed faces out altogether: a part that leans away and back (drawn on its
                    // own meanwhile, over most of its hole) costs no rebuild, one that leaves for good rebuilds the chunk
                    if (neighbour[6 * bi + f] >= 0) continue;
                    int from = box[2 * f];
                    Grow(ref _pos, nv + 4); Grow(ref _nrm, nv + 4); Grow(ref _uv, nv + 4); Grow(ref _col, nv + 4); Grow(ref _src, nv + 4);
                    for (int q = 0; q < 4; q++)
                    {
                        _pos[nv + q] = Vector3.Transform(BoxCorner(mesh, box, f, q, grow), local);
                        _nrm[nv + q] = Vector3.TransformNormal(mesh.Normals[from], local);
                        _uv[nv + q] = mesh.Uvs[from];
                        _col[nv + q] = mesh.Colors[from] * m.Color;
                        _src[nv + q] = from;
                    }
                    for (int half = 0; half < 2; half++)
                    {
                        Grow(ref _tri, 3 * nt + 3); Grow(ref _bucket, nt + 1); Grow(ref _key, nt + 1); Grow(ref _triMember, nt + 1); Grow(ref _triFace, nt + 1);
                        _tri[3 * nt] = (uint)nv;
                        _tri[3 * nt + 1] = (uint)(nv + 1 + half);
                        _tri[3 * nt + 2] = (uint)(nv + 2 + half);
                        _bucket[nt] = sortable ? _facing.Classify(_pos[_tri[3 * nt]], _pos[_tri[3 * nt + 1]], _pos[_tri[3 * nt + 2]], out _key[nt]) : -1;
                        _triMember[nt] = bi;
                        _triFace[nt] = (sbyte)f;
                        nt++;
                    }
                    nv += 4;
                }
            }
            else for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                if (chunk.Coarse && faceOf[t / 3] >= 0 && neighbour[6 * bi + faceOf[t / 3]] >= 0) continue;
                Grow(ref _tri, 3 * nt + 3); Grow(ref _bucket, nt + 1); Grow(ref _key, nt + 1); Grow(ref _triMember, nt + 1); Grow(ref _triFace, nt + 1);
                for (int k = 0; k < 3; k++)
                {
                    int v = (int)tris[t + k];
                    if (_stamp[v] != id)
                    {
                        _stamp[v] = id;
                        _remap[v] = nv;
                        Grow(ref _pos, nv + 1); Grow(ref _nrm, nv + 1); Grow(ref _uv, nv + 1); Grow(ref _col, nv + 1); Grow(ref _src, nv + 1);
                        _pos[nv] = Vector3.Transform(mesh.Positions[v], local);
                        // the shader normalises mat3(world) * normal, so the part's linear map goes in unnormalised, as it did per instance
                        _nrm[nv] = Vector3.TransformNormal(mesh.Normals[v], local);
                        _uv[nv] = mesh.Uvs[v];
                        _col[nv] = mesh.Colors[v] * m.Color;
                        _src[nv] = v;
                        nv++;
                    }
                    _tri[3 * nt + k] = (uint)_remap[v];
                }
                _bucket[nt] = sortable ? _facing.Classify(_pos[_tri[3 * nt]], _pos[_tri[3 * nt + 1]], _pos[_tri[3 * nt + 2]], out _key[nt]) : -1;
                _triMember[nt] = bi;
                _triFace[nt] = (sbyte)faceOf[t / 3];
                nt++;
            }
            m.VertexCount = nv - m.VertexFirst;
            SetBuilt(m, true);
        }
        chunk.Hidden = hidden;
        chunk.SourceVertex = _src.AsSpan(0, nv).ToArray();
        chunk.Neighbour = neighbour;
        chunk.BuiltMeshes = meshes;
        chunk.Present = new bool[n];
        Array.Fill(chunk.Present, true);
        if (nt == 0)
        {
            chunk.SlotMember = [];
            chunk.SlotFace = [];
            chunk.FullIndices = [];
            chunk.AffectedStart = new int[n + 1];
            chunk.AffectedSlots = [];
            return;
        }
        var full = new uint[3 * nt];
        var ranges = _facing.Arrange(_tri, _bucket, _key, nt, full, ref _order);
        chunk.FullIndices = full;
        chunk.SlotMember = new int[nt];
        chunk.SlotFace = new sbyte[nt];
        for (int slot = 0; slot < nt; slot++)
        {
            chunk.SlotMember[slot] = _triMember[_order[slot]];
            chunk.SlotFace[slot] = _triFace[_order[slot]];
        }
        Affected(chunk, n, nt);
        var idx = (uint[])full.Clone();
        for (int slot = 0; slot < nt; slot++)
            if (!Visible(chunk, slot)) idx[3 * slot] = idx[3 * slot + 1] = idx[3 * slot + 2] = 0;
        chunk.Mesh = new HostMesh(_pos.AsSpan(0, nv).ToArray(), _nrm.AsSpan(0, nv).ToArray(), _uv.AsSpan(0, nv).ToArray(),
            [idx], _col.AsSpan(0, nv).ToArray())
        { Facing = ranges };
    }

    /// <summary>
    /// For a shape whose six opposite sides are equal full rectangles (a cube, with seams or bevels): per side, a vertex of that side's face (its colour and normal stand for
    /// the side) and whether the face winds outward; null for any other shape, which keeps its own mesh.
    /// </summary>
    private int[]? BoxOf(HostMesh mesh)
    {
        if (_boxes.TryGetValue(mesh, out var box)) return box;
        var faces = mesh.Faces;
        var tris = mesh.SubMeshes[0];
        if (faces.Pressable(0) && faces.Pressable(1) && faces.Pressable(2))
        {
            box = new int[12];
            Array.Fill(box, -1);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int f = faces.FaceOfTriangle[t / 3];
                if (f < 0 || box[2 * f] >= 0) continue;
                var p0 = mesh.Positions[tris[t]];
                var g = Vector3.Cross(mesh.Positions[tris[t + 1]] - p0, mesh.Positions[tris[t + 2]] - p0);
                box[2 * f] = (int)tris[t];
                box[2 * f + 1] = Vector3.Dot(g, mesh.Normals[tris[t]]) > 0 ? 1 : 0;
            }
            if (Array.IndexOf(box, -1) >= 0) box = null;
        }
        _boxes[mesh] = box;
        return box;
    }

    private static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    /// <summary>Corner <paramref name="q"/> (0–3, a quad as two triangles 0-1-2 and 0-2-3) of side <paramref name="f"/> of the shape's box, wound as the shape's own face.</summary>
    private static Vector3 BoxCorner(HostMesh mesh, int[] box, int f, int q, Vector3 grow)
    {
        var mid = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var lo = mid + (mesh.BoundsMin - mid) * grow;
        var hi = mid + (mesh.BoundsMax - mid) * grow;
        int a = f >> 1, u = (a + 1) % 3, w = (a + 2) % 3;
        bool plus = (f & 1) == 0;
        // (q1 − q0) × (q2 − q0) points along +a; the source face's winding decides which way round
        bool reverse = plus != (box[2 * f + 1] != 0);
        int corner = reverse && (q & 1) == 1 ? 4 - q : q;
        bool hu = corner == 1 || corner == 2, hw = corner >= 2;
        var c = default(Vector3);
        Set(ref c, a, plus ? Get(hi, a) : Get(lo, a));
        Set(ref c, u, hu ? Get(hi, u) : Get(lo, u));
        Set(ref c, w, hw ? Get(hi, w) : Get(lo, w));
        return c;
    }

    /// <summary>
    /// The mesh to draw a renderer with that is drawn on its own (moving, or waiting to join): the plain
    /// box of its shape while its object's chunks are coarse, so a far bag's moving cubes cost a box each too.
    /// </summary>
    public HostMesh DrawMeshFor(MeshRenderer r, HostMesh mesh)
    {
        if (!_anyGroup || r.hostData is not Member { Parent: { } parent } || !_groups.TryGetValue(parent, out var group) || !group.Coarse) return mesh;
        // a box already (a plain cube): nothing to save
        if (mesh.SubMeshes.Length != 1 || mesh.Positions.Length > MaxPartVertices || mesh.SubMeshes[0].Length <= 36) return mesh;
        if (!_boxMeshes.TryGetValue(mesh, out var boxMesh))
        {
            var box = BoxOf(mesh);
            _boxMeshes[mesh] = boxMesh = box == null ? null : BoxMesh(mesh, box);
        }
        return boxMesh ?? mesh;
    }

    private static HostMesh BoxMesh(HostMesh mesh, int[] box)
    {
        var pos = new Vector3[24]; var nrm = new Vector3[24]; var uv = new Vector2[24]; var col = new Vector4[24];
        var idx = new uint[36];
        for (int f = 0; f < 6; f++)
        {
            int from = box[2 * f];
            for (int q = 0; q < 4; q++)
            {
                pos[4 * f + q] = BoxCorner(mesh, box, f, q, Vector3.One);
                nrm[4 * f + q] = mesh.Normals[from];
                uv[4 * f + q] = mesh.Uvs[from];
                col[4 * f + q] = mesh.Colors[from];
            }
            uint v = (uint)(4 * f);
            idx[6 * f] = v; idx[6 * f + 1] = v + 1; idx[6 * f + 2] = v + 2;
            idx[6 * f + 3] = v; idx[6 * f + 4] = v + 2; idx[6 * f + 5] = v + 3;
        }
        return new HostMesh(pos, nrm, uv, [idx], col);
    }

    private static void Set(ref Vector3 v, int a, float value)
    {
        if (a == 0) v.X = value; else if (a == 1) v.Y = value; else v.Z = value;
    }

    /// <summary>
    /// The spacing of the chunk's parts along <paramref name="step"/> (a part's extent): the least gap
    /// between their places along it that is over half the extent; the extent itself when that is more than
    /// a quarter over it (parts apart, not a seam).
    /// </summary>
    private float Pitch(Vector3 step)
    {
        float extent = step.Length();
        var dir = step / extent;
        for (int i = 0; i < _pitchCount; i++)
            if (Vector3.Dot(_pitchDirs[i], dir) > 1f - 1e-5f) return _pitches[i] * extent;
        int n = _built.Count;
        Grow(ref _proj, n);
        for (int i = 0; i < n; i++) _proj[i] = Vector3.Dot(_built[i].Position, dir);
        Array.Sort(_proj, 0, n);
        float best = float.MaxValue;
        for (int i = 1; i < n; i++)
        {
            float d = _proj[i] - _proj[i - 1];
            if (d > 0.5f * extent && d < best) best = d;
        }
        float ratio = best <= 1.25f * extent ? best / extent : 1f;
        if (_pitchCount < _pitchDirs.Length) { _pitchDirs[_pitchCount] = dir; _pitches[_pitchCount++] = ratio; }
        return ratio * extent;
    }

    /// <summary>Build index of the part of the same shape that presses against <paramref name="m"/> at <paramref name="at"/>, or −1.</summary>
    private int Neighbour(Member m, Vector3 at, float quantum)
    {
        if (!_cells.TryGetValue(Cell(at, quantum), out var n) || ReferenceEquals(n, m)) return -1;
        bool same = ReferenceEquals(n.Mesh, m.Mesh) && MathF.Abs(Quaternion.Dot(n.Rotation, m.Rotation)) > 1f - 1e-6f
            && Vector3.DistanceSquared(n.Scale, m.Scale) <= 1e-10f * MathF.Max(1e-12f, m.Scale.LengthSquared());
        return same ? n.BuildIndex : -1;
    }

    private static (long, long, long) Cell(Vector3 p, float q) =>
        ((long)MathF.Round(p.X / q), (long)MathF.Round(p.Y / q), (long)MathF.Round(p.Z / q));

    private static Vector3 Axis(int a) => a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }
}
