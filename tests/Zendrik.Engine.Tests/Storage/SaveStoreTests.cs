/*
 * Covers SaveStore, which keeps objects as JSON files under plain names in the data folder. A
 * missing file and an unreadable one are kept apart throughout: Load returns null for the first
 * and throws SaveStoreCorruptException for the second, TryLoad gives a status, and LoadOrSetAside
 * renames the bad file, logs it and returns null. The remaining tests check the exact text
 * written, that a failed save leaves the earlier file intact, and which names are refused.
 * TempDataFolder supplies the empty folder and the cleared log they count on.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

public class SaveStoreTests : IDisposable
{
    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Holds public fields, which System.Text.Json skips unless its options include them, so the
    /// round trip also tests the default options. The order of the fields is the order expected in
    /// the JSON text.
    /// </summary>
    public class Record
    {
        public DateTime created;
        public int version;
        public long level;
        public long coins;
        public List<string> names = new();
    }

    /// <summary>
    /// The values sit near edges: 9,000,000,000 does not fit an int, the local time brings an
    /// offset, and 1234500 ticks of 100 ns are 0.12345 s, a fraction that ends in zeros.
    /// </summary>
    private static Record Sample() => new()
    {
        created = new DateTime(2026, 12, 23, 20, 30, 15, DateTimeKind.Local).AddTicks(1234500),
        version = 1,
        level = 4,
        coins = 9_000_000_000,
        names = { "a", "b" },
    };

    [Fact]
    public void An_object_round_trips_as_compact_json_with_fields_in_declaration_order()
    {
        var record = Sample();
        SaveStore.Save("UserData.txt", record);

        var text = File.ReadAllText(_dir.File("UserData.txt"));
        var stamp = record.created.ToString("O");
        // Checks the sample itself: format "O" writes seven fraction digits and the offset, so the
        // file must hold .1234500, not .12345.
        Assert.Matches(@"\.1234500[+-]\d\d:\d\d$", stamp);
        Assert.Equal($"{{\"created\":\"{stamp}\",\"version\":1,\"level\":4,\"coins\":9000000000,\"names\":[\"a\",\"b\"]}}", text);

        var back = SaveStore.Load<Record>("UserData.txt");
        Assert.NotNull(back);
        Assert.Equal(record.created, back.created);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Local, back.created.Kind);
        Assert.Equal((1, 4L, 9_000_000_000L), (back.version, back.level, back.coins));
        Assert.Equal(record.names, back.names);
    }

    [Fact]
    public void Callers_can_pass_their_own_options_or_type_info()
    {
        // Options become read-only once the serializer has used them, so a variant has to be made
        // as a copy.
        var indented = new JsonSerializerOptions(SaveStore.DefaultOptions) { WriteIndented = true };
        SaveStore.Save("pretty.json", Sample(), indented);
        Assert.Contains("\n", File.ReadAllText(_dir.File("pretty.json")));
        Assert.Equal(4, SaveStore.Load<Record>("pretty.json", indented)!.level);

        // GetTypeInfo returns the untyped base class, hence the cast. The type info carries its
        // options with it, so no options are passed beside it.
        var info = (JsonTypeInfo<Record>)SaveStore.DefaultOptions.GetTypeInfo(typeof(Record));
        SaveStore.Save("typed.json", Sample(), info);
        Assert.Equal(4, SaveStore.Load("typed.json", info)!.level);
        Assert.Equal(SaveLoadStatus.Loaded, SaveStore.TryLoad("typed.json", out Record? viaTry, info));
        Assert.Equal(4, viaTry!.level);
    }

    [Fact]
    public void Exists_Load_and_Delete_of_a_missing_file()
    {
        Assert.False(SaveStore.Exists("UserData.txt"));
        Assert.Null(SaveStore.Load<Record>("UserData.txt"));
        Assert.Equal(SaveLoadStatus.Missing, SaveStore.TryLoad<Record>("UserData.txt", out var none));
        Assert.Null(none);
        // Deleting a file that is not there returns false and does not throw.
        Assert.False(SaveStore.Delete("UserData.txt"));

        SaveStore.Save("UserData.txt", Sample());
        Assert.True(SaveStore.Exists("UserData.txt"));
        Assert.True(SaveStore.Delete("UserData.txt"));
        Assert.False(SaveStore.Exists("UserData.txt"));
    }

    /// <summary>
    /// The rows go from an empty or cut-off file to valid JSON of the wrong shape. The text null
    /// matters most: it would deserialize to a null reference, which callers would take for a
    /// missing file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"level\":")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"level\":\"four\"}")]
    [InlineData("{\"created\":\"yesterday\"}")]
    public void An_unreadable_file_is_reported_and_can_be_set_aside(string content)
    {
        File.WriteAllText(_dir.File("UserData.txt"), content);

        // A failed Load leaves the file where it is, since TryLoad and SetAside below still need
        // it.
        var error = Assert.Throws<SaveStoreCorruptException>(() => SaveStore.Load<Record>("UserData.txt"));
        Assert.Equal(_dir.File("UserData.txt"), error.FilePath);
        Assert.Equal("UserData.txt", error.FileName);
        Assert.Contains(_dir.File("UserData.txt"), error.Message);
        Assert.Equal(SaveLoadStatus.Corrupt, SaveStore.TryLoad<Record>("UserData.txt", out var value));
        Assert.Null(value);

        var aside = SaveStore.SetAside("UserData.txt");
        // The bare file name comes back here, unlike AtomicFile.SetAside, which returns the full
        // path.
        Assert.StartsWith("UserData.txt.bad-", aside);
        Assert.Equal(content, File.ReadAllText(_dir.File(aside)));
        Assert.False(SaveStore.Exists("UserData.txt"));
    }

    [Fact]
    public void LoadOrSetAside_keeps_a_bad_file_aside_logs_once_and_returns_nothing()
    {
        // A missing file is an ordinary case, so it gives null without a log line.
        Assert.Null(SaveStore.LoadOrSetAside<Record>("UserData.txt"));
        Assert.Empty(Debug.Lines);

        SaveStore.Save("UserData.txt", Sample());
        Assert.Equal(4, SaveStore.LoadOrSetAside<Record>("UserData.txt")!.level);

        File.WriteAllText(_dir.File("UserData.txt"), "{\"level\":");
        Assert.Null(SaveStore.LoadOrSetAside<Record>("UserData.txt"));
        var aside = Assert.Single(_dir.FileNames());
        Assert.StartsWith("UserData.txt.bad-", aside);
        // The inner Single returns the one log line, so this checks both the count and that the
        // new name is in it.
        Assert.Contains(aside, Assert.Single(Debug.Lines));
    }

    /// <summary>
    /// A delegate type fails whatever the file holds. Reported as corruption, it could cost the
    /// user a good file, so the serializer's exception passes through and the file stays.
    /// </summary>
    [Fact]
    public void A_type_the_serializer_cannot_handle_is_a_bug_not_a_corrupt_file()
    {
        File.WriteAllText(_dir.File("x.json"), "{}");
        Assert.ThrowsAny<NotSupportedException>(() => SaveStore.Load<Action>("x.json"));
        Assert.True(SaveStore.Exists("x.json"));
    }

    /// <summary>
    /// The getter throws while the serializer reads the object, which makes Save fail from within.
    /// </summary>
    public class Exploding
    {
        public int first = 1;
        public int second => throw new InvalidOperationException("serializer fell over halfway");
    }

    [Fact]
    public void A_save_that_fails_halfway_leaves_the_previous_file_readable()
    {
        SaveStore.Save("UserData.txt", Sample());
        var before = File.ReadAllText(_dir.File("UserData.txt"));

        Assert.Throws<InvalidOperationException>(() => SaveStore.Save("UserData.txt", new Exploding()));

        Assert.Equal(before, File.ReadAllText(_dir.File("UserData.txt")));
        Assert.Equal(4, SaveStore.Load<Record>("UserData.txt")!.level);
        // No temporary file may remain beside the old one.
        Assert.Equal(new[] { "UserData.txt" }, _dir.FileNames());
    }

    /// <summary>
    /// Refused are parent references, both kinds of slash on any system, rooted and drive paths,
    /// blank names, control characters and names starting with .tmp-. Even "a..b" is refused,
    /// although it names no parent folder.
    /// </summary>
    [Theory]
    [InlineData("../UserData.txt")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("saves/UserData.txt")]
    [InlineData("saves\\UserData.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a..b")]
    [InlineData("bad\0name")]
    [InlineData("tab\tname")]
    [InlineData(".tmp-UserData.txt-1")]
    public void Only_plain_file_names_are_accepted(string name)
    {
        // Puts one name through the five entry points below. Assert.Throws wants exactly
        // ArgumentException, not a subclass, and the message has to quote the name.
        void Check(Action action)
        {
            var error = Assert.Throws<ArgumentException>(action);
            Assert.Contains($"'{name}'", error.Message);
        }

        Check(() => SaveStore.Save(name, Sample()));
        Check(() => SaveStore.Load<Record>(name));
        Check(() => SaveStore.Exists(name));
        Check(() => SaveStore.Delete(name));
        Check(() => SaveStore.SetAside(name));
        Assert.Empty(_dir.FileNames());
        // This is where "../UserData.txt" would land if the name were simply joined to the folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir.Path)!, "UserData.txt")));
    }

    /// <summary>
    /// A leading dot, spaces and non-ASCII characters are allowed, so the refusal of .tmp- names
    /// does not rest on the dot.
    /// </summary>
    [Theory]
    [InlineData("UserData.txt")]
    [InlineData(".hidden")]
    [InlineData("name with spaces.json")]
    [InlineData("naïve-💎.json")]
    public void Plain_names_work(string name)
    {
        SaveStore.Save(name, Sample());
        Assert.True(File.Exists(_dir.File(name)));
        Assert.Equal(4, SaveStore.Load<Record>(name)!.level);
    }

    /// <summary>
    /// Null gives ArgumentNullException, while an empty name gives a plain ArgumentException.
    /// </summary>
    [Fact]
    public void Null_name_is_rejected()
    {
        Assert.Throws<ArgumentNullException>(() => SaveStore.Exists(null!));
    }
}
