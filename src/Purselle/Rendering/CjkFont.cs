using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Xml;
using Zendrik;
using Zendrik.Engine;
using Tasks = System.Threading.Tasks;

namespace Purselle.Rendering;

/// <summary>
/// A system font for the Chinese, Japanese or Korean texts, found through fontconfig. Every one of the four
/// languages whose font is found can be drawn, whatever the system language; a language without one shows
/// the English texts (the game's fallback for a language it cannot draw).
/// </summary>
internal sealed record CjkFont(string GameFontName, string Column, string RegularFile, int RegularIndex, string BoldFile, int BoldIndex)
{
    /// <summary>The languages drawn with a font of their own, in the order they are looked up.</summary>
    public static readonly SystemLanguage[] Languages =
        [SystemLanguage.Japanese, SystemLanguage.Korean, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional];

    private static Dictionary<string, CjkFont> _found = new();
    private static readonly object Gate = new();

    /// <summary>How long the last <see cref="Declare"/> took.</summary>
    public static double LookUpMilliseconds { get; private set; }

    /// <summary>The font for this run's system language, if it is one of the four and a font was found.</summary>
    public static CjkFont? Current { get; private set; }

    /// <summary>Every font found by <see cref="Declare"/> and not given up since, by the game's font name.</summary>
    public static IReadOnlyCollection<CjkFont> Found { get { lock (Gate) return [.. _found.Values]; } }

    /// <summary>The font found for a game font name, or null.</summary>
    public static CjkFont? ForGameFont(string? name)
    {
        if (name == null) return null;
        lock (Gate) return _found.TryGetValue(name, out var f) ? f : null;
    }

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
    /// Looks for a font for each of the four languages and tells the game which fonts it can draw: the Latin
    /// one, and each language's own that was found. The player may pick any of them in the settings, so the
    /// system language only decides which one is loaded at start.
    /// </summary>
    public static void Declare(SystemLanguage system, Func<string, string?>? fcMatch = null)
    {
        fcMatch ??= FcMatch;
        var clock = Stopwatch.StartNew();
        // eight fc-match runs: side by side, so start-up waits for about one
        var asked = new Tasks.Task<CjkFont?>[Languages.Length];
        for (int i = 0; i < Languages.Length; i++)
        {
            var want = ForLanguage(Languages[i])!.Value;
            asked[i] = Tasks.Task.Run(() => Look(want, fcMatch));
        }
        var found = new Dictionary<string, CjkFont>();
        for (int i = 0; i < asked.Length; i++)
        {
            CjkFont? f;
            try { f = asked[i].GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is InvalidOperationException or IOException) { f = null; }
            if (f != null) found[f.GameFontName] = f;
        }
        lock (Gate) _found = found;
        Current = ForLanguage(system) is { } sys && found.TryGetValue(sys.gameFont, out var mine) ? mine : null;
        LanguageManager.FontAvailable = Drawable;
        LookUpMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    private static CjkFont? Look((string tag, string gameFont, string column) want, Func<string, string?> fcMatch)
    {
        if (Parse(fcMatch($":lang={want.tag}"), want.tag) is not { } regular) return null;
        var bold = Parse(fcMatch($":lang={want.tag}:weight=bold"), want.tag) ?? regular;
        return new CjkFont(want.gameFont, want.column, regular.file, regular.index, bold.file, bold.index);
    }

    /// <summary>Whether the game may use a font name: the Latin font, or a language font found and not given up.</summary>
    public static bool Drawable(string name)
    {
        if (name == ServicesBuilder.LatinFont) return true;
        lock (Gate) return _found.ContainsKey(name);
    }

    /// <summary>
    /// A found font that could not be loaded after all: its language goes back to the English texts. True
    /// when it had counted as drawable until now.
    /// </summary>
    public static bool GiveUp(string gameFont)
    {
        bool had;
        lock (Gate) had = _found.Remove(gameFont);
        if (Current?.GameFontName == gameFont) Current = null;
        return had;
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
