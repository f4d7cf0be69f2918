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
        var renderer = new SceneRenderer(fonts) { SkipFacingAway = !Diagnostics.NoFacing };
        var audio = AudioOutput.Open(options.Mute, stderr.WriteLine);
        var player = new AudioPlayer(audio);
        var source = new EngineFrameSource { Batching = !Diagnostics.NoBatching };
        source.Static.Lod = !Diagnostics.NoLod;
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
                Diagnostics.Drawn(renderer.LastDrawCalls, renderer.LastTriangles, source.Static.BatchedRenderers, source.Static.ChunkCount, renderer.LastCulled, source.Static.CoarseChunks);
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
    /// PURSELLE_DIAG=shot-compare: the same frame once more with chunk meshes drawn whole (FILE.whole.png) and
    /// with every renderer on its own (FILE.single.png), to show that merging changes nothing on screen; and with
    /// every chunk in full detail (FILE.full.png), to show what the plain boxes of far chunks change.
    /// </summary>
    private static void CompareShots(SceneRenderer renderer, EngineFrameSource source, FrameScene scene, ViewLayout view, string file, TextWriter stderr)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        renderer.SkipFacingAway = false;
        Screenshot.Write(renderer, scene, view, w, h, Path.ChangeExtension(file, ".whole.png"), stderr);
        renderer.SkipFacingAway = true;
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

/// <summary>The keys pressed since the last frame, from raylib's queue (held state alone misses a press and release within one frame).</summary>
internal sealed class KeyPresses
{
    private readonly System.Collections.Generic.HashSet<int> _pressed = new();

    public void Poll()
    {
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add(k);
    }

    public bool Pressed(KeyboardKey key) => _pressed.Contains((int)key) || Raylib.IsKeyPressed(key);

    /// <summary>Held now, or pressed since the last frame (a modifier let go within the frame still modifies).</summary>
    public bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Pressed(key);
}

/// <summary>A short line at the bottom of the view, such as where a screenshot went; gone after a few seconds.</summary>
internal sealed class Toast
{
    public const float Seconds = 2.5f;
    private string _text = "";
    private float _left;

    public void Show(string text)
    {
        _text = text;
        _left = Seconds;
    }

    public void Add(FrameScene scene, float dt)
    {
        if (_left <= 0) return;
        _left -= dt;
        scene.OverlayLabels.Add(new OverlayDraw { Text = _text, Position = new System.Numerics.Vector2(16, 70), Color = Zendrik.Engine.Color.white, FontSize = 26, Background = true });
    }
}

/// <summary>F12's screenshots: &lt;data folder&gt;/screenshots/purselle-&lt;date&gt;-&lt;time&gt;.png, never over an older one.</summary>
internal static class ScreenshotFolder
{
    public const string Name = "screenshots";

