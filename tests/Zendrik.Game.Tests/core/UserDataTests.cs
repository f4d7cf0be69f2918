using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests.core;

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
}
