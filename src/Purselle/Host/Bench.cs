using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using Purselle.Rendering;
using Raylib_cs;
using Zendrik.Engine;
using Color = Zendrik.Engine.Color;
using Material = Raylib_cs.Material;

namespace Purselle.Host;

/// <summary>
/// --bench: cubes turning in front of the camera. First a bag's front as a level builds one (a single layer of
/// cubes side by side), drawn as the game draws it; then a block of cubes with gaps between them, where every
/// face can show, drawn as the game draws it, then one instance per cube, then through raylib's one DrawMesh
/// call per cube, in the same window and run.
/// </summary>
internal static class Bench
{
    public const int WarmupFrames = 30;
    public const int InstancedFrames = 600;
    public const int PerCubeFrames = 120;

    public static int Run(HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (!Window.Open(options, stderr)) return Program.NoDisplayExitCode;
        Raylib.SetTargetFPS(0);
        var fonts = FontSet.Load(stderr.WriteLine);
        var renderer = new SceneRenderer(fonts);
        try
        {
            int n = options.BenchCubes;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // the cubes are ordinary engine objects, so the instanced figure includes reading the world each frame
            World.Reset(options.Seed ?? 0);
            Screen.SetSize(w, h);
            var bag = BuildFront(n, out int side);
            var source = new EngineFrameSource();
            var scene = new FrameScene();
            var cpu = new Stopwatch();
            void Step(int frame)
            {
                cpu.Start();
                bag.transform.rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.01f, 0, 0);
                World.Frame(1f / 60f);
                source.Collect(scene, w, h, renderer);
                cpu.Stop();
            }
            void Draw(int frame)
            {
                Step(frame);
                Raylib.BeginDrawing();
                renderer.Draw(scene, 0, 0, w, h, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Raylib.EndDrawing();
            }

            double frontFps = Measure(InstancedFrames, Draw);
            long frontTris = renderer.LastTriangles;
            int frontCalls = renderer.LastDrawCalls, frontChunks = source.Static.ChunkCount, frontHidden = source.Static.HiddenFaces;
            double frontStepMs = cpu.Elapsed.TotalMilliseconds / (InstancedFrames + WarmupFrames);
            source.Dispose();

            World.Reset(options.Seed ?? 0);
            Screen.SetSize(w, h);
            bag = BuildBag(n);
            source = new EngineFrameSource();
            cpu.Reset();

            // the cubes rest on their turning root: after a few frames they are drawn as chunk meshes
            double mergedFps = Measure(InstancedFrames, Draw);
            long mergedTris = renderer.LastTriangles;
            int mergedCalls = renderer.LastDrawCalls, chunks = source.Static.ChunkCount, hiddenFaces = source.Static.HiddenFaces;
            long rebuilds = source.Static.Rebuilds;
            double stepMs = cpu.Elapsed.TotalMilliseconds / (InstancedFrames + WarmupFrames); // read before the other phases add to it

            // the same cubes with every one an instance of its own, as before chunks
            source.Batching = false;
            double instancedFps = Measure(PerCubeFrames * 2, Draw);
            int instancedCalls = renderer.LastDrawCalls;
            long instancedTris = renderer.LastTriangles;

            var rmesh = Raylib.GenMeshCube(1f, 1f, 1f); // the world matrices carry the 0.9 scale
            var rmats = new[] { Raylib.LoadMaterialDefault(), Raylib.LoadMaterialDefault() };
            SetDiffuse(ref rmats[0], BagA);
            SetDiffuse(ref rmats[1], BagB);
            var cubes = new System.Collections.Generic.List<MeshDraw>(n);
            double perCubeFps = Measure(PerCubeFrames, frame =>
            {
                Step(frame);
                cubes.Clear();
                cubes.AddRange(scene.Meshes);
                scene.Meshes.Clear(); // the sky still comes from the renderer; the cubes go one call each
                Raylib.BeginDrawing();
                renderer.Draw(scene, 0, 0, w, h, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                DrawPerCube(scene, cubes, rmesh, rmats);
                Raylib.EndDrawing();
            });

            string msaa = options.NoMsaa || Window.AutoMsaaOff ? "no MSAA" : "MSAA 4x";
            int tall = BlockTall(n);
            stdout.WriteLine($"bench: {n} cubes at {w}x{h} ({msaa}): a bag's front, {side} x {side} cubes side by side in one layer, two colours in turn: merged {frontFps:0.0} fps ({frontCalls} draw calls/frame, {frontChunks} chunks, {frontHidden} faces hidden, {frontTris} triangles; engine frame + reading the world {frontStepMs:0.00} ms)");
            stdout.WriteLine($"bench: {n} cubes at {w}x{h} ({msaa}): a block, {BlockWide} x {BlockDeep} x {tall} cubes with gaps between them: merged {mergedFps:0.0} fps ({mergedCalls} draw calls/frame, {chunks} chunks, {hiddenFaces} faces hidden, {rebuilds} chunk builds, {mergedTris} triangles)");
            stdout.WriteLine($"bench: {n} cubes at {w}x{h} ({msaa}): instanced {instancedFps:0.0} fps ({instancedCalls} draw calls/frame, one instance per cube, {instancedTris} triangles)");
            stdout.WriteLine($"bench: {n} cubes at {w}x{h} ({msaa}): one DrawMesh per cube {perCubeFps:0.0} fps ({n} draw calls/frame)");
            stdout.WriteLine($"bench: ratio merged / instanced = {mergedFps / instancedFps:0.0}x, merged / per-cube = {mergedFps / perCubeFps:0.0}x");
            stdout.WriteLine($"bench: engine frame + reading the world: {stepMs:0.00} ms per frame");
            // raylib's own instanced call, for comparison with ours: set up the way the binding's enum allows
            // (instance matrices at the model-matrix location) and the way the native library reads them
            stdout.WriteLine($"bench: raylib DrawMeshInstanced, instance attribute at ShaderLocationIndex.MatrixModel: {InstancedCheck(9)}");
            stdout.WriteLine($"bench: raylib DrawMeshInstanced, instance attribute at native location 29: {InstancedCheck(29)}");
            if (options.ReportFile != null)
            {
                Zendrik.Engine.AtomicFile.WriteOutput(options.ReportFile, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new
                {
                    cubes = n, width = w, height = h, msaa = !(options.NoMsaa || Window.AutoMsaaOff), frontFps, frontTriangles = frontTris, mergedFps, instancedFps, perCubeFps, ratio = instancedFps / perCubeFps,
                    mergedDrawCalls = mergedCalls, chunks, hiddenFaces, instancedDrawCalls = instancedCalls, engineAndCollectMs = stepMs,
                }));
            }
            Raylib.UnloadMesh(rmesh);
            source.Dispose();
            return 0;
        }
        finally
        {
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private const string CheckVs = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;
    private const string CheckFs = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    /// <summary>Nine red cubes through DrawMeshInstanced, then one green cube through DrawMesh; counts what shows.</summary>
    private static unsafe string InstancedCheck(int instanceLocation)
    {
        var shader = Raylib.LoadShaderFromMemory(CheckVs, CheckFs);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        shader.Locs[instanceLocation] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var red = Raylib.LoadMaterialDefault();
        red.Shader = shader;
        SetDiffuse(ref red, new Color(1, 0, 0, 1));
        var green = Raylib.LoadMaterialDefault();
        SetDiffuse(ref green, new Color(0, 1, 0, 1));
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var transforms = new Matrix4x4[9];
        for (int i = 0; i < 9; i++) transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation((i % 3 - 1) * 1.6f, (i / 3 - 1) * 1.6f, 0));
        var rt = Raylib.LoadRenderTexture(96, 96);
        var view = HostCamera.LookAt(new Vector3(0, 0, -7), Vector3.Zero, Vector3.UnitY);
        var proj = HostCamera.Perspective(60, 1, 0.3f, 50);

        int Count(Action draw, Func<Raylib_cs.Color, bool> wanted)
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Rlgl.DrawRenderBatchActive();
            var oldProj = Rlgl.GetMatrixProjection();
            var oldView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            draw();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(oldProj);
            Rlgl.SetMatrixModelView(oldView);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            int n = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (wanted(Raylib.GetImageColor(img, x, y))) n++;
            Raylib.UnloadImage(img);
            return n;
        }

        int before = Count(() => Raylib.DrawMesh(mesh, green, Matrix4x4.Identity), c => c.G > 200 && c.R < 60);
        int redPixels = Count(() => Raylib.DrawMeshInstanced(mesh, red, transforms, 9), c => c.R > 200 && c.G < 60);
        int greenPixels = Count(() => Raylib.DrawMesh(mesh, green, Matrix4x4.Identity), c => c.G > 200 && c.R < 60);
        Raylib.UnloadRenderTexture(rt);
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(shader);
        return $"{(redPixels > 0 ? "draws" : "draws nothing")} ({redPixels} px); one DrawMesh of the same mesh showed {before} px before it and {greenPixels} px after it";
    }

