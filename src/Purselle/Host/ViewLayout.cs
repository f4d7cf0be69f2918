using System;
using System.Numerics;

namespace Purselle.Host;

/// <summary>The letterboxed view inside the window: the game's aspect kept, centred, sky in the margins.</summary>
public readonly record struct ViewLayout(int X, int Y, int Width, int Height)
{
    public static ViewLayout Fit(int windowWidth, int windowHeight, int aspectWidth, int aspectHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        double aspect = aspectWidth / (double)aspectHeight;
        int w, h;
        if (windowWidth / (double)windowHeight > aspect)
        {
            h = windowHeight;
            w = Math.Max(1, (int)Math.Round(h * aspect));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)Math.Round(w / aspect));
        }
        return new ViewLayout((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) to the engine's screen pixels (bottom-left origin of the view).</summary>
    public Vector2 ToEngine(Vector2 windowPoint) => new(windowPoint.X - X, Height - (windowPoint.Y - Y));
}
