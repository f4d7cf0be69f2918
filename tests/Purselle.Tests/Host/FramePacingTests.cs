using Purselle.Host;
using Xunit;

namespace Purselle.Tests;

public class FramePacingTests
{
    [Theory]
    [InlineData(null, false, 30, 144, true, 0)]    // the desktop default: the display paces, the game's 30 fps target is not applied
    [InlineData(30, false, 30, 144, false, 30)]    // --fps-cap 30
    [InlineData(0, false, 30, 144, false, 0)]      // --fps-cap 0: as fast as it goes, no vsync
    [InlineData(null, true, 30, 144, false, 30)]   // low-end: the game's own target
    [InlineData(null, true, -1, 75, false, 75)]    // low-end while the game asks nothing: the display's rate
    [InlineData(90, true, 30, 144, false, 90)]     // an explicit cap wins over low-end
    public void The_window_follows_the_display_unless_a_cap_or_the_low_end_setting_says_otherwise(int? cap, bool lowEnd, int gameTarget, int refresh, bool vsync, int expected)
    {
        var p = new FramePacing(cap, lowEnd);
        Assert.Equal((vsync, expected), (p.Vsync, p.Cap(gameTarget, refresh)));
    }

    [Fact]
    public void Where_vsync_does_not_wait_for_the_display_its_refresh_rate_becomes_the_cap()
    {
        var paced = new FramePacing(null, false);
        for (int i = 0; i < 200; i++) paced.Observe(1f / 60f, 60);
        Assert.Equal(0, paced.Cap(30, 60));

        var unpaced = new FramePacing(null, false);
        for (int i = 0; i < 200; i++) unpaced.Observe(1f / 400f, 60);
        Assert.True(unpaced.VsyncIneffective);
        Assert.Equal(60, unpaced.Cap(30, 60));
        Assert.Equal(60, unpaced.Cap(30, 0)); // a monitor that reports no rate: 60
    }
}