    private static void SetDiffuse(ref Material m, Color c)
    {
        unsafe { m.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(c); }
    }

    private static double Measure(int frames, Action<int> frame)
    {
        for (int i = 0; i < WarmupFrames; i++) frame(i);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame(WarmupFrames + i);
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static readonly Color BagA = new(0.9f, 0.3f, 0.35f, 1), BagB = new(0.2f, 0.7f, 0.6f, 1);

    private const int BlockWide = 20, BlockDeep = 10;
    private static int BlockTall(int n) => (n + BlockWide * BlockDeep - 1) / (BlockWide * BlockDeep);

    /// <summary>The camera and sky both scenes share, and the cube mesh and two materials.</summary>
    private static (Zendrik.Engine.Mesh mesh, Zendrik.Engine.Material[] mats) Stage()
    {
        var cam = new GameObject("Bench Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 10, -42);
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().fieldOfView = 40;
        var sky = cam.AddComponent<GradientSky>();
        sky.bottomColor = new Color(0.98f, 0.78f, 0.55f, 1);
        sky.topColor = new Color(0.2f, 0.45f, 0.85f, 1);
        return (Zendrik.Engine.Mesh.CreateCube("BenchCube"), new[] { new Zendrik.Engine.Material { color = BagA }, new Zendrik.Engine.Material { color = BagB } });
    }

    /// <summary>
    /// A bag's front as a level builds one: a square of cubes in one layer, each as large as its cell, about as
    /// wide on screen as a bag. The colours alternate like a chessboard, so no two neighbours' faces join.
    /// </summary>
    private static GameObject BuildFront(int n, out int side)
    {
        var (mesh, mats) = Stage();
        var bag = new GameObject("Bag");
        side = (int)MathF.Ceiling(MathF.Sqrt(n));
        float cell = 16f / side;
        for (int i = 0; i < n; i++)
        {
            int x = i % side, y = i / side;
            var cube = new GameObject("Cube", bag.transform);
            cube.transform.localPosition = new Vector3((x - (side - 1) / 2f) * cell, (y - (side - 1) / 2f) * cell, 0);
            cube.transform.localScale = new Vector3(cell);
            cube.AddComponent<MeshFilter>().sharedMesh = mesh;
            cube.AddComponent<MeshRenderer>().sharedMaterial = mats[(x + y) & 1];
        }
        return bag;
    }

    /// <summary>A block of engine cubes smaller than their cells (20 wide, 10 deep, as tall as the count needs) under one turning root.</summary>
    private static GameObject BuildBag(int n)
    {
        var (mesh, mats) = Stage();
        var bag = new GameObject("Bag");
        int wide = BlockWide, deep = BlockDeep, tall = BlockTall(n);
        for (int i = 0; i < n; i++)
        {
            int x = i % wide, z = i / wide % deep, y = i / (wide * deep);
            var cube = new GameObject("Cube", bag.transform);
            cube.transform.localPosition = new Vector3(x - (wide - 1) / 2f, y - (tall - 1) / 2f, z - (deep - 1) / 2f);
            cube.transform.localScale = new Vector3(0.9f);
            cube.AddComponent<MeshFilter>().sharedMesh = mesh;
            cube.AddComponent<MeshRenderer>().sharedMaterial = mats[i & 1];
        }
        return bag;
    }

    /// <summary>raylib's own path: one DrawMesh per cube (raylib's matrices are the transposes of ours).</summary>
    private static void DrawPerCube(FrameScene scene, System.Collections.Generic.List<MeshDraw> cubes, Raylib_cs.Mesh mesh, Material[] rmats)
    {
        Rlgl.DrawRenderBatchActive();
        var oldProj = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.View));
        Rlgl.EnableDepthTest();
        foreach (var d in cubes)
            Raylib.DrawMesh(mesh, d.Material.Color.r > 0.5f ? rmats[0] : rmats[1], Matrix4x4.Transpose(d.World));
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
    }
}
