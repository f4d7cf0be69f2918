/*
 * Draws UI text through raylib, reusing earlier layout work where it can. Draw looks up a layout
 * by text, font, box size and style; on a miss Place strips the markup, wraps the text and, for
 * best fit, retries at smaller sizes, then stores offsets relative to the box. The cache is static
 * and shared by all callers, so a placed layout must not be changed once stored.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Purselle.Rendering;

/// <summary>Places a UI text in its rectangle: markup stripped, words wrapped, shrunk to fit when asked, aligned.</summary>
internal static class TextLayout
{
    /// <summary>Removes simple markup tags (b, i, color, size) and keeps their text.</summary>
    public static string StripMarkup(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                // A '<' with no closing '>' or with an unknown name inside stays as text:
                // "<b>Hi</b> <3" becomes "Hi <3".
                int close = text.IndexOf('>', i + 1);
                if (close > i && IsTag(text.AsSpan(i + 1, close - i - 1))) { i = close; continue; }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static bool IsTag(ReadOnlySpan<char> inner)
    {
        // Dropping the slash lets one test cover "color=red" and "/color"; "br" matches neither
        // "b" nor "b=" and is kept.
        if (inner.StartsWith("/")) inner = inner[1..];
        foreach (var t in new[] { "b", "i", "color", "size" })
            if (inner.Equals(t, StringComparison.OrdinalIgnoreCase) || inner.StartsWith(t + "=", StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    public static List<string> Wrap(string text, Func<string, float> width, float maxWidth, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            // An empty paragraph passes here too, so blank lines survive and the result has at
            // least one line.
            if (!wrap || width(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // The first word on a line is taken whatever its width, so a word wider than the
                // box stands alone, unsplit.
                if (line.Length > 0 && width(candidate) > maxWidth)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>Where each line of a text goes in its box, worked out once for a text, font and box and then reused.</summary>
    private sealed class Placed
    {
        /// <summary>
        /// Shares its index with X and Y; all three have the same length.
        /// </summary>
        public string[] Lines = [];
        public float Size;
        /// <summary>Each line's top-left corner relative to the box, before rounding to whole pixels.</summary>
        public float[] X = [], Y = [];
    }

    /// <summary>
    /// Must hold every input Place reads, or a changed element would draw a stale layout. Position
    /// and colour are left out, so moving or fading text still hits the cache.
    /// </summary>
    private readonly record struct LayoutKey(string Text, uint FontTexture, int FontBase, float FontSize, float Width, float Height,
        bool Wrap, bool BestFit, float LineSpacing, TextAlign Align, TextVAlign VAlign);

    private static readonly Dictionary<LayoutKey, Placed> Cache = new();

    /// <summary>Layouts kept at most; past this the cache starts over (a text that changes every frame must not grow it forever).</summary>
    public const int MaxCached = 512;

    /// <summary>Layouts worked out since the start (a steady frame adds none).</summary>
    public static long Layouts { get; private set; }

    /// <summary>
    /// The box comes from rect, not from u.Rect, whose origin is bottom left; offsets here grow
    /// downwards.
    /// </summary>
    public static void Draw(in UiDraw u, Font font, Rectangle rect, RColor color)
    {
        var key = new LayoutKey(u.Text ?? "", font.Texture.Id, font.BaseSize, u.FontSize, rect.Width, rect.Height, u.Wrap, u.BestFit, u.LineSpacing, u.Align, u.VAlign);
        if (!Cache.TryGetValue(key, out var placed))
        {
            if (Cache.Count >= MaxCached) Cache.Clear();
            Cache[key] = placed = Place(u, font, rect.Width, rect.Height);
            Layouts++;
        }
        for (int i = 0; i < placed.Lines.Length; i++)
            Raylib.DrawTextEx(font, placed.Lines[i], new Vector2(MathF.Round(rect.X + placed.X[i]), MathF.Round(rect.Y + placed.Y[i])), placed.Size, 0, color);
    }

    private static Placed Place(in UiDraw u, Font font, float width, float boxHeight)
    {
        string text = u.Text == null ? "" : StripMarkup(u.Text);
        float size = Math.Max(1f, u.FontSize);
        float spacing = u.LineSpacing > 0 ? u.LineSpacing : 1f;
        List<string> lines;
        while (true)
        {
            float s = size;
            // Wrapped again at each size, since smaller text fits more words on a line.
            lines = Wrap(text, t => Raylib.MeasureTextEx(font, t, s, 0).X, width, u.Wrap);
            float height = lines.Count * size * 1.15f * spacing;
            bool fits = height <= boxHeight + 0.5f;
            // Catches what wrapping cannot narrow, such as one long word.
            foreach (var l in lines) fits &= Raylib.MeasureTextEx(font, l, s, 0).X <= width + 0.5f;
            // Without BestFit the first pass stands, even if it overflows. Sizes at or below 8 are
            // never shrunk.
            if (fits || size <= 8 || !u.BestFit) break;
            // Steps run 20, 18, 16.2 and so on, ending at exactly 8.
            size = MathF.Max(8, size * 0.9f);
        }
        float lineHeight = size * 1.15f * spacing;
        float block = lineHeight * lines.Count;
        // A block taller than the box gives a negative top: it spills upwards for Bottom, and both
        // ways for Middle.
        float top = u.VAlign switch
        {
            TextVAlign.Top => 0,
            TextVAlign.Bottom => boxHeight - block,
            _ => (boxHeight - block) / 2,
        };
        var placed = new Placed { Lines = lines.ToArray(), Size = size, X = new float[lines.Count], Y = new float[lines.Count] };
        for (int i = 0; i < lines.Count; i++)
        {
            var m = Raylib.MeasureTextEx(font, lines[i], size, 0);
            placed.X[i] = u.Align switch
            {
                TextAlign.Center => (width - m.X) / 2,
                TextAlign.Right => width - m.X,
                _ => 0,
            };
            // Centres the glyph height in its line: size 20 at spacing 1 has a line height of 23,
            // so 1.5 is added.
            placed.Y[i] = top + i * lineHeight + (lineHeight - size) / 2;
        }
        return placed;
    }
}
