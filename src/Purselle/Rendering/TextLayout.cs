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
                int close = text.IndexOf('>', i + 1);
                if (close > i && IsTag(text.AsSpan(i + 1, close - i - 1))) { i = close; continue; }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static bool IsTag(ReadOnlySpan<char> inner)
    {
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
            if (!wrap || width(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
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

    public static void Draw(in UiDraw u, Font font, Rectangle rect, RColor color)
    {
        string text = u.Text == null ? "" : StripMarkup(u.Text);
        float size = Math.Max(1f, u.FontSize);
        float spacing = u.LineSpacing > 0 ? u.LineSpacing : 1f;
        List<string> lines;
        while (true)
        {
            float s = size;
            lines = Wrap(text, t => Raylib.MeasureTextEx(font, t, s, 0).X, rect.Width, u.Wrap);
            float height = lines.Count * size * 1.15f * spacing;
            bool fits = height <= rect.Height + 0.5f;
            foreach (var l in lines) fits &= Raylib.MeasureTextEx(font, l, s, 0).X <= rect.Width + 0.5f;
            if (fits || size <= 8 || !u.BestFit) break;
            size = MathF.Max(8, size * 0.9f);
        }
        float lineHeight = size * 1.15f * spacing;
        float block = lineHeight * lines.Count;
        float top = u.VAlign switch
        {
            TextVAlign.Top => rect.Y,
            TextVAlign.Bottom => rect.Y + rect.Height - block,
            _ => rect.Y + (rect.Height - block) / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var m = Raylib.MeasureTextEx(font, lines[i], size, 0);
            float px = u.Align switch
            {
                TextAlign.Center => rect.X + (rect.Width - m.X) / 2,
                TextAlign.Right => rect.X + rect.Width - m.X,
                _ => rect.X,
            };
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(px), MathF.Round(top + i * lineHeight + (lineHeight - size) / 2)), size, 0, color);
        }
    }
}
