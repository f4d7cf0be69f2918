using System.Numerics;

namespace Zendrik.Engine;

/// <summary>The drawable surface in pixels; the host keeps it current, headless runs use the default portrait size.</summary>
public static class Screen
{
    /// <summary>The portrait window a run opens with unless told otherwise, in pixels.</summary>
    public const int DefaultWidth = 720, DefaultHeight = 1280;

    public static int width { get; set; } = DefaultWidth;
    public static int height { get; set; } = DefaultHeight;
    public static float dpi { get; set; } = 96f;

    /// <summary>Whether the window fills the monitor; the host follows changes the game makes.</summary>
    public static bool fullScreen { get; set; }

    /// <summary>The area free of notches and rounded corners, in pixels from the bottom left.</summary>
    public static Rect safeArea { get; set; } = new(0, 0, DefaultWidth, DefaultHeight);

    public static void SetSize(int w, int h)
    {
        width = w;
        height = h;
        safeArea = new Rect(0, 0, w, h);
    }

    public static Vector2 size => new(width, height);
}
