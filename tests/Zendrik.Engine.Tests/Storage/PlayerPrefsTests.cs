/*
 * Covers the preference store as a typed map held in memory, which is filled from prefs.json in
 * the data folder and reaches that file again through Save or TrySave. The usual path is set,
 * Save, Reload, get, so that a value read back has really passed through the file. Tests that
 * prepare the file by hand let Reset, Reload or the first access make the store read it. A file
 * the store cannot accept is renamed, reported with one log line and treated as empty, which the
 * tests check through the folder listing and Debug.Lines.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

public class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// Its constructor points the data folder at an empty directory and clears the log before the
    /// test body runs, so file names and log lines can be counted from zero.
    /// </summary>
    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TrySave_into_a_folder_that_cannot_be_written_warns_once_and_keeps_the_values()
    {
        // a file where the data folder should be: nothing can be written below it
        var blocked = _dir.File("blocked");
        File.WriteAllText(blocked, "not a folder");
        Application.persistentDataPath = Path.Combine(blocked, "data");
        // Makes the store forget what it took from the earlier folder, so that the next use goes
        // by the new path.
        PlayerPrefs.Reset();
        PlayerPrefs.SetInt("MusicEnabled", 0);
        Assert.False(PlayerPrefs.TrySave());
        Assert.Single(Debug.Lines, l => l.Contains("Preferences could not be saved"));
        // The default passed is 1, so a result of 0 shows that the value set before the failed
        // save is still held.
        Assert.Equal(0, PlayerPrefs.GetInt("MusicEnabled", 1));
        // Save throws where TrySave returned false. ThrowsAny also accepts subclasses of
        // IOException, such as the one for a missing directory.
        Assert.ThrowsAny<IOException>(() => PlayerPrefs.Save());
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read_as_the_json_it_is()
    {
        File.WriteAllBytes(_dir.File("prefs.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"MusicEnabled\": 0, \"Name\": \"Zoé\"}")]);
        PlayerPrefs.Reset();
        Assert.Equal((0, "Zoé"), (PlayerPrefs.GetInt("MusicEnabled", 1), PlayerPrefs.GetString("Name")));
        // A store that stumbled over the mark would have renamed the file, so the unchanged
        // listing shows that it was accepted.
        Assert.Equal(new[] { "prefs.json" }, _dir.FileNames());
    }

    [Fact]
    public void All_three_types_survive_save_and_reload_and_keep_their_type()
    {
        PlayerPrefs.SetInt("HapticEnabled", 0);
        // A negative power of two, which a float holds exactly, so it can also be read with
        // GetFloat below without rounding.
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.SetFloat("whole", 3f);
        PlayerPrefs.SetFloat("tenth", 0.1f);
        PlayerPrefs.SetFloat("huge", 1e20f);
        PlayerPrefs.SetFloat("negZero", -0f);
        PlayerPrefs.SetString("name", "Zoë \"quoted\" 💎");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.Save();

        PlayerPrefs.Reload();

        Assert.Equal(0, PlayerPrefs.GetInt("HapticEnabled", 1));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        Assert.Equal(3f, PlayerPrefs.GetFloat("whole"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("tenth"));
        Assert.Equal(1e20f, PlayerPrefs.GetFloat("huge"));
        // -0f == 0f is true, so an equality check would miss a lost sign. The default of 1f makes
        // a missing key fail as well.
        Assert.True(float.IsNegative(PlayerPrefs.GetFloat("negZero", 1f)));
        Assert.Equal("Zoë \"quoted\" 💎", PlayerPrefs.GetString("name"));
        // An empty string is a stored value and must not be mistaken for a missing key, which
        // would give "default".
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));

        // A float stays a float: 3.0 is not read back as the int 3.
        Assert.Equal(-7, PlayerPrefs.GetInt("whole", -7));
        // An int may be read as a float, a string as neither.
        Assert.Equal(int.MinValue, PlayerPrefs.GetFloat("min"));
        // A value of the wrong type gives the caller's default and does not throw.
        Assert.Equal(5, PlayerPrefs.GetInt("name", 5));
        Assert.Equal("d", PlayerPrefs.GetString("HapticEnabled", "d"));
    }

    [Fact]
    public void The_file_is_one_flat_object_with_ints_as_integers_and_floats_with_a_fraction()
    {
        PlayerPrefs.SetInt("ZK_Quality", 2);
        PlayerPrefs.SetFloat("volume", 1f);
        PlayerPrefs.SetString("lang", "fr");
        PlayerPrefs.Save();

        using var doc = JsonDocument.Parse(File.ReadAllText(_dir.File("prefs.json")));
        var root = doc.RootElement;
        Assert.Equal(3, root.EnumerateObject().Count());
        // GetRawText returns the number as it is written, so 2 and 1.0 stay distinct. The fraction
        // is what lets a reload tell a float from an int.
        Assert.Equal("2", root.GetProperty("ZK_Quality").GetRawText());
        Assert.Equal("1.0", root.GetProperty("volume").GetRawText());
        Assert.Equal("fr", root.GetProperty("lang").GetString());
    }

    [Fact]
    public void Missing_keys_give_defaults_and_deletions_are_saved()
    {
        Assert.False(PlayerPrefs.HasKey("MusicEnabled"));
        Assert.Equal(1, PlayerPrefs.GetInt("MusicEnabled", 1));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("x", 0.5f));
        Assert.Equal("none", PlayerPrefs.GetString("s", "none"));

        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.SetInt("c", 3);
        // Removed from between two other keys, to show that its neighbour survives the save.
        PlayerPrefs.DeleteKey("b");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.True(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("b"));

        PlayerPrefs.DeleteAll();
        // DeleteAll has to be saved like any other change; without this line the reload would
        // bring "a" and "c" back.
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("a") || PlayerPrefs.HasKey("c"));
    }

    [Fact]
    public void Changes_reach_the_file_only_on_Save()
    {
        PlayerPrefs.SetInt("UserSelectedLanguage", 3);
        // Setting a value must not create the file, so at this point the change exists in memory
        // alone.
        Assert.False(File.Exists(_dir.File("prefs.json")));
        PlayerPrefs.Reload(); // drops the unsaved change
        Assert.False(PlayerPrefs.HasKey("UserSelectedLanguage"));
    }

    [Fact]
    public void The_file_is_read_lazily_from_the_data_folder_of_first_use()
    {
        File.WriteAllText(_dir.File("prefs.json"), "{\"ZK_Quality\": 1}");
        // Drops anything loaded so far; the file is then read by the GetInt below, whose default
        // of -1 cannot be confused with the stored 1.
        PlayerPrefs.Reset();
        Assert.Equal(1, PlayerPrefs.GetInt("ZK_Quality", -1));
    }

    [Fact]
    public void Non_finite_floats_and_null_arguments_are_rejected()
    {
        // JSON has no number form for NaN or infinity, so such a value is refused when it is set,
        // before it can spoil a later save.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefs.SetFloat("f", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefs.SetFloat("f", float.PositiveInfinity));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.SetString("s", null!));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.GetInt(null!));
        // A rejected call leaves no key behind.
        Assert.False(PlayerPrefs.HasKey("f"));
    }

    /// <summary>
    /// Pairs a label with the raw bytes of a file that must be refused as a whole. The truncated
    /// row starts with a complete entry, and even that one must not be kept. In the last row
    /// 99999999999 is above int.MaxValue, 2147483647, and is refused, not clipped.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated", Encoding.UTF8.GetBytes("{\"HapticEnabled\": 0, \"Music") },
        { "garbage", new byte[] { 0xFF, 0xFE, 0x00, 0x9C, 0x41, 0x7B } },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "boolean value", Encoding.UTF8.GetBytes("{\"HapticEnabled\": true}") },
        { "null value", Encoding.UTF8.GetBytes("{\"HapticEnabled\": null}") },
        { "nested object", Encoding.UTF8.GetBytes("{\"HapticEnabled\": {\"v\": 1}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"HapticEnabled\": 99999999999}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_the_store_starts_empty_and_one_line_is_logged(string what, byte[] content)
    {
        File.WriteAllBytes(_dir.File("prefs.json"), content);

        // This first access loads the file. The default of 1 must come back, although the
        // truncated row holds a readable 0 for the same key.
        Assert.Equal(1, PlayerPrefs.GetInt("HapticEnabled", 1));
        Assert.False(PlayerPrefs.HasKey("MusicEnabled"));

        var names = _dir.FileNames();
        // A single name in the folder means that the bad file was renamed, not copied.
        var aside = Assert.Single(names);
        Assert.StartsWith("prefs.json.bad-", aside);
        Assert.Equal(content, File.ReadAllBytes(_dir.File(aside)));
        // Two reads have gone by, yet there is one line: the failed load is not repeated on the
        // second access.
        var line = Assert.Single(Debug.Lines);
        Assert.Contains("prefs.json", line);
        Assert.Contains(aside, line);

        // Saving afresh writes a new file and leaves the kept copy alone.
        PlayerPrefs.SetInt("HapticEnabled", 0);
        PlayerPrefs.Save();
        Assert.Equal(content, File.ReadAllBytes(_dir.File(aside)));
        PlayerPrefs.Reload();
        Assert.Equal(0, PlayerPrefs.GetInt("HapticEnabled", 1));
        // Still the line from the first load, as a good save and reload add nothing to the log.
        Assert.Single(Debug.Lines);
        _ = what;
    }

    [Fact]
    public void A_second_bad_file_gets_its_own_name()
    {
        File.WriteAllText(_dir.File("prefs.json"), "first bad");
        // This has to read the file at once. If the read were put off, the next write would
        // replace "first bad" before it was set aside.
        PlayerPrefs.Reload();
        File.WriteAllText(_dir.File("prefs.json"), "second bad");
        PlayerPrefs.Reload();

        var kept = _dir.FileNames();
        Assert.Equal(2, kept.Length);
        // Sorted by content, because the order of the names need not follow the order in which the
        // files were set aside.
        Assert.Equal(new[] { "first bad", "second bad" }, kept.Select(n => File.ReadAllText(_dir.File(n))).OrderBy(s => s));
        Assert.Equal(2, Debug.Lines.Count);
    }
}
