/*
 * Checks how fonts for Japanese, Chinese and Korean are found, chosen and unpacked, and that the
 * texts on screen follow. The first tests feed CjkFont made-up fontconfig answers and a hand-built
 * font collection, so they need no installed font. The last two run the game as a separate
 * process, take screenshots and compare the sets of label-coloured pixels. Declare writes static
 * state that LanguageManager also reads, so Dispose puts it back after each test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Purselle.Rendering;
using Xunit;
using Zendrik;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>A test that needs a display and a font fontconfig offers for Japanese (.ci/run installs fonts-noto-cjk).</summary>
public sealed class JapaneseDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is decided when the attribute is constructed. The display condition is asked first and
    /// its reason wins; fontconfig is consulted only when a display is there.
    /// </summary>
    public JapaneseDisplayFactAttribute()
    {
        if (new DisplayFactAttribute().Skip is { } why) Skip = why;
        else if (CjkFont.Find("ja") == null) Skip = "needs a Japanese font that fontconfig finds (Debian: fonts-noto-cjk, as .ci/run installs)";
    }
}

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which also keeps the
/// static font state from being changed by another test of this collection.
/// </summary>
[Collection(Zendrik.Testing.Display.Name)]
public sealed class CjkFontTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so the Guid gives each one its own folder and the
    /// files of one run cannot meet those of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-cjk-" + Guid.NewGuid().ToString("N"));

    public CjkFontTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The order matters: Declare sets FontAvailable itself, so the reset to null has to come after
    /// it. The lookup that returns null leaves no found fonts behind.
    /// </summary>
    public void Dispose()
    {
        CjkFont.Declare(SystemLanguage.English, _ => null);
        LanguageManager.FontAvailable = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_font_counts_only_when_fontconfig_says_it_covers_the_language_and_the_file_is_there()
    {
        var file = Path.Combine(_dir, "font.ttc");
        File.WriteAllBytes(file, new byte[16]);
        // The answer reads file, face index, then language tags, split by bars: here face 2 of the
        // file, accepted because ja is among the tags.
        Assert.Equal((file, 2), CjkFont.Parse($"{file}|2|aa|ja|ko\n", "ja"));
        Assert.Null(CjkFont.Parse($"{file}|0|aa|en|fr", "ja"));          // the nearest font, without Japanese
        Assert.Null(CjkFont.Parse($"{file}|0|zh-cn", "zh"));             // tags match whole
        Assert.Null(CjkFont.Parse($"{_dir}/gone.ttf|0|ja", "ja"));       // no such file
        Assert.Null(CjkFont.Parse("relative.ttf|0|ja", "ja"));
        // A face index that is not a number refuses the whole answer, although the file exists and
        // the language matches.
        Assert.Null(CjkFont.Parse($"{file}|x|ja", "ja"));
        Assert.Null(CjkFont.Parse("", "ja"));
        Assert.Null(CjkFont.Parse(null, "ja"));
    }

    [Fact]
    public void Each_language_with_a_font_is_drawable_whatever_the_system_language()
    {
        var file = Path.Combine(_dir, "font.ttc");
        File.WriteAllBytes(file, new byte[16]);
        // A concurrent bag keeps the record intact even if the lookup is called from several
        // threads at once.
        var asked = new System.Collections.Concurrent.ConcurrentBag<string>();
        // fontconfig covers Japanese (no bold face) and simplified Chinese; for Korean it names its nearest font
        string? Fc(string p)
        {
            asked.Add(p);
            // The test with the trailing colon must come first: a pattern that goes on after the
            // language, as the bold one does, also contains "lang=ja" and would otherwise get the
            // regular answer. Traditional Chinese matches no case and gets null.
            return p.Contains("lang=ja:") ? null
                : p.Contains("lang=ja") ? $"{file}|0|ja"
                : p.Contains("lang=zh-cn") ? $"{file}|2|zh-cn|zh-sg"
                : p.Contains("lang=ko") ? $"{file}|0|en|fr" : null;
        }

        // Japanese stays last: the checks after the loop rely on Current being the Japanese font
        // at that point, or the later null check on Current would prove nothing.
        foreach (var system in new[] { SystemLanguage.English, SystemLanguage.French, SystemLanguage.Japanese })
        {
            CjkFont.Declare(system, Fc);
            var drawable = LanguageManager.FontAvailable!;
            Assert.True(drawable(ServicesBuilder.LatinFont));
            Assert.True(drawable(ServicesBuilder.JapaneseFont), $"{system}: Japanese");
            Assert.True(drawable(ServicesBuilder.ChineseSimplifiedFont), $"{system}: simplified Chinese");
            Assert.False(drawable(ServicesBuilder.KoreanFont), $"{system}: Korean");
            Assert.False(drawable(ServicesBuilder.ChineseTraditionalFont), $"{system}: traditional Chinese");
            Assert.Equal(file, CjkFont.ForGameFont(ServicesBuilder.JapaneseFont)!.BoldFile); // no bold face: the regular one serves
            Assert.Equal(2, CjkFont.ForGameFont(ServicesBuilder.ChineseSimplifiedFont)!.RegularIndex);
            // only the system's own language is loaded at start
            Assert.Equal(system == SystemLanguage.Japanese ? ServicesBuilder.JapaneseFont : null, CjkFont.Current?.GameFontName);
        }
        // With the bold patterns left out, what follows the prefix is the bare language code.
        // Distinct is needed because the loop declares three times and asks again each time.
        Assert.Equal(["ja", "ko", "zh-cn", "zh-tw"], asked.Where(p => !p.Contains("bold")).Select(p => p[":lang=".Length..]).Distinct().Order());

        // a found font that cannot be loaded is given up once; the others stay
        Assert.True(CjkFont.GiveUp(ServicesBuilder.JapaneseFont));
        Assert.False(CjkFont.GiveUp(ServicesBuilder.JapaneseFont));
        Assert.Null(CjkFont.Current);
        Assert.False(LanguageManager.FontAvailable!(ServicesBuilder.JapaneseFont));
        Assert.True(LanguageManager.FontAvailable(ServicesBuilder.ChineseSimplifiedFont));

        // without fontconfig: only the Latin font
        CjkFont.Declare(SystemLanguage.Korean, _ => null);
        Assert.Empty(CjkFont.Found);
        Assert.False(LanguageManager.FontAvailable!(ServicesBuilder.KoreanFont));
        Assert.True(LanguageManager.FontAvailable(ServicesBuilder.LatinFont));
    }

    [Fact]
    public void A_face_of_a_collection_is_copied_out_into_a_font_of_its_own()
    {
        // a collection of two faces; each has one table, the second face's table is "BBBB..."
        var ttc = new List<byte>();
        // Font files store their numbers with the high byte first, whatever the machine's own
        // order.
        void U32(uint v) { ttc.Add((byte)(v >> 24)); ttc.Add((byte)(v >> 16)); ttc.Add((byte)(v >> 8)); ttc.Add((byte)v); }
        // The header takes 20 bytes: tag, version, face count and two face offsets. A face takes
        // 28, a 12-byte header and one 16-byte table record, so the faces start at 20 and 48 and
        // the table data at 76.
        ttc.AddRange("ttcf"u8.ToArray()); U32(0x00010000); U32(2); U32(20); U32(48);
        // Table offsets count from the start of the collection, not of the face: the first table
        // fills 76 to 83 with its padding, the second starts at 84.
        foreach (var (tableAt, tag) in new[] { (76u, "AAAA"), (84u, "BBBB") })
        {
            ttc.AddRange("OTTO"u8.ToArray()); ttc.AddRange(new byte[] { 0, 1, 0, 16, 0, 0, 0, 0 });
            ttc.AddRange(System.Text.Encoding.ASCII.GetBytes(tag)); U32(0); U32(tableAt); U32(6);
        }
        ttc.AddRange("aaaaaa\0\0bbbbbb\0\0"u8.ToArray());
        var bytes = ttc.ToArray();

        var face = CjkFont.FaceBytes(bytes, 1);
        Assert.Equal("OTTO", System.Text.Encoding.ASCII.GetString(face, 0, 4));
        Assert.Equal("BBBB", System.Text.Encoding.ASCII.GetString(face, 12, 4));
        // The table record starts at byte 12 with its tag and checksum, so its offset field is at
        // 20. It must be rewritten from 84 to 28, directly behind the header and the single
        // record.
        int offset = face[20] << 24 | face[21] << 16 | face[22] << 8 | face[23];
        Assert.Equal(28, offset);
        Assert.Equal("bbbbbb", System.Text.Encoding.ASCII.GetString(face, offset, 6));
        // 28 bytes of header and record plus 6 of data, padded to a multiple of four: 28 + 8 = 36.
        Assert.Equal(36, face.Length);
        // a plain font, or a broken collection, is handed on as it is
        Assert.Same(face, CjkFont.FaceBytes(face, 0));
        Assert.Same(bytes, CjkFont.FaceBytes(bytes, 5));
    }

    /// <summary>
    /// Each screenshot gets a data folder named after its file, so no run sees settings saved by
    /// another; with the same seed and time, only the environment differs.
    /// </summary>
    private (int code, string stderr) Shot(string file, Dictionary<string, string?> env)
    {
        var data = Path.Combine(_dir, Path.GetFileNameWithoutExtension(file));
        var (code, _, stderr) = HostProcess.Run(env, _dir, "--data-dir", data, "--mute", "--seed", "1", "--screenshot", file, "--at", "3");
        return (code, stderr);
    }

    /// <summary>Pixels in the colour of the labels on the switch card (dark ink), across the whole view.</summary>
    private static HashSet<(int, int)> Ink(Png png)
    {
        var set = new HashSet<(int, int)>();
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b, _) = png[x, y];
                // The tolerance lets in partly blended glyph edges: red 19 to 97, green 7 to 85,
                // blue 38 to 116.
                if (Math.Abs(r - 0x3A) < 40 && Math.Abs(g - 0x2E) < 40 && Math.Abs(b - 0x4D) < 40) set.Add((x, y));
            }
        return set;
    }

    [JapaneseDisplayFact]
    public void A_Japanese_system_shows_the_Japanese_texts_and_without_a_font_the_English_ones()
    {
        string en = Path.Combine(_dir, "en.png"), ja = Path.Combine(_dir, "ja.png"), bare = Path.Combine(_dir, "ja-nofont.png");
        // a fontconfig that knows only the Latin font's folder
        var conf = Path.Combine(_dir, "fonts.conf");
        var dejavu = Path.GetDirectoryName(FontSet.FindRegular())!;
        // The cache folder lies inside the test's folder, so it is deleted with it.
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?><fontconfig><dir>{dejavu}</dir><cachedir>{Path.Combine(_dir, "fc-cache")}</cachedir></fontconfig>");
        // LC_ALL and LC_MESSAGES outrank LANG in choosing the language, so each run names them
        // too.
        var runs = new[]
        {
            (en, new Dictionary<string, string?> { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null }),
            (ja, new Dictionary<string, string?> { ["LANG"] = "ja_JP.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null }),
            (bare, new Dictionary<string, string?> { ["LANG"] = "ja_JP.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["FONTCONFIG_FILE"] = conf }),
        };
        foreach (var (file, env) in runs)
        {
            var (code, stderr) = Shot(file, env);
            Assert.True(code == 0, $"{Path.GetFileName(file)}: exit {code}: {stderr}");
        }
        var inkEn = Ink(Png.Read(en));
        var inkJa = Ink(Png.Read(ja));
        var inkBare = Ink(Png.Read(bare));
        Assert.True(inkEn.Count > 200, $"{inkEn.Count} label pixels in the English view");
        Assert.True(inkJa.Count > 200, $"{inkJa.Count} label pixels in the Japanese view");
        // other glyphs in other places, while what is not text (icons, the cog) stays as it is
        int japanese = inkEn.Count(p => !inkJa.Contains(p)) + inkJa.Count(p => !inkEn.Contains(p));
        // without a font for Japanese, the labels are the English ones
        int fallback = inkEn.Count(p => !inkBare.Contains(p)) + inkBare.Count(p => !inkEn.Contains(p));
        // Both bounds must hold. Up to 40 fallback pixels the floor of 300 decides; at 60, more
        // than 5 * 80 = 400 are needed.
        Assert.True(japanese > 300 && japanese > 5 * (fallback + 20),
            $"{japanese} label pixels differ between the Japanese and the English view, {fallback} between the fallback and the English view");
    }

    /// <summary>
    /// A replay that opens the settings with the cog and taps one language button (engine pixels, origin at
    /// the bottom left of the 720 x 1280 view), then waits.
    /// </summary>
    private string PickReplay(string name, float x, float y)
    {
        var lines = new List<string> { Purselle.Host.ReplayFile.Magic, "version " + Purselle.Host.ReplayFile.GameVersion, "seed 1", "size 720x1280", "clock 639000000000000000", "timezone UTC", "frames" };
        const string dt = "0.016666668";
        // Writes one line per frame with the pointer at rest. The invariant format keeps a decimal
        // point under any system culture, and extra carries the view size on the first frame.
        void Hold(int frames, float px, float py, bool down, string extra = "")
        {
            for (int i = 0; i < frames; i++)
                lines.Add(FormattableString.Invariant($"{dt} {px} {py} {(down ? 1 : 0)}{extra}"));
        }
        Hold(1, 360, 640, false, " v720x1280");
        Hold(149, 360, 640, false);
        Hold(10, 65, 68, false); Hold(6, 65, 68, true); Hold(60, 65, 68, false);   // the cog
        Hold(10, x, y, false); Hold(6, x, y, true); Hold(90, x, y, false);         // the language
        // Seven header lines precede the frames, so subtracting them leaves the frame count: 332
        // here, about 5.5 seconds. The language button is released after frame 242, near 4.0
        // seconds, which leaves the screenshot at 5 about a second to show the change.
        lines.Add($"end {lines.Count - 7} the driver finished");
        var file = Path.Combine(_dir, name + ".replay");
        File.WriteAllLines(file, lines);
        return file;
    }

    [JapaneseDisplayFact]
    public void On_an_English_system_picking_Japanese_in_the_settings_shows_the_Japanese_texts_at_once()
    {
        // English is already the language (nothing changes); 日本語 sits in the right column, fourth row
        var stay = PickReplay("english", 217, 668);
        var pick = PickReplay("japanese", 503, 508);
        var conf = Path.Combine(_dir, "fonts.conf");
        var dejavu = Path.GetDirectoryName(FontSet.FindRegular())!;
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?><fontconfig><dir>{dejavu}</dir><cachedir>{Path.Combine(_dir, "fc-cache")}</cachedir></fontconfig>");
        var english = new Dictionary<string, string?> { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null };
        // All three start in English; the last two replay the same taps and differ only in whether
        // fontconfig can offer a Japanese font.
        var runs = new[]
        {
            ("en", stay, english),
            ("ja", pick, english),
            ("ja-nofont", pick, new Dictionary<string, string?>(english) { ["FONTCONFIG_FILE"] = conf }),
        };
        var ink = new Dictionary<string, HashSet<(int, int)>>();
        foreach (var (name, replay, env) in runs)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var (code, _, stderr) = HostProcess.Run(env, _dir, "--data-dir", Path.Combine(_dir, name), "--mute", "--replay", replay, "--screenshot", shot, "--at", "5");
            Assert.True(code == 0, $"{name}: exit {code}: {stderr}");
            // the settings card's switch labels, above the language list
            ink[name] = Ink(Png.Read(shot)).Where(p => p.Item2 > 250 && p.Item2 < 520).ToHashSet();
        }
        // Counts the pixels found in just one of the two pictures, so both vanished and newly
        // drawn strokes add to it.
        int Differ(string a, string b) => ink[a].Count(p => !ink[b].Contains(p)) + ink[b].Count(p => !ink[a].Contains(p));
        Assert.True(ink["en"].Count > 200, $"{ink["en"].Count} label pixels on the English card");
        int japanese = Differ("en", "ja"), fallback = Differ("en", "ja-nofont");
        Assert.True(japanese > 300 && japanese > 5 * (fallback + 20),
            $"{japanese} label pixels differ between the Japanese pick and the English card, {fallback} between the pick without a font and the English card");
    }
}
