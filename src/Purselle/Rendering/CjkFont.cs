using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Xml;
using Zendrik;
using Zendrik.Engine;

namespace Purselle.Rendering;

/// <summary>
/// A system font for the Chinese, Japanese or Korean texts, found through fontconfig for the system
/// language. Without one, those systems see the English texts (the game's fallback for a language it
/// cannot draw).
/// </summary>
internal sealed record CjkFont(string GameFontName, string Column, string RegularFile, int RegularIndex, string BoldFile, int BoldIndex)
{
    /// <summary>The font found for this run's system language, once <see cref="Declare"/> has looked.</summary>
    public static CjkFont? Current { get; private set; }

    /// <summary>The fontconfig language tag, the game's font name and the translation table's column of each language.</summary>
    public static (string tag, string gameFont, string column)? ForLanguage(SystemLanguage l) => l switch
    {
        SystemLanguage.Japanese => ("ja", ServicesBuilder.JapaneseFont, "Japanese"),
        SystemLanguage.Korean => ("ko", ServicesBuilder.KoreanFont, "Korean"),
        SystemLanguage.ChineseSimplified => ("zh-cn", ServicesBuilder.ChineseSimplifiedFont, "ChineseSimplified"),
        SystemLanguage.ChineseTraditional => ("zh-tw", ServicesBuilder.ChineseTraditionalFont, "ChineseTraditional"),
        _ => null,
    };

    /// <summary>
    /// Looks for a font for the system language and tells the game which fonts it can draw: the Latin one,
    /// and the language's own when one was found.
    /// </summary>
    public static void Declare(SystemLanguage language, Func<string, string?>? fcMatch = null)
    {
        Current = null;
        if (ForLanguage(language) is { } want)
        {
            fcMatch ??= FcMatch;
            if (Parse(fcMatch($":lang={want.tag}"), want.tag) is { } regular)
            {
                var bold = Parse(fcMatch($":lang={want.tag}:weight=bold"), want.tag) ?? regular;
                Current = new CjkFont(want.gameFont, want.column, regular.file, regular.index, bold.file, bold.index);
            }
        }
        var found = Current;
        LanguageManager.FontAvailable = name => name == ServicesBuilder.LatinFont || (found != null && name == found.GameFontName);
    }

    /// <summary>The font fontconfig offers for a language tag ("ja"), if it covers the language.</summary>
    internal static (string file, int index)? Find(string tag) => Parse(FcMatch($":lang={tag}"), tag);

    /// <summary>
    /// One fc-match answer ("file|index|lang|lang..."): a readable font file that covers the language, else
    /// null (fc-match names its nearest font even when none covers the language).
    /// </summary>
    internal static (string file, int index)? Parse(string? answer, string tag)
    {
        if (string.IsNullOrWhiteSpace(answer)) return null;
        var parts = answer.Trim().Split('|');
        if (parts.Length < 3 || !int.TryParse(parts[1], out int index) || index < 0) return null;
        if (Array.IndexOf(parts, tag, 2) < 0) return null;
        var file = parts[0];
        if (!Path.IsPathFullyQualified(file) || !File.Exists(file)) return null;
        return (file, index);
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}|%{index}|%{lang}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var task = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? task.Result : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig here
        }
    }

    /// <summary>Every character of the language's column of the translation table (what the game may show in it).</summary>
    public static IEnumerable<int> TableCodepoints(string tableFile, string column)
    {
        var seen = new SortedSet<int>();
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(tableFile, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            foreach (XmlNode n in doc.GetElementsByTagName(column))
            {
                var text = n.InnerText;
                for (int i = 0; i < text.Length; i++)
                {
                    int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
                    if (cp >= 0x20) seen.Add(cp);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or XmlException)
        {
            // the game reports a broken table itself; the font then only has the Latin glyphs
        }
        return seen;
    }

    /// <summary>
    /// The font file's bytes, ready for raylib, which reads only a single font: from a collection (.ttc)
    /// the face at <paramref name="index"/> is copied out into a font file of its own (its table directory
    /// and the tables it lists). Anything else is returned as it is.
    /// </summary>
    public static byte[] FaceBytes(byte[] file, int index)
    {
        if (file.Length < 16 || file[0] != (byte)'t' || file[1] != (byte)'t' || file[2] != (byte)'c' || file[3] != (byte)'f') return file;
        uint count = ReadU32(file, 8);
        if (index < 0 || index >= count || 12 + 4L * (index + 1) > file.Length) return file;
        long face = ReadU32(file, 12 + 4 * index);
        if (face + 12 > file.Length) return file;
        int tables = file[face + 4] << 8 | file[face + 5];
        long dirEnd = face + 12 + 16L * tables;
        if (dirEnd > file.Length) return file;

        long size = 12 + 16L * tables;
        for (int t = 0; t < tables; t++)
        {
            long rec = face + 12 + 16L * t;
            long off = ReadU32(file, (int)rec + 8), len = ReadU32(file, (int)rec + 12);
            if (off + len > file.Length) return file;
            size += (len + 3) & ~3L;
        }
        if (size > int.MaxValue) return file;
        var font = new byte[size];
        Array.Copy(file, face, font, 0, 12 + 16L * tables);
        long at = 12 + 16L * tables;
        for (int t = 0; t < tables; t++)
        {
            long rec = face + 12 + 16L * t;
            long off = ReadU32(file, (int)rec + 8), len = ReadU32(file, (int)rec + 12);
            Array.Copy(file, off, font, at, len);
            WriteU32(font, 12 + 16 * t + 8, (uint)at);
            at += (len + 3) & ~3L;
        }
        return font;
    }

    private static void WriteU32(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint ReadU32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
}
