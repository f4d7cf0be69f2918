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

    /// <summary>The Chinese, Japanese or Korean font of this run (with the Latin glyphs too), under the game's name for it.</summary>
    public string? CjkName { get; private set; }
    public Font CjkRegular, CjkBold;
    public int CjkGlyphs { get; private set; }

    private static readonly HashSet<int> LatinSet = new(Codepoints());

    /// <summary>
    /// The font for a label's text: the CJK one when the label asks for it by name and the text has a
    /// character DejaVu lacks, else DejaVu (so Latin texts and symbols look the same in every language).
    /// </summary>
    public Font For(string? name, bool bold, string? text)
    {
        if (name != null && name == CjkName && NeedsCjk(text)) return bold ? CjkBold : CjkRegular;
        return bold ? Bold : Regular;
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
        var set = new FontSet();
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
        if (CjkFont.Current is { } cjk) set.LoadCjk(cjk, warn);
        return set;
    }

    private void LoadCjk(CjkFont cjk, Action<string> warn)
    {
        var cps = new SortedSet<int>(Codepoints());
        string table;
        try { table = Zendrik.Engine.Resources.ContentFile(Zendrik.LanguageManager.ResourcePath + ".xml"); }
        catch (Zendrik.Engine.ResourceException) { table = ""; }
        cps.UnionWith(CjkFont.TableCodepoints(table, cjk.Column));
        var list = new int[cps.Count];
        cps.CopyTo(list);
        var regular = LoadFace(cjk.RegularFile, cjk.RegularIndex, list);
        if (!Loaded(regular))
        {
            // declared drawable before the window opened: take it back, and the texts go back to English
            warn($"purselle: warning: could not load {cjk.RegularFile}; the {cjk.Column} texts show in English");
            CjkFont.Declare(Zendrik.Engine.SystemLanguage.English);
            var m = Zendrik.LanguageManager.GetInstance();
            m?.ChangeLanguage(m.UserSelectedLanguage);
            return;
        }
        var bold = cjk.BoldFile == cjk.RegularFile && cjk.BoldIndex == cjk.RegularIndex ? regular : LoadFace(cjk.BoldFile, cjk.BoldIndex, list);
        CjkRegular = regular;
        CjkBold = Loaded(bold) ? bold : regular;
        CjkName = cjk.GameFontName;
        CjkGlyphs = list.Length;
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
        if (CjkName != null)
        {
            if (CjkBold.Texture.Id != CjkRegular.Texture.Id) Raylib.UnloadFont(CjkBold);
            Raylib.UnloadFont(CjkRegular);
            CjkName = null;
        }
        if (IsFallback) return;
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}
