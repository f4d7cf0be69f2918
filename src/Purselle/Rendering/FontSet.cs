using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;

namespace Purselle.Rendering;

/// <summary>
/// The UI's TrueType fonts (regular and bold), loaded once at a large base size and scaled down with
/// mipmapped filtering. Taken from the system's DejaVu Sans; without it raylib's built-in font is used.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int BaseSize = 72;

    public static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
    ];

    public Font Regular;
    public Font Bold;
    public bool IsFallback { get; private set; }
    public string? RegularPath { get; private set; }

    /// <summary>
    /// The Chinese, Japanese and Korean faces, by the game's font name, each weight loaded when first drawn:
    /// at first only the glyphs a text asks for (the language list's own names), and the language's whole
    /// column of the translation table once a text needs more. Null: the face could not be loaded.
    /// </summary>
    private readonly Dictionary<(string name, bool bold), CjkFace?> _cjk = new();
    private Action<string> _warn = _ => { };

    private sealed class CjkFace
    {
        public Font Font;
        public HashSet<int> Glyphs = new();
        public bool Whole;
    }

    /// <summary>The faces loaded so far (name, weight, glyph count, whole table column or not).</summary>
    public IEnumerable<(string name, bool bold, int glyphs, bool whole)> CjkLoaded()
    {
        foreach (var (key, face) in _cjk)
            if (face != null) yield return (key.name, key.bold, face.Glyphs.Count, face.Whole);
    }

    /// <summary>Milliseconds spent loading CJK faces so far (file read, face copy, glyph rasterising, upload).</summary>
    public double CjkLoadMilliseconds { get; private set; }

    private static readonly HashSet<int> LatinSet = new(Codepoints());

    /// <summary>
    /// The font for a label's text: a CJK one when the label asks for it by name and the text has a
    /// character DejaVu lacks, else DejaVu (so Latin texts and symbols look the same in every language).
    /// </summary>
    public Font For(string? name, bool bold, string? text)
    {
        if (name != null && NeedsCjk(text) && CjkFont.ForGameFont(name) is { } cjk && Face(cjk, bold, text!) is { } face) return face.Font;
        return bold ? Bold : Regular;
    }

    private CjkFace? Face(CjkFont cjk, bool bold, string text)
    {
        if (_cjk.TryGetValue((cjk.GameFontName, bold), out var face) && (face == null || face.Whole || Covers(face.Glyphs, text))) return face;
        // a second miss, or a text beyond the language's own name: the whole column
        return Load(cjk, bold, whole: face != null || !OwnNameOnly(cjk, text), text);
    }

    private CjkFace? Load(CjkFont cjk, bool bold, bool whole, string text)
    {
        var key = (cjk.GameFontName, bold);
        _cjk.TryGetValue(key, out var old);
        var glyphs = new SortedSet<int>(old?.Glyphs ?? []);
        if (whole)
        {
            glyphs.UnionWith(Codepoints());
            glyphs.UnionWith(TableCodepoints(cjk));
        }
        glyphs.UnionWith(CodepointsOf(text));
        // raylib sizes the atlas from the glyph count and drops what does not fit: a face of three large
        // glyphs lost one, so a small face carries the ASCII letters as ballast
        for (int c = 0x20; c <= 0x7E; c++) glyphs.Add(c);
        var loaded = LoadCjkFace(cjk, bold, glyphs);
        if (old != null) Raylib.UnloadFont(old.Font);
        _cjk[key] = loaded;
        if (loaded == null)
        {
            GiveUp(cjk);
            return null;
        }
        loaded.Whole = whole;
        return loaded;
    }

    // the language list shows each language's name: a face of a few glyphs serves until the language is picked
    private static bool OwnNameOnly(CjkFont cjk, string text)
    {
        var name = OwnName(cjk);
        foreach (var cp in CodepointsOf(text))
            if (name.IndexOf(char.ConvertFromUtf32(cp), StringComparison.Ordinal) < 0) return false;
        return true;
    }

    private static string OwnName(CjkFont cjk)
    {
        if (Enum.TryParse<Zendrik.GameLanguage>(cjk.Column, out var l))
            foreach (var (language, name) in Zendrik.SettingsPopup.OwnNames)
                if (language == l) return name;
        return "";
    }

    // asked for every CJK label every frame: no allocation
    private static bool Covers(HashSet<int> glyphs, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
            if (cp >= 0x20 && !glyphs.Contains(cp)) return false;
        }
        return true;
    }

    private static IEnumerable<int> CodepointsOf(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
            if (cp >= 0x20) yield return cp;
        }
    }

    private static IEnumerable<int> TableCodepoints(CjkFont cjk)
    {
        string table;
        try { table = Zendrik.Engine.Resources.ContentFile(Zendrik.LanguageManager.ResourcePath + ".xml"); }
        catch (Zendrik.Engine.ResourceException) { table = ""; }
        var cps = new SortedSet<int>(CjkFont.TableCodepoints(table, cjk.Column));
        cps.UnionWith(CodepointsOf(OwnName(cjk)));
        return cps;
    }

    private CjkFace? LoadCjkFace(CjkFont cjk, bool bold, SortedSet<int> glyphs)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var list = new int[glyphs.Count];
        glyphs.CopyTo(list);
        var (file, index) = bold ? (cjk.BoldFile, cjk.BoldIndex) : (cjk.RegularFile, cjk.RegularIndex);
        var font = LoadFace(file, index, list);
        if (!Loaded(font) && bold && (file != cjk.RegularFile || index != cjk.RegularIndex))
            font = LoadFace(cjk.RegularFile, cjk.RegularIndex, list); // a bold face that fails: the regular one serves
        CjkLoadMilliseconds += clock.Elapsed.TotalMilliseconds;
        Host.Diagnostics.FontLine(FormattableString.Invariant($"{cjk.Column} {(bold ? "bold" : "regular")}: {list.Length} glyphs in {clock.Elapsed.TotalMilliseconds:0} ms"));
        if (!Loaded(font))
        {
            _warn($"purselle: warning: could not load {file}; the {cjk.Column} texts show in English");
            return null;
        }
        return new CjkFace { Font = font, Glyphs = new HashSet<int>(glyphs) };
    }

    // declared drawable, but it cannot be drawn after all: the texts go back to English and every screen follows
    private static void GiveUp(CjkFont cjk)
    {
        if (!CjkFont.GiveUp(cjk.GameFontName)) return;
        var m = Zendrik.LanguageManager.GetInstance();
        m?.ChangeLanguage(m.UserSelectedLanguage);
    }

    private static bool NeedsCjk(string? text)
    {
        if (text == null) return false;
        foreach (char c in text)
            if (!LatinSet.Contains(c) && c != '\n' && c != '\r' && c != '\t') return true;
        return false;
    }

    /// <summary>Latin-1, Latin Extended-A and -B, Greek, Cyrillic and the common punctuation of game texts.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x24F);
        Range(0x370, 0x3FF);
        Range(0x400, 0x4FF);
        Range(0x2010, 0x2027);
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2699, 0x2713, 0x00D7]);
        return list.ToArray();
    }

    public static string? FindRegular(IEnumerable<string>? candidates = null)
    {
        foreach (var c in candidates ?? RegularCandidates)
            if (File.Exists(c)) return c;
        return null;
    }

    public static FontSet Load(Action<string> warn)
    {
        var set = new FontSet { _warn = warn };
        var regular = FindRegular();
        if (regular == null)
        {
            warn("purselle: warning: DejaVu Sans not found (install fonts-dejavu-core); using raylib's built-in font");
            set.Regular = set.Bold = Raylib.GetFontDefault();
            set.IsFallback = true;
            return set;
        }
        var cps = Codepoints();
        set.RegularPath = regular;
        set.Regular = LoadOne(regular, cps);
        var boldPath = Path.Combine(Path.GetDirectoryName(regular)!, "DejaVuSans-Bold.ttf");
        set.Bold = File.Exists(boldPath) ? LoadOne(boldPath, cps) : set.Regular;
        if (set.Regular.Texture.Id == 0)
        {
            warn($"purselle: warning: could not load {regular}; using raylib's built-in font");
            set.Regular = set.Bold = Raylib.GetFontDefault();
            set.IsFallback = true;
        }
        // the language the game starts in (the player's pick, else the system's) is loaded now, so its first
        // screen does not wait for it
        var shown = CjkFont.ForGameFont(Zendrik.LanguageManager.GetInstance()?.GetDisplayFont());
        if ((shown ?? CjkFont.Current) is { } cjk)
        {
            set.Load(cjk, bold: false, whole: true, "");
            if (CjkFont.ForGameFont(cjk.GameFontName) != null) set.Load(cjk, bold: true, whole: true, "");
        }
        return set;
    }

    // raylib hands back its built-in font when a file cannot be read
    private static bool Loaded(Font f) => f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id;

    private static Font LoadFace(string file, int index, int[] codepoints)
    {
        byte[] bytes;
        try { bytes = CjkFont.FaceBytes(File.ReadAllBytes(file), index); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return default; }
        var ext = Path.GetExtension(file).ToLowerInvariant() is ".otf" or ".otc" ? ".otf" : ".ttf";
        var font = Raylib.LoadFontFromMemory(ext, bytes, BaseSize, codepoints, codepoints.Length);
        if (Loaded(font))
        {
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
        }
        return font;
    }

    private static Font LoadOne(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id != 0)
        {
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var face in _cjk.Values)
            if (face != null) Raylib.UnloadFont(face.Font);
        _cjk.Clear();
        if (IsFallback) return;
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}
