using System.Numerics;

namespace Zendrik.Engine;

/// <summary>The drawable surface in pixels; the host keeps it current, headless runs use the default portrait size.</summary>
public static class Screen
{
    /// <summary>The portrait window a run opens with unless told otherwise, in pixels.</summary>
    public const int DefaultWidth = 720, DefaultHeight = 1280;

    public static int width { get => S.width; set => S.width = value; }
    public static int height { get => S.height; set => S.height = value; }
    public static float dpi { get => S.dpi; set => S.dpi = value; }

    /// <summary>Whether the window fills the monitor; the host follows changes the game makes.</summary>
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }

    /// <summary>The area free of notches and rounded corners, in pixels from the bottom left.</summary>
    public static Rect safeArea { get => S.safeArea; set => S.safeArea = value; }

    public static void SetSize(int w, int h)
    {
        width = w;
        height = h;
        safeArea = new Rect(0, 0, w, h);
    }

    public static Vector2 size => new(width, height);

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public int width = DefaultWidth;
        public int height = DefaultHeight;
        public float dpi = 96f;
        public bool fullScreen;
        public Rect safeArea = new(0, 0, DefaultWidth, DefaultHeight);
    }
}
