using System;
using System.IO;
using Purselle.Audio;
using Purselle.Rendering;
using Raylib_cs;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>The windowed frame loop: raylib window, letterboxed view, real frame time, screenshots.</summary>
internal static class WindowLauncher
{
    public const float MaxFrameTime = 0.1f;

    public static int Run(HostOptions options, RunMonitor monitor, IFrameDriver? driver, TextWriter stderr, IInputTape? tape = null)
    {
        if (!Window.Open(options, stderr)) return Program.NoDisplayExitCode;
        // every click reaches the game, also one whose press and release arrive within one event poll
        string? unhooked = Diagnostics.NoClickHook ? "left out by " + Diagnostics.Variable : MouseButtonHook.Install();
        if (Diagnostics.Clicks) stderr.WriteLine(unhooked == null ? "purselle: clicks: mouse-button hook installed" : $"purselle: clicks: no mouse-button hook ({unhooked})");
        Diagnostics.FontLine(FormattableString.Invariant($"fontconfig: {CjkFont.Found.Count} of 4 languages found in {CjkFont.LookUpMilliseconds:0} ms"));
        var fonts = FontSet.Load(stderr.WriteLine);
        var renderer = new SceneRenderer(fonts) { SkipFacingAway = !Diagnostics.NoFacing, JoinFlatFaces = !Diagnostics.NoFlat };
        var audio = AudioOutput.Open(options.Mute, stderr.WriteLine);
        var player = new AudioPlayer(audio);
        var source = new EngineFrameSource { Batching = !Diagnostics.NoBatching };
        source.Static.Lod = !Diagnostics.NoLod;
        source.Static.JoinQuiet = !Diagnostics.NoFlat;
        var scene = new FrameScene();
        var input = new InputBridge();
        bool focused = Raylib.IsWindowFocused();
        // full screen at start comes from --fullscreen or the last run's window; the settings' switch shows it
        Screen.fullScreen = Window.IsFullscreen;
        bool fullScreen = Screen.fullScreen;
        int appliedCap = int.MinValue;
        var pacing = Window.Pacing;
        int failures = 0;
        var fps = new FrameTimeOverlay();
        var toast = new Toast();
        var gamepad = new GamepadPointer();
        bool quitByKey = false;
        var keys = new KeyPresses();
        var windowed = Window.StartWindowed;
        var nudge = new HapticNudge();
        Action<HapticEvent> onHaptic = e => nudge.Kick(e.Amplitude);
        Platform.Haptics.Played += onHaptic;
        try
        {
            while (true)
            {
                bool closed = Raylib.WindowShouldClose() || quitByKey;
                if (monitor.ShouldStop(driver, closed)) break;

                // the desktop's own keys; the game never sees them. Presses come from raylib's queue too, so a
                // tap shorter than a frame still counts.
                keys.Poll();
                bool alt = keys.Held(KeyboardKey.LeftAlt) || keys.Held(KeyboardKey.RightAlt);
                bool ctrl = keys.Held(KeyboardKey.LeftControl) || keys.Held(KeyboardKey.RightControl);
                if (keys.Pressed(KeyboardKey.F11) || alt && (keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter)))
                    Screen.fullScreen = !Screen.fullScreen; // the same way as the settings' switch, so both agree
                bool screenshotKey = keys.Pressed(KeyboardKey.F12);
                if (ctrl && (keys.Pressed(KeyboardKey.Q) || keys.Pressed(KeyboardKey.W))) quitByKey = true;
                if (!Window.IsFullscreen && !Raylib.IsWindowMinimized()) windowed = Window.Placement();

                int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                int cap = pacing.Cap(Application.targetFrameRate, refresh);
                if (cap != appliedCap) { Raylib.SetTargetFPS(cap); appliedCap = cap; }

                // the settings' switch: applied once per change, not chased every frame
                // borderless: the window takes the monitor's size and the view is fitted into it (a video-mode switch kept the old size in a corner)
                if (Screen.fullScreen != fullScreen) { Raylib.ToggleBorderlessWindowed(); fullScreen = Screen.fullScreen; }

                var frame = new FrameInput();
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; frame.Focus = focused ? FocusEvent.Gained : FocusEvent.Lost; }

                frame.FrameTime = monitor.Frames == 0 ? HeadlessLoop.FrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
                var view = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), options.Width, options.Height);
                frame.ViewWidth = view.Width;
                frame.ViewHeight = view.Height;
                frame.Pointer = PointerReader.Read(view);
                if (Raylib.IsKeyDown(KeyboardKey.Escape) || keys.Pressed(KeyboardKey.Escape)) frame.Keys |= GameKeys.Back;
                gamepad.Update(ref frame.Pointer, ref frame.Keys, GamepadReader.Read(), frame.FrameTime, view.Width, view.Height);

                tape?.BeforeDriver(ref frame);
                driver?.BeforeFrame(new FrameContext(monitor.Frames, frame.FrameTime, (float)monitor.RunTime, false), ref frame.Pointer);
                tape?.AfterDriver(ref frame);
                frame.Apply(input);
                float dt = frame.FrameTime;
                Diagnostics.Begin();
                World.Frame(dt);
                Diagnostics.End(Diagnostics.Span.Engine);
                monitor.FrameDone(dt);
                Diagnostics.AfterFrame(dt);
                pacing.Observe(Raylib.GetFrameTime(), refresh);
                player.Update();

                Diagnostics.Begin();
                source.RenderOffscreen(renderer);
                source.Collect(scene, view.Width, view.Height, renderer);
                Diagnostics.End(Diagnostics.Span.Collect);
                if (options.ShowFps) fps.Add(scene, dt, renderer.LastDrawCalls);

                if (monitor.DueScreenshot() is { } shot)
                {
                    if (Screenshot.Write(renderer, scene, view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), shot.File, stderr)) monitor.ScreenshotsWritten.Add(shot.File);
                    else failures++;
                    if (Diagnostics.ShotCompare) CompareShots(renderer, source, scene, view, shot.File, stderr);
                }
                if (screenshotKey)
                {
                    var file = ScreenshotFolder.NextFile(Application.persistentDataPath, DateTime.Now);
                    bool saved = file != null && Screenshot.Write(renderer, scene, view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), file, stderr);
                    toast.Show(saved
                        ? Zendrik.LanguageManager.Translate("Screenshot saved") + ": " + Path.Combine(ScreenshotFolder.Name, Path.GetFileName(file!))
                        : Zendrik.LanguageManager.Translate("The screenshot could not be saved"));
                    if (file == null) stderr.WriteLine($"purselle: cannot write screenshots into {Path.Combine(Application.persistentDataPath, ScreenshotFolder.Name)}");
                }
                toast.Add(scene, dt);

                Diagnostics.Begin();
                Raylib.BeginDrawing();
                bool sky = scene.Clear == ClearKind.Sky;
                Raylib.ClearBackground(SceneRenderer.ToRaylib(sky ? scene.SkyBottom : scene.SolidColor, 1f / Math.Max(sky ? 1f : scene.SolidColor.a, 1e-3f)));
                // the margins around the view show the sky too (only drawn when there are margins: software renderers feel every full-screen fill)
                int winW = Raylib.GetScreenWidth(), winH = Raylib.GetScreenHeight();
                if (view.Width < winW || view.Height < winH) Letterbox.DrawMargins(scene, view, winW, winH);
                var (nx, ny) = nudge.Offset(dt);
                renderer.Draw(scene, view.X + nx, view.Y + ny, view.Width, view.Height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                if (gamepad.Active) DrawPadPointer(view, gamepad.Position, frame.Pointer.Held);
                Raylib.EndDrawing();
                Diagnostics.End(Diagnostics.Span.Draw);
                Diagnostics.Drawn(renderer.LastDrawCalls, renderer.LastTriangles, source.Static.BatchedRenderers, source.Static.ChunkCount, renderer.LastCulled + source.Culled, source.Static.CoarseChunks);
            }
        }
        finally
        {
            WindowPlacement.Save(windowed, Window.IsFullscreen);
            Platform.Haptics.Played -= onHaptic;
            player.Dispose();
            audio.Dispose();
            source.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return failures > 0 ? Program.FailureExitCode : 0;
    }

    /// <summary>
    /// PURSELLE_DIAG=shot-compare: the same frame once more with chunk meshes drawn whole, their quads and large meshes'
    /// quads not joined (FILE.whole.png) and
    /// with every renderer on its own (FILE.single.png), to show that merging changes nothing on screen; and with
    /// every chunk in full detail (FILE.full.png), to show what the plain boxes of far chunks change.
    /// </summary>
    private static void CompareShots(SceneRenderer renderer, EngineFrameSource source, FrameScene scene, ViewLayout view, string file, TextWriter stderr)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool flat = renderer.JoinFlatFaces, quiet = source.Static.JoinQuiet;
        renderer.SkipFacingAway = false;
        renderer.JoinFlatFaces = false;
        source.Static.JoinQuiet = false;
        source.Collect(scene, view.Width, view.Height, renderer);
        Screenshot.Write(renderer, scene, view, w, h, Path.ChangeExtension(file, ".whole.png"), stderr);
        renderer.SkipFacingAway = true;
        renderer.JoinFlatFaces = flat;
        source.Static.JoinQuiet = quiet;
        bool batching = source.Batching;
        source.Batching = false;
        source.Collect(scene, view.Width, view.Height, renderer);
        Screenshot.Write(renderer, scene, view, w, h, Path.ChangeExtension(file, ".single.png"), stderr);
        source.Batching = batching;
        if (!batching) return;
        // and the chunks in full detail however small they show: rebuilt for this one frame, and back after it
        bool lod = source.Static.Lod;
        source.Static.Lod = false;
        source.Static.Clear();
        source.Collect(scene, view.Width, view.Height, renderer);
        Screenshot.Write(renderer, scene, view, w, h, Path.ChangeExtension(file, ".full.png"), stderr);
        source.Static.Lod = lod;
        source.Static.Clear();
    }

    /// <summary>The pad's pointer: a ring, filled while A is held (the mouse has the system's own cursor).</summary>
    private static void DrawPadPointer(ViewLayout view, System.Numerics.Vector2 engine, bool held)
    {
        var at = new System.Numerics.Vector2(view.X + engine.X, view.Y + view.Height - engine.Y);
        float r = Math.Max(10f, view.Height / 60f);
        if (held) Raylib.DrawCircleV(at, r * 0.6f, new Raylib_cs.Color(255, 111, 165, 200));
        Raylib.DrawRing(at, r - 3, r, 0, 360, 32, new Raylib_cs.Color(255, 255, 255, 230));
        Raylib.DrawRing(at, r, r + 2, 0, 360, 32, new Raylib_cs.Color(58, 46, 77, 200));
    }
}
