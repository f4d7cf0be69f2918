using Purselle.Rendering;
using Raylib_cs;

namespace Purselle.Host;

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
