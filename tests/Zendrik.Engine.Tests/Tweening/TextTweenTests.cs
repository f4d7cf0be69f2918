/*
 * Tests Tweens.ToText, which turns one string into another over time, with and without scrambled
 * filler. TextTo binds the tween to the _text field, and the tests step the clock with World and
 * inspect the partly revealed string. Lengths and positions are checked at chosen fractions of the
 * duration, then the exact end text where the tween is run to its end.
 */
using System;
using Xunit;
using Zendrik.Engine.Tweening;

namespace Zendrik.Engine.Tests;

public class TextTweenTests
{
    /// <summary>
    /// The tween's getter reads the old text from here and its setter writes here, so a starting
    /// text must be set before the clock moves.
    /// </summary>
    private string _text = "";

    public TextTweenTests() => World.Reset();

    private Tweener TextTo(string end, float duration, bool rich, ScrambleMode mode) =>
        Tweens.ToText(() => _text, s => _text = s, end, duration, rich, mode);

    [Fact]
    public void Reveals_the_new_text_left_to_right_with_random_digits_for_the_rest()
    {
        _text = "9,999";
        TextTo("12,345", 0.5f, true, ScrambleMode.Numerals);
        // Half the time reveals at least three of the six characters, and the length is already
        // that of the new text, not the old five.
        World.Advance(0.25f);
        Assert.Equal(6, _text.Length);
        Assert.StartsWith("12,", _text);
        foreach (char c in _text[3..]) Assert.True(char.IsAsciiDigit(c), $"'{_text}' should end in digits");
        World.Advance(0.1f);
        Assert.StartsWith("12,3", _text);
        World.Advance(0.2f);
        Assert.Equal("12,345", _text);
    }

    /// <summary>
    /// With sixteen characters over 10 s none is revealed after two frames, so the whole string is
    /// filler, and two random draws of sixteen digits practically never match.
    /// </summary>
    [Fact]
    public void Scrambled_characters_change_from_frame_to_frame()
    {
        TextTo("0000000000000000", 10f, false, ScrambleMode.Numerals);
        World.Frame(1f / 60f);
        string first = _text;
        World.Frame(1f / 60f);
        Assert.NotEqual(first, _text);
    }

    [Fact]
    public void Rich_text_tags_are_kept_whole_and_not_counted()
    {
        TextTo("<b>ab</b>cd", 1f, true, ScrambleMode.Uppercase);
        // The reveal is evenly paced: half the time gives two of four. An out-quad pace would give
        // three, and the lowercase c would fail the check below.
        World.Advance(0.5f);
        // two of four visible characters revealed, the rest scrambled, tags balanced
        Assert.StartsWith("<b>ab", _text);
        Assert.EndsWith("</b>", _text);
        // Index 5 follows "<b>ab", so the filler stands before the closing tag, which is why the
        // text still ends in it.
        string scrambled = _text.Substring(5, 2);
        foreach (char c in scrambled) Assert.True(char.IsAsciiLetterUpper(c), $"'{_text}'");
        World.Advance(0.6f);
        Assert.Equal("<b>ab</b>cd", _text);
    }

    [Fact]
    public void Without_scramble_the_rest_of_the_old_text_shows()
    {
        _text = "abcdef";
        TextTo("123", 0.3f, false, ScrambleMode.None);
        // A third of the time reveals one of three characters; it replaces the first old one and
        // the other five stay until the end, when the length drops to three.
        World.Advance(0.1f);
        Assert.Equal("1bcdef", _text);
        World.Advance(0.25f);
        Assert.Equal("123", _text);
    }
}
