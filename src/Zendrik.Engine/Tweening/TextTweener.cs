/*
 * Writes a mix of new and old text, or new text and random characters, as progress grows. The
 * constructor picks the scramble characters and counts the visible characters of the end text;
 * Startup captures the old text, and Apply turns progress into a number of revealed characters and
 * builds the string in a reused buffer. Tags count only when rich text is on.
 */
using System;
using System.Text;

namespace Zendrik.Engine.Tweening;

/// <summary>Reveals a text character by character; rich-text tags are kept whole and not counted.</summary>
internal sealed class TextTweener : Tweener
{
    internal const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    internal const string Lower = "abcdefghijklmnopqrstuvwxyz";
    internal const string Digits = "0123456789";
    internal const string Letters = Upper + Lower + Digits;

    private readonly Func<string> _getter;
    private readonly Action<string> _setter;
    private readonly string _end;
    private readonly bool _richText;
    private readonly ScrambleMode _scramble;
    private readonly string _scrambleChars;
    private readonly StringBuilder _sb = new();
    private string _start = "";
    private int _visible;
    /// <summary>
    /// Starts at -1, which no count equals, so the first Apply writes even when nothing is revealed
    /// yet.
    /// </summary>
    private int _lastRevealed = -1;

    internal TextTweener(Func<string> getter, Action<string> setter, string endValue, float duration, bool richText,
        ScrambleMode scramble, string? scrambleChars) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue ?? "";
        _richText = richText;
        _scramble = scramble;
        _scrambleChars = scramble switch
        {
            ScrambleMode.None => "",
            ScrambleMode.All => Letters,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(scrambleChars)
                ? throw new ArgumentException("A custom scramble needs the characters to scramble with.", nameof(scrambleChars))
                : scrambleChars,
            _ => throw new ArgumentOutOfRangeException(nameof(scramble), scramble, "Unknown scramble mode."),
        };
        ease = Ease.Linear;
        _visible = CountVisible(_end);
    }

    internal override void Startup()
    {
        _start = _getter() ?? "";
        _lastRevealed = -1;
    }

    internal override void Apply(float e, int increment)
    {
        // Rounds to the nearest character, with halves going to the even number: 10 characters at
        // 0.25 give 2.5, so 2.
        int revealed = (int)MathF.Round(Math.Clamp(e, 0f, 1f) * _visible);
        // Writes the end text unchanged, which also covers an empty one, where 0 >= 0 holds at
        // once.
        if (revealed >= _visible) { _lastRevealed = _visible; _setter(_end); return; }
        // An unchanged count needs no new string, except when scrambling, where the filler is
        // drawn again on every call.
        if (revealed == _lastRevealed && _scramble == ScrambleMode.None) return;
        _lastRevealed = revealed;

        _sb.Clear();
        int i = 0, shown = 0;
        // the revealed part of the new text, with its tags
        while (i < _end.Length && shown < revealed)
        {
            int tagEnd = TagEnd(i);
            if (tagEnd > i) { _sb.Append(_end, i, tagEnd - i); i = tagEnd; continue; }
            _sb.Append(_end[i]);
            shown++;
            i++;
        }
        if (_scramble == ScrambleMode.None)
        {
            // The old text is cut by plain index, its tags counted as characters: "Hello" to "Bye"
            // with 2 revealed gives "Byllo".
            if (_start.Length > revealed) _sb.Append(_start, revealed, _start.Length - revealed);
        }
        else
        {
            // One filler for each hidden character keeps the visible length constant.
            for (int k = revealed; k < _visible; k++) _sb.Append(_scrambleChars[Rng.Range(0, _scrambleChars.Length)]);
        }
        // remaining tags (closing ones) so the markup stays balanced
        while (i < _end.Length)
        {
            // "<b>Hi</b>" over an empty text with 1 revealed gives "<b>H</b>".
            int tagEnd = TagEnd(i);
            if (tagEnd > i) { _sb.Append(_end, i, tagEnd - i); i = tagEnd; }
            else i++;
        }
        _setter(_sb.ToString());
    }

    private int TagEnd(int i) => _richText ? TagEndIn(_end, i) : i;

    /// <summary>
    /// Returns the index after the closing bracket, or i itself when no tag starts there; a '&lt;'
    /// that is not closed counts as an ordinary character.
    /// </summary>
    private static int TagEndIn(string s, int i)
    {
        if (s[i] != '<') return i;
        int close = s.IndexOf('>', i + 1);
        return close < 0 ? i : close + 1;
    }

    /// <summary>
    /// Must follow the same tag rule as Apply, or the revealed count would not match the characters
    /// copied.
    /// </summary>
    private int CountVisible(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length;)
        {
            int tagEnd = _richText ? TagEndIn(s, i) : i;
            if (tagEnd > i) { i = tagEnd; continue; }
            n++;
            i++;
        }
        return n;
    }
}
