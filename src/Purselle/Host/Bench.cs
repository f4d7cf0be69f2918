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
/// --bench: a bag-sized block of cubes turning in front of the camera, drawn first through the instanced
/// path and then through raylib's one DrawMesh call per cube, in the same window and run.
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
            var cube = HostMesh.Cube(0.9f);
            var mats = new[] { new HostMaterial("A", new Color(0.9f, 0.3f, 0.35f, 1)), new HostMaterial("B", new Color(0.2f, 0.7f, 0.6f, 1)) };
            var locals = BagLayout(n);
            var scene = new FrameScene();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            scene.View = HostCamera.LookAt(new Vector3(0, 10, -42), new Vector3(0, 0, 0), Vector3.UnitY);
            scene.Projection = HostCamera.Perspective(40, w / (float)h, 0.3f, 200f);
            scene.CameraPosition = new Vector3(0, 10, -42);

            double instancedFps = Measure(InstancedFrames, frame =>
            {
                Fill(scene, cube, mats, locals, frame);
                Raylib.BeginDrawing();
                renderer.Draw(scene, 0, 0, w, h, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Raylib.EndDrawing();
            });
            int instancedCalls = renderer.LastDrawCalls;
            var rmesh = Raylib.GenMeshCube(0.9f, 0.9f, 0.9f);
            var rmats = new[] { Raylib.LoadMaterialDefault(), Raylib.LoadMaterialDefault() };
            SetDiffuse(ref rmats[0], mats[0].Color);
            SetDiffuse(ref rmats[1], mats[1].Color);
            var cubes = new System.Collections.Generic.List<MeshDraw>(n);
            double perCubeFps = Measure(PerCubeFrames, frame =>
            {
                Fill(scene, cube, mats, locals, frame);
                cubes.Clear();
                cubes.AddRange(scene.Meshes);
                scene.Meshes.Clear(); // the sky still comes from the renderer; the cubes go one call each
                Raylib.BeginDrawing();
                renderer.Draw(scene, 0, 0, w, h, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                DrawPerCube(scene, cubes, rmesh, rmats, mats);
                Raylib.EndDrawing();
            });

            string msaa = options.NoMsaa ? "no MSAA" : "MSAA 4x";
            string line1 = $"bench: {n} cubes at {w}x{h} ({msaa}): instanced {instancedFps:0.0} fps ({instancedCalls} draw calls/frame)";
            string line2 = $"bench: {n} cubes at {w}x{h} ({msaa}): one DrawMesh per cube {perCubeFps:0.0} fps ({n} draw calls/frame)";
            string line3 = $"bench: ratio instanced / per-cube = {instancedFps / perCubeFps:0.0}x";
            stdout.WriteLine(line1);
            stdout.WriteLine(line2);
            stdout.WriteLine(line3);
            if (options.ReportFile != null)
            {
                var full = Path.GetFullPath(options.ReportFile);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, System.Text.Json.JsonSerializer.Serialize(new
                {
                    cubes = n, width = w, height = h, msaa = !options.NoMsaa, instancedFps, perCubeFps, ratio = instancedFps / perCubeFps, instancedDrawCalls = instancedCalls,
                }));
            }
            Raylib.UnloadMesh(rmesh);
            return 0;
        }
        finally
        {
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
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

    /// <summary>A roughly bag-shaped block: a box of cubes 20 wide, 10 deep, as tall as the count needs.</summary>
    private static Vector3[] BagLayout(int n)
    {
        var p = new Vector3[n];
        int wide = 20, deep = 10;
        int tall = (n + wide * deep - 1) / (wide * deep);
        for (int i = 0; i < n; i++)
        {
            int x = i % wide, z = i / wide % deep, y = i / (wide * deep);
            p[i] = new Vector3(x - (wide - 1) / 2f, y - (tall - 1) / 2f, z - (deep - 1) / 2f);
        }
        return p;
    }

    private static void Fill(FrameScene scene, HostMesh cube, HostMaterial[] mats, Vector3[] locals, int frame)
    {
        scene.ClearAll();
        var spin = Matrix4x4.CreateRotationY(frame * 0.01f);
        for (int i = 0; i < locals.Length; i++)
            scene.Meshes.Add(new MeshDraw { Mesh = cube, Material = mats[i & 1], World = Matrix4x4.CreateTranslation(locals[i]) * spin, Tint = Color.white });
    }

    /// <summary>raylib's own path: one DrawMesh per cube (raylib's matrices are the transposes of ours).</summary>
    private static void DrawPerCube(FrameScene scene, System.Collections.Generic.List<MeshDraw> cubes, Raylib_cs.Mesh mesh, Material[] rmats, HostMaterial[] mats)
    {
        Rlgl.DrawRenderBatchActive();
        var oldProj = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.View));
        Rlgl.EnableDepthTest();
        foreach (var d in cubes)
            Raylib.DrawMesh(mesh, d.Material == mats[0] ? rmats[0] : rmats[1], Matrix4x4.Transpose(d.World));
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
    }
}
