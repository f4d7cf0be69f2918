/*
 * Checks that a panel with SafeArea turns the screen's safe area into anchors, as fractions of the
 * screen size. Each test sets the screen first and then builds the panel, whose first fit is there
 * without a frame being run. Later changes are picked up as frames pass, so those tests run
 * UiScene.Frames before looking.
 */
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class SafeAreaTests
{
    private static RectTransform Panel()
    {
        var canvas = new GameObject("Canvas", null, ui: true);
        var go = new GameObject("Panel", canvas.transform, ui: true);
        go.AddComponent<SafeArea>();
        return go.rectTransform;
    }

    /// <summary>
    /// For the second row, 64 / 1280 = 0.05 is the lower anchor and (64 + 1152) / 1280 = 0.95 the
    /// upper one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 720, 1280, 0, 0, 1, 1)]
    [InlineData(0, 64, 720, 1152, 0, 0.05, 1, 0.95)] // notch and home bar
    [InlineData(36, 0, 648, 1280, 0.05, 0, 0.95, 1)] // rounded corners in landscape-like insets
    public void The_panel_takes_the_safe_area_as_screen_fractions(float x, float y, float w, float h,
        double minX, double minY, double maxX, double maxY)
    {
        using var world = new GameWorld();
        Screen.SetSize(720, 1280);
        Screen.safeArea = new Rect(x, y, w, h);
        var panel = Panel();
        Assert.Equal((float)minX, panel.anchorMin.X, 0.0001f);
        Assert.Equal((float)minY, panel.anchorMin.Y, 0.0001f);
        Assert.Equal((float)maxX, panel.anchorMax.X, 0.0001f);
        Assert.Equal((float)maxY, panel.anchorMax.Y, 0.0001f);
        var last = panel.GetComponent<SafeArea>()!.LastSafeArea;
        Assert.Equal((x, y, w, h), (last.x, last.y, last.width, last.height));
    }

    [Fact]
    public void An_unchanged_safe_area_is_applied_once_and_a_changed_one_in_the_next_frame()
    {
        using var world = new GameWorld();
        Screen.SetSize(720, 1280);
        var panel = Panel();
        Assert.Equal(Vector2.One, panel.anchorMax);

        // someone else moves the anchors; with the same safe area nothing refits them
        panel.anchorMin = new Vector2(0.3f, 0.3f);
        // The foreign anchors serve as a marker: any refit during these frames would overwrite
        // 0.3.
        UiScene.Frames(5);
        Assert.Equal(new Vector2(0.3f, 0.3f), panel.anchorMin);

        // a rotation: the next frame fits the new area
        Screen.SetSize(1280, 720);
        // Set after SetSize, which brings a full-screen safe area with it. The new anchors are 64
        // / 1280 = 0.05 and 1216 / 1280 = 0.95.
        Screen.safeArea = new Rect(64, 0, 1152, 720);
        UiScene.Frames(1);
        Assert.Equal(0.05f, panel.anchorMin.X, 0.0001f);
        Assert.Equal(0f, panel.anchorMin.Y, 0.0001f);
        Assert.Equal(0.95f, panel.anchorMax.X, 0.0001f);
        Assert.Equal(1f, panel.anchorMax.Y, 0.0001f);
    }

    [Fact]
    public void A_screen_without_size_keeps_the_last_fit_and_refits_when_it_has_one_again()
    {
        using var world = new GameWorld();
        Screen.SetSize(720, 1280);
        Screen.safeArea = new Rect(0, 64, 720, 1152);
        var panel = Panel();

        // Fractions of a zero size would be NaN or infinite, so the earlier fit with its 0.05 must
        // survive these frames.
        Screen.SetSize(0, 0);
        UiScene.Frames(2);
        Assert.Equal(0.05f, panel.anchorMin.Y, 0.0001f);
        Assert.False(float.IsNaN(panel.anchorMax.X));

        Screen.SetSize(720, 1280); // full-screen safe area
        UiScene.Frames(1);
        Assert.Equal(Vector2.Zero, panel.anchorMin);
        Assert.Equal(Vector2.One, panel.anchorMax);
    }
}
