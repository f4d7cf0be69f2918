/*
 * Checks TextLayout's two text helpers: StripMarkup on strings with and without recognised tags,
 * and Wrap with a measuring function passed in by the test, so the expected lines depend on no
 * real font.
 */
using Purselle.Rendering;
using Xunit;

namespace Purselle.Tests;

[Collection(Zendrik.Testing.Display.Name)]
public class TextLayoutTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Level</b> 5", "Level 5")]
    [InlineData("<color=#FF0000>red</color> and <size=40>big</size>", "red and big")]
    [InlineData("a < b and c > d", "a < b and c > d")]   // not a tag: kept
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    public void Markup_tags_are_stripped_and_other_angle_brackets_kept(string text, string expected)
    {
        Assert.Equal(expected, TextLayout.StripMarkup(text));
    }

    [Fact]
    public void Words_wrap_at_the_width_and_explicit_line_breaks_stay()
    {
        // one unit per character
        var lines = TextLayout.Wrap("one two three\nfour", s => s.Length, 8, wrap: true);
        // "one two" takes 7 of the 8 units; adding " three" would make 13, so the line breaks
        // there and the space at the break is dropped.
        Assert.Equal(["one two", "three", "four"], lines);
        Assert.Equal(["one two three", "four"], TextLayout.Wrap("one two three\nfour", s => s.Length, 8, wrap: false));
        Assert.Equal(["unbreakable"], TextLayout.Wrap("unbreakable", s => s.Length, 4, wrap: true)); // a long word keeps its line
    }
}
