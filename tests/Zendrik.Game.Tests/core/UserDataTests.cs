using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class UserDataTests
{
    private const string DateForm = @"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}[+-]\d\d:\d\d";

    private static UserData Start()
    {
        var c = UserDataController.getController();
        c.initialize();
        return c.userData!;
    }

    [Fact]
    public void First_start_creates_the_file_with_defaults_in_compact_json_and_declaration_order()
    {
        using var w = new GameWorld();
        var before = DateTime.Now;
        var data = Start();

        var text = File.ReadAllText(w.DataFile("UserData.txt"));
        Assert.Matches(new Regex("^\\{\"userdataCreatedTime\":\"" + DateForm +
            "\",\"version\":1,\"level\":1,\"primaryCurrency\":0,\"chestRoomOpenKeyCount\":0,\"lastKeyCollectedLevel\":0,\"bgColorRadial\":0,\"scrapObjectIndex\":0\\}$"), text);

        // the stamp is the local creation time, written with the local offset
        var stamp = text.Split('"')[3];
        var parsed = DateTimeOffset.ParseExact(stamp, "O", CultureInfo.InvariantCulture);
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(data.userdataCreatedTime), parsed.Offset);
        Assert.InRange(parsed.LocalDateTime, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        Assert.Equal(new[] { "UserData.txt" }, w.DataFileNames());
    }

    [Fact]
    public void Record_survives_a_restart_and_initialize_runs_once()
    {
        using var w = new GameWorld();
        var data = Start();
        data.level = 4;
        data.bgColorRadial = 405;
        UserDataController.getController().SaveToLocal();
        var created = File.ReadAllText(w.DataFile("UserData.txt")).Split('"')[3];

        data.level = 99; // not saved
        UserDataController.getController().initialize();
        Assert.Same(data, UserDataController.getController().userData);

        GameWorld.Restart();
        var again = Start();
        Assert.Equal(4, again.level);
        Assert.Equal(405, again.bgColorRadial);
        // the creation time is kept, to the tick
        Assert.Equal(created, File.ReadAllText(w.DataFile("UserData.txt")).Split('"')[3]);
        Assert.Equal(DateTimeOffset.ParseExact(created, "O", CultureInfo.InvariantCulture).UtcTicks,
            new DateTimeOffset(again.userdataCreatedTime).UtcTicks);
    }

    [Fact]
    public void Record_of_another_version_keeps_its_values_and_is_rewritten_at_once_as_version_1()
    {
        using var w = new GameWorld();
        File.WriteAllText(w.DataFile("UserData.txt"),
            "{\"userdataCreatedTime\":\"2024-03-01T10:20:30.1234567+02:00\",\"version\":0,\"level\":7,\"primaryCurrency\":1234,\"chestRoomOpenKeyCount\":2,\"lastKeyCollectedLevel\":5,\"bgColorRadial\":725,\"scrapObjectIndex\":9}");
        var data = Start();

        Assert.Equal(1, data.version);
        Assert.Equal(7, data.level);
        Assert.Equal(1234, data.primaryCurrency);
        Assert.Equal(2, data.chestRoomOpenKeyCount);
        Assert.Equal(5, data.lastKeyCollectedLevel);
        Assert.Equal(725, data.bgColorRadial);
        Assert.Equal(9, data.scrapObjectIndex);
        var text = File.ReadAllText(w.DataFile("UserData.txt"));
        Assert.Contains("\"version\":1,\"level\":7,\"primaryCurrency\":1234", text);
        Assert.Equal(new DateTimeOffset(2024, 3, 1, 8, 20, 30, TimeSpan.Zero).AddTicks(1234567).UtcTicks,
            new DateTimeOffset(data.userdataCreatedTime).UtcTicks);
    }

    [Fact]
    public void Record_of_the_current_version_is_not_rewritten_on_start()
    {
        using var w = new GameWorld();
        Start();
        var path = w.DataFile("UserData.txt");
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, stamp);
        GameWorld.Restart();
        Start();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    [Theory]
    [InlineData("{\"version\":1,\"level\":")]              // cut off mid-write
    [InlineData("{\"version\":1,\"level\":\"four\"}")]     // wrong type
    [InlineData("null")]                                    // no record at all
    [InlineData("\u0001\u0002 not json")]
    public void Unreadable_record_is_kept_beside_under_a_new_name_and_the_game_starts_from_defaults(string content)
    {
        using var w = new GameWorld();
        File.WriteAllText(w.DataFile("UserData.txt"), content);

        var data = Start();

        Assert.Equal(1, data.level);
        Assert.Equal(0, data.scrapObjectIndex);
        var names = w.DataFileNames();
        Assert.Equal(2, names.Length);
        Assert.Contains("UserData.txt", names);
        var aside = names.Single(n => n != "UserData.txt");
        Assert.StartsWith("UserData.txt.", aside);
        Assert.Equal(content, File.ReadAllText(w.DataFile(aside)));
        Assert.Contains("\"level\":1", File.ReadAllText(w.DataFile("UserData.txt")));
        var lines = Debug.Lines.Where(l => l.Contains("UserData.txt")).ToList();
        Assert.Single(lines);
        Assert.Contains(aside, lines[0]);

        // the kept file is never touched by later saves
        data.level = 3;
        UserDataController.getController().SaveToLocal();
        Assert.Equal(content, File.ReadAllText(w.DataFile(aside)));
    }

    [Fact]
    public void Adding_coins_saves_at_once()
    {
        using var w = new GameWorld();
        Start();
        UserDataController.getController().addPrimaryCurrency(250);
        UserDataController.getController().addPrimaryCurrency(-50);
        GameWorld.Restart();
        Assert.Equal(200, Start().primaryCurrency);
    }

    private const string Stamp = "\"userdataCreatedTime\":\"2024-03-01T10:20:30.1234567+02:00\"";

    // each once parsed and then stopped every later start on the loading screen
    [Theory]
    [InlineData("{}", "field 'level' is 0; levels start at 1")]
    [InlineData("{\"version\":1,\"level\":0,\"primaryCurrency\":50}", "field 'level' is 0; levels start at 1")]
    [InlineData("{\"version\":1,\"level\":-5}", "field 'level' is -5; levels start at 1")]
    [InlineData("{\"version\":1,\"level\":2147483648}", "field 'level' is 2147483648, above the highest level 2147483647")]
    [InlineData("{\"version\":0,\"level\":9223372036854775807}", "field 'level' is 9223372036854775807, above the highest level 2147483647")]
    public void A_record_that_cannot_be_played_is_kept_aside_and_the_game_starts_from_defaults(string content, string problem)
    {
        using var w = new GameWorld();
        File.WriteAllText(w.DataFile("UserData.txt"), content);

        var data = Start();

        Assert.Equal((1L, 0L, 1), (data.level, data.primaryCurrency, data.version));
        var aside = w.DataFileNames().Single(n => n != "UserData.txt");
        Assert.StartsWith("UserData.txt.bad-", aside);
        Assert.Equal(content, File.ReadAllText(w.DataFile(aside)));
        var line = Assert.Single(Debug.Lines, l => l.Contains("UserData.txt"));
        Assert.Contains(w.DataFile("UserData.txt"), line);
        Assert.Contains(problem, line);
        Assert.Contains("\"level\":1,", File.ReadAllText(w.DataFile("UserData.txt")));
    }

    [Theory]
    [InlineData("primaryCurrency", "-1", 0L)]
    [InlineData("chestRoomOpenKeyCount", "-3", 0L)]
    [InlineData("lastKeyCollectedLevel", "-2", 0L)]
    [InlineData("lastKeyCollectedLevel", "99", 7L)]           // later than the player's level
    [InlineData("scrapObjectIndex", "-5", 0L)]
    [InlineData("scrapObjectIndex", "-2147483648", 0L)]
    [InlineData("bgColorRadial", "-45", 315L)]               // the same hue, in range
    [InlineData("bgColorRadial", "2147483647", 127L)]
    public void An_out_of_range_counter_is_brought_into_range_with_one_line_and_saved(string field, string value, long expected)
    {
        using var w = new GameWorld();
        var fields = new System.Collections.Generic.Dictionary<string, string>
        {
            ["version"] = "1", ["level"] = "7", ["primaryCurrency"] = "10", ["chestRoomOpenKeyCount"] = "1",
            ["lastKeyCollectedLevel"] = "3", ["bgColorRadial"] = "90", ["scrapObjectIndex"] = "4",
        };
        fields[field] = value;
        File.WriteAllText(w.DataFile("UserData.txt"), "{" + Stamp + string.Concat(fields.Select(f => $",\"{f.Key}\":{f.Value}")) + "}");

        var data = Start();

        var now = typeof(UserData).GetField(field)!.GetValue(data);
        Assert.Equal(expected, Convert.ToInt64(now, CultureInfo.InvariantCulture));
        Assert.Equal(7, data.level);
        var line = Assert.Single(Debug.Lines, l => l.Contains("UserData.txt"));
        Assert.Contains($"field '{field}' was {value}, out of range; set to {expected}", line);
        Assert.Equal(new[] { "UserData.txt" }, w.DataFileNames()); // nothing set aside: the rest of the record is good
        Assert.Contains($"\"{field}\":{expected}", File.ReadAllText(w.DataFile("UserData.txt")));
    }

    [Fact]
    public void Counters_never_overflow_the_model_index_starts_again_and_coins_saturate()
    {
        using var w = new GameWorld();
        var data = Start();
        Assert.Equal(0, UserDataController.NextModelIndex(int.MaxValue));
        Assert.Equal(6, UserDataController.NextModelIndex(5));
        data.primaryCurrency = long.MaxValue - 1;
        UserDataController.getController().addPrimaryCurrency(10);
        Assert.Equal(long.MaxValue, data.primaryCurrency);
    }

    [Fact]
    public void A_record_of_a_newer_version_is_kept_aside_before_it_is_rewritten_with_its_values()
    {
        using var w = new GameWorld();
        var content = "{" + Stamp + ",\"version\":3,\"level\":12,\"primaryCurrency\":40,\"chestRoomOpenKeyCount\":1,\"lastKeyCollectedLevel\":4,\"bgColorRadial\":30,\"scrapObjectIndex\":5,\"gems\":9}";
        File.WriteAllText(w.DataFile("UserData.txt"), content);

        var data = Start();

        Assert.Equal((1, 12L, 40L), (data.version, data.level, data.primaryCurrency));
        var aside = w.DataFileNames().Single(n => n != "UserData.txt");
        Assert.Equal(content, File.ReadAllText(w.DataFile(aside)));
        Assert.Contains("\"version\":1,\"level\":12,", File.ReadAllText(w.DataFile("UserData.txt")));
        Assert.Contains("version 3, newer than this game's 1", Assert.Single(Debug.Lines, l => l.Contains("UserData.txt")));
    }

    [Fact]
    public void A_record_with_a_byte_order_mark_is_read_as_the_json_it_is()
    {
        using var w = new GameWorld();
        var json = "{" + Stamp + ",\"version\":1,\"level\":9,\"primaryCurrency\":0,\"chestRoomOpenKeyCount\":0,\"lastKeyCollectedLevel\":0,\"bgColorRadial\":0,\"scrapObjectIndex\":2}";
        File.WriteAllBytes(w.DataFile("UserData.txt"), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)]);
        var data = Start();
        Assert.Equal((9L, 2), (data.level, data.scrapObjectIndex));
        Assert.Equal(new[] { "UserData.txt" }, w.DataFileNames());
        Assert.DoesNotContain(Debug.Lines, l => l.Contains("UserData.txt"));
    }
}
