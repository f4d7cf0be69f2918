/*
 * Feeds saved window rectangles and monitor lists to WindowPlacement.Restore and checks that each
 * window is moved or resized only as far as its screens and the minimum size require.
 */
using Purselle.Host;
using Xunit;

namespace Purselle.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// Arguments are x, y, width, height; Right starts where Left ends, so a window can straddle
    /// both.
    /// </summary>
    private static readonly DesktopRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Straddling: x 1700 to 2300 covers 220 px of Left and 380 of Right, so x becomes 1920.
    /// Unplugged: (1920-600)/2 = 660, (1080-800)/2 = 140.
    /// </summary>
    public static TheoryData<string, DesktopRect, DesktopRect[], DesktopRect> Cases => new()
    {
        { "on the screen: kept as it was", new(100, 50, 720, 900), [Left], new(100, 50, 720, 900) },
        { "partly past the right edge: moved in", new(1500, 100, 720, 900), [Left], new(1200, 100, 720, 900) },
        { "above the top: moved down", new(100, -200, 720, 900), [Left], new(100, 0, 720, 900) },
        { "on the second screen: stays there", new(2000, 100, 600, 800), [Left, Right], new(2000, 100, 600, 800) },
        { "straddling two screens: on the one it covers most", new(1700, 100, 600, 800), [Left, Right], new(1920, 100, 600, 800) },
        { "its screen unplugged: centred on the first", new(2000, 100, 600, 800), [Left], new(660, 140, 600, 800) },
        { "taller than the screen: as tall as it", new(0, 0, 720, 1440), [Left], new(0, 0, 720, 1080) },
        { "below the minimum: the minimum", new(10, 10, 20, 30), [Left], new(10, 10, 90, 160) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_is_put_back_on_a_screen_that_exists(string why, DesktopRect saved, DesktopRect[] monitors, DesktopRect expected)
    {
        // 90 and 160 are the minimum width and height the last case expects; why names the failing
        // case.
        Assert.True(expected == WindowPlacement.Restore(saved, monitors, 90, 160), why);
    }
}
