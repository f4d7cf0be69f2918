using Purselle.Host;
using Purselle.Rendering;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>Which panels of a view reach over a letterboxed window's margins: the ones that cover the whole view.</summary>
public class LetterboxTests
{
    [Theory]
    [InlineData(UiKind.Panel, 0f, 0f, 720f, 1280f, 0.08f, 0f, true)]    // the level-complete darkening
    [InlineData(UiKind.Panel, -2f, -2f, 724f, 1284f, 1f, 0f, true)]     // the white of a scene change, a little larger
    [InlineData(UiKind.Panel, 0f, 0f, 720f, 1000f, 0.5f, 0f, false)]    // a panel short of the top
    [InlineData(UiKind.Panel, 0f, 0f, 720f, 1280f, 0f, 0f, false)]      // clear
    [InlineData(UiKind.Panel, 0f, 0f, 720f, 1280f, 1f, 40f, false)]     // a rounded card leaves its corners
    [InlineData(UiKind.Text, 0f, 0f, 720f, 1280f, 1f, 0f, false)]
    [InlineData(UiKind.Image, 0f, 0f, 720f, 1280f, 1f, 0f, false)]      // a picture is not stretched over the margins
    public void Only_plain_panels_over_the_whole_view_reach_the_margins(UiKind kind, float x, float y, float w, float h, float alpha, float radius, bool covers)
    {
        var draw = new UiDraw { Kind = kind, Rect = new Rect(x, y, w, h), Color = new Color(0.1f, 0.05f, 0.15f, alpha), CornerRadius = radius };
        Assert.Equal(covers, Letterbox.CoversView(draw, 720, 1280));
    }
}