    public static string? NextFile(string dataDir, DateTime now)
    {
        try
        {
            var dir = Path.Combine(dataDir, Name);
            Directory.CreateDirectory(dir);
            var stem = "purselle-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var file = Path.Combine(dir, stem + ".png");
            for (int n = 2; File.Exists(file) || Directory.Exists(file); n++) file = Path.Combine(dir, $"{stem}-{n}.png");
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>
/// The margins of a letterboxed window: the sky, and every plain panel that covers the whole view (the
/// level-complete darkening, a popup's backdrop, the white of a scene change) reaches over them too, so a
/// resized window shows no bright frame around a darkened view.
/// </summary>
internal static class Letterbox
{
    public static bool CoversView(in UiDraw u, int viewWidth, int viewHeight) =>
        u.Kind == UiKind.Panel && u.Color.a > 0.001f && u.CornerRadius <= 0.5f
        && u.Rect.x <= 0.5f && u.Rect.y <= 0.5f && u.Rect.x + u.Rect.width >= viewWidth - 0.5f && u.Rect.y + u.Rect.height >= viewHeight - 0.5f;

    public static void DrawMargins(FrameScene scene, ViewLayout view, int winW, int winH)
    {
        if (scene.Clear == ClearKind.Sky) SceneRenderer.DrawSky(scene, 0, 0, winW, winH);
        foreach (var u in scene.Ui)
        {
            if (!CoversView(u, view.Width, view.Height)) continue;
            var c = SceneRenderer.ToRaylib(u.Color);
            // four strips around the view; the view draws its own
            Raylib.DrawRectangle(0, 0, winW, view.Y, c);
            Raylib.DrawRectangle(0, view.Y + view.Height, winW, winH - view.Y - view.Height, c);
            Raylib.DrawRectangle(0, view.Y, view.X, view.Height, c);
            Raylib.DrawRectangle(view.X + view.Width, view.Y, winW - view.X - view.Width, view.Height, c);
        }
    }
}

/// <summary>A desktop cannot vibrate: a haptic shows as a short shake of the picture, a few pixels at most.</summary>
internal sealed class HapticNudge
{
    public const float Duration = 0.12f, MaxPixels = 6f;
    private float _left, _strength, _phase;

    public void Kick(float amplitude)
    {
        _strength = Math.Max(_strength * (_left / Duration), Math.Clamp(amplitude, 0.2f, 1f));
        _left = Duration;
    }

    public (int x, int y) Offset(float dt)
    {
        if (_left <= 0) return (0, 0);
        _left = Math.Max(0, _left - dt);
        _phase += dt * 90f;
        float k = _strength * MaxPixels * (_left / Duration);
        return ((int)MathF.Round(MathF.Sin(_phase) * k), (int)MathF.Round(MathF.Cos(_phase * 1.3f) * k * 0.5f));
    }
}

/// <summary>Frame time overlay for --fps: average over the last half second, at the bottom left (the game's quality overlay takes the top left).</summary>
internal sealed class FrameTimeOverlay
{
    private float _sum;
    private int _count;
    private string _label = "";

    public void Add(FrameScene scene, float dt, int drawCalls)
    {
        _sum += dt; _count++;
        if (_sum >= 0.5f)
        {
            float ms = _sum / _count * 1000f;
            _label = $"{1000f / ms:0} fps  {ms:0.0} ms  {drawCalls} draws";
            _sum = 0; _count = 0;
        }
        if (_label.Length > 0)
            scene.OverlayLabels.Add(new OverlayDraw { Text = _label, Position = new System.Numerics.Vector2(8, 34), Color = Zendrik.Engine.Color.white, FontSize = 22, Background = true });
    }
}

/// <summary>Opening the window, with the failure reported as one line.</summary>
internal static class Window
{
    /// <summary>How this window paces its frames (set when it opens).</summary>
    public static FramePacing Pacing { get; private set; } = new(null, false);

    /// <summary>True when multisampling was left off because the GL renderer is a software rasteriser.</summary>
    public static bool AutoMsaaOff { get; private set; }

    public static bool Open(HostOptions options, TextWriter stderr)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // a software rasteriser shades every sample: without MSAA it keeps a 3,000-cube bag above 60 fps
        AutoMsaaOff = !options.NoMsaa && !options.ForceMsaa && SoftwareGlExpected();
        bool msaa = !options.NoMsaa && !AutoMsaaOff;
        Pacing = new FramePacing(options.FpsCap, options.LowEnd || PlayerPrefs.GetInt(FramePacing.LowEndKey, 0) == 1);
        var flags = ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (Pacing.Vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Purselle");
        WindowPreflight.Release(); // the window's own connection keeps the X server from resetting now
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("purselle: the window could not be opened (no usable display or OpenGL 3.3); run with --headless, or under a virtual display: xvfb-run -a purselle ...");
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        SetIcon(stderr);
        if (options.Fullscreen)
        {
            StartWindowed = Placement();
            ToggleFullscreen();
        }
        else if (!options.SizeGiven && WindowPlacement.TryLoad(out var saved, out bool wasFullscreen))
        {
            var r = WindowPlacement.Restore(saved, Monitors(), 90, 160);
            Raylib.SetWindowSize(r.Width, r.Height);
            Raylib.SetWindowPosition(r.X, r.Y);
            // the windowed place is kept as restored, not as the full screen it opens in
            StartWindowed = r;
            if (wasFullscreen) ToggleFullscreen();
        }
        else
        {
            FitToMonitor(options);
            StartWindowed = Placement();
        }
        return true;
    }

    /// <summary>The window's place before any full screen at start: what is saved if the run never leaves full screen.</summary>
    public static DesktopRect StartWindowed { get; private set; }

    /// <summary>Full screen as borderless, on the window's monitor: no video mode change, and the window comes back where it was.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public static DesktopRect Placement()
    {
        var p = Raylib.GetWindowPosition();
        return new DesktopRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static System.Collections.Generic.List<DesktopRect> Monitors()
    {
        var list = new System.Collections.Generic.List<DesktopRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new DesktopRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>The title bar and task switcher show the packaged icon; a missing file only costs the icon.</summary>
    private static void SetIcon(TextWriter stderr)
    {
        string file = Path.Combine(Resources.ContentRoot, "icons", "purselle-64.png");
        if (!File.Exists(file))
        {
            stderr.WriteLine($"purselle: warning: window icon {file} not found");
            return;
        }
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0) { stderr.WriteLine($"purselle: warning: window icon {file} could not be read"); return; }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Whether OpenGL will be Mesa's software rasteriser: asked for by LIBGL_ALWAYS_SOFTWARE, or a Linux
    /// machine without any GPU device node (DRI render nodes, NVIDIA, WSL's GPU), as under Xvfb in CI.
    /// </summary>
    internal static bool SoftwareGlExpected()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (File.Exists("/dev/nvidia0") || File.Exists("/dev/dxg")) return false;
        return !(Directory.Exists("/dev/dri") && Directory.GetFiles("/dev/dri", "renderD*").Length > 0);
    }

    /// <summary>A window taller or wider than the screen is scaled down (same shape) to nine tenths of it.</summary>
    private static void FitToMonitor(HostOptions options)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float k = Math.Min(1f, Math.Min(0.9f * mw / options.Width, 0.9f * mh / options.Height));
        if (k >= 1f) return;
        Raylib.SetWindowSize(Math.Max(90, (int)(options.Width * k)), Math.Max(160, (int)(options.Height * k)));
    }
}

/// <summary>Writes the view to PNG by drawing the frame once more into a render texture and reading that back.</summary>
internal static class Screenshot
{
    public static bool Write(SceneRenderer renderer, FrameScene scene, ViewLayout view, int width, int height, string file, TextWriter stderr)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"purselle: cannot write screenshot {file}: {ex.Message}");
            return false;
        }
        var rt = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(SceneRenderer.ToRaylib(scene.Clear == ClearKind.Sky ? scene.SkyBottom : scene.SolidColor, 1f / Math.Max(scene.SolidColor.a, 1e-3f)));
            if (scene.Clear == ClearKind.Sky && (view.Width < width || view.Height < height)) SceneRenderer.DrawSky(scene, 0, 0, width, height);
            renderer.Draw(scene, view.X, view.Y, view.Width, view.Height, width, height);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref image);
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) stderr.WriteLine($"purselle: cannot write screenshot {file}");
            return ok;
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }
}
