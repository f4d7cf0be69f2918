/*
 * Redraws the already collected scene at window size, margins included, into an offscreen texture,
 * then exports it as PNG. Both a bad path and a failed export give one line on stderr and false,
 * so callers need only the result.
 */
using System;
using System.IO;
using Purselle.Rendering;
using Raylib_cs;

namespace Purselle.Host;

/// <summary>Writes the view to PNG by drawing the frame once more into a render texture and reading that back.</summary>
internal static class Screenshot
{
    public static bool Write(SceneRenderer renderer, FrameScene scene, ViewLayout view, int width, int height, string file, TextWriter stderr)
    {
        string full;
        try
        {
            // Path and folder are settled first, so a bad path returns before any texture is
            // allocated.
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
            // The 1e-3 floor keeps the division finite: an alpha of 0 gives 1000.
            Raylib.ClearBackground(SceneRenderer.ToRaylib(scene.Clear == ClearKind.Sky ? scene.SkyBottom : scene.SolidColor, 1f / Math.Max(scene.SolidColor.a, 1e-3f)));
            if (scene.Clear == ClearKind.Sky && (view.Width < width || view.Height < height)) SceneRenderer.DrawSky(scene, 0, 0, width, height);
            renderer.Draw(scene, view.X, view.Y, view.Width, view.Height, width, height);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(rt.Texture);
            // OpenGL render textures read back bottom row first; without the flip the picture
            // would be upside down.
            Raylib.ImageFlipVertical(ref image);
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) stderr.WriteLine($"purselle: cannot write screenshot {file}");
            return ok;
        }
        finally
        {
            // Frees the texture even when drawing throws.
            Raylib.UnloadRenderTexture(rt);
        }
    }
}
