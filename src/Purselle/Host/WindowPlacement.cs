using System;
using System.Collections.Generic;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>A window or monitor rectangle in desktop pixels.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public long Overlap(DesktopRect o)
    {
        long w = Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X);
        long h = Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// The window's place between runs: size, position and fullscreen kept in the preferences, and put back
/// on a screen that still exists.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "Window.X", YKey = "Window.Y", WidthKey = "Window.Width", HeightKey = "Window.Height", FullscreenKey = "Window.Fullscreen";

    public static bool TryLoad(out DesktopRect rect, out bool fullscreen)
    {
        rect = default;
        fullscreen = PlayerPrefs.GetInt(FullscreenKey, 0) == 1;
        if (!PlayerPrefs.HasKey(WidthKey) || !PlayerPrefs.HasKey(HeightKey)) return false;
        rect = new DesktopRect(PlayerPrefs.GetInt(XKey, 0), PlayerPrefs.GetInt(YKey, 0), PlayerPrefs.GetInt(WidthKey, 0), PlayerPrefs.GetInt(HeightKey, 0));
        return rect.Width > 0 && rect.Height > 0;
    }

    public static void Save(DesktopRect windowed, bool fullscreen)
    {
        PlayerPrefs.SetInt(XKey, windowed.X);
        PlayerPrefs.SetInt(YKey, windowed.Y);
        PlayerPrefs.SetInt(WidthKey, windowed.Width);
        PlayerPrefs.SetInt(HeightKey, windowed.Height);
        PlayerPrefs.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }

    /// <summary>
    /// Where a saved window goes now: on the monitor it overlaps most (the first monitor, centred, when it
    /// overlaps none, as after unplugging a screen), no larger than that monitor and no smaller than the
    /// minimum, moved just far enough to lie wholly on it.
    /// </summary>
    public static DesktopRect Restore(DesktopRect saved, IReadOnlyList<DesktopRect> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return saved with { Width = Math.Max(minWidth, saved.Width), Height = Math.Max(minHeight, saved.Height) };
        int best = -1;
        long most = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long o = saved.Overlap(monitors[i]);
            if (o > most) { most = o; best = i; }
        }
        var m = monitors[best < 0 ? 0 : best];
        int w = Math.Clamp(saved.Width, Math.Min(minWidth, m.Width), m.Width);
        int h = Math.Clamp(saved.Height, Math.Min(minHeight, m.Height), m.Height);
        int x, y;
        if (best < 0)
        {
            x = m.X + (m.Width - w) / 2;
            y = m.Y + (m.Height - h) / 2;
        }
        else
        {
            x = Math.Clamp(saved.X, m.X, m.X + m.Width - w);
            y = Math.Clamp(saved.Y, m.Y, m.Y + m.Height - h);
        }
        return new DesktopRect(x, y, w, h);
    }
}
