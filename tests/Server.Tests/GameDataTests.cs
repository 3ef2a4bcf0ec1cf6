/*
 * Checks how game-data tables reach the client: which ones are pushed, how they are packed, and
 * how table files are loaded and cached. The request tests report versions in data_versions, take
 * the setGameData record from the reply and open its entries with Unpack, which reads the format
 * independently of the server. Other tests read the packaged files directly or call
 * GameDataCatalogue and the typed readers over it, without a server. Many expected numbers come
 * from the packaged tables, so changing a table's version or cash_per_gem means changing them here
 * too.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class GameDataTests
{
    /// <summary>
    /// Kept in alphabetical order because the login test compares it, order included, with the keys
    /// the server sends.
    /// </summary>
    private static readonly string[] Tables = ["activities", "decals", "economy", "leveling", "localisation", "schedule", "season", "tweaks", "vehicles", "world"];

    /// <summary>
    /// A table is expected when the client's version is lower than the server's or not reported.
    /// The packaged tweaks and vehicles are at version 2 and the others at 1, so raising a packaged
    /// version breaks the "all current" row until it is raised here as well.
    /// </summary>
    public static TheoryData<string, string, string[]> VersionCases => new()
    {
        // case, data_versions the client reports, tables expected in "setGameData"
        { "nothing loaded", """{"economy":-1,"leveling":-1,"schedule":-1,"tweaks":-1,"localisation":-1,"season":-1,"vehicles":-1,"world":-1,"activities":-1,"decals":-1}""", Tables },
        { "no versions at all", "{}", Tables },
        { "all current", """{"economy":1,"leveling":1,"schedule":1,"tweaks":2,"localisation":1,"season":1,"vehicles":2,"world":1,"activities":1,"decals":1}""", [] },
        { "client newer than the server", """{"economy":5,"leveling":5,"schedule":5,"tweaks":5,"localisation":5,"season":5,"vehicles":5,"world":5,"activities":5,"decals":5}""", [] },
        { "one behind", """{"economy":1,"leveling":0,"schedule":1,"tweaks":2,"localisation":1,"season":1,"vehicles":2,"world":1,"activities":1,"decals":1}""", ["leveling"] },
        { "tables the server does not have are ignored", """{"economy":1,"leveling":1,"schedule":1,"tweaks":2,"localisation":1,"season":1,"vehicles":2,"world":1,"activities":1,"decals":1,"garage":-1}""", [] },
    };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public async Task Login_pushes_only_the_tables_the_client_holds_in_older_versions(string situation, string versions, string[] expected)
    {
        await using var server = await TestServer.StartAsync();
        var (_, _, key) = await server.CreateAccountAsync();

        var login = await server.PostAsync("login", TestServer.LoginBody(key, JsonNode.Parse(versions)!.AsObject()));

        var pushed = login.Records.Where(r => r.Id == "setGameData").Select(r => r.Data!.AsObject()).ToList();
        // When nothing is out of date the record is missing altogether, not sent with empty data.
        if (expected.Length == 0)
        {
            Assert.True(pushed.Count == 0, situation);
            return;
        }
        // However many tables are pushed, they travel together in one record.
        var command = Assert.Single(pushed);
        Assert.Equal(0, command["segment"]!.GetValue<int>());
        Assert.Equal(expected, command["data"]!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public async Task A_pushed_table_is_a_version_and_packed_data_that_unpacks_to_the_table_with_segment_and_cohort()
    {
        await using var server = await TestServer.StartAsync();

        // Economy is reported as -1 to be sure it is pushed. Tweaks at 1 is behind too and some
        // tables aren't reported at all, so the reply may carry more; the test looks only at
        // economy.
        var reply = await server.PostAsync("getGameParams", TestServer.WithClientFields(new JsonObject
        {
            ["device_id"] = "d", ["platform"] = "Linux", ["gv"] = "0.1", ["lang"] = "en",
            ["data_versions"] = new JsonObject { ["economy"] = -1, ["leveling"] = 1, ["schedule"] = 1, ["tweaks"] = 1, ["localisation"] = 1 },
            ["device_model"] = "Desktop",
        }));

        var entry = reply.Record("setGameData")["data"]!["economy"]!.AsObject();
        Assert.Equal(["version", "data"], entry.Select(p => p.Key));
        Assert.Equal(1, entry["version"]!.GetValue<int>());
        var table = JsonNode.Parse(Unpack(entry["data"]!.GetValue<string>()))!.AsObject();
        Assert.Equal(100, table["cash_per_gem"]!.GetValue<int>());
        Assert.Equal(0, table["segment"]!.GetValue<int>());
        // The indexer gives null both for a missing key and for a JSON null, so ContainsKey is
        // needed to show that cohort is present and null.
        Assert.True(table.ContainsKey("cohort"));
        Assert.Null(table["cohort"]);
    }

    [Fact]
    public async Task A_table_file_picks_its_variant_by_segment_and_a_broken_file_is_left_out_and_logged()
    {
        var folder = Directory.CreateTempSubdirectory("kerbside-tables-").FullName;
        try
        {
            // The two segments differ only in cash_per_gem, so the value 10 read below shows that
            // the first entry, segment 0, was picked. The cohort stands beside the segments in the
            // file but must turn up inside the unpacked table.
            File.WriteAllText(Path.Combine(folder, "economy.json"),
                """{"version": 3, "cohort": "b", "segments": [ {"cash_per_gem": 10}, {"cash_per_gem": 20} ]}""");
            // The version is text instead of a number, which makes this the broken file; its
            // segments are well formed.
            File.WriteAllText(Path.Combine(folder, "tweaks.json"), """{"version": "three", "segments": [ {} ]}""");
            await using var server = await TestServer.StartAsync(tables: folder);
            server.ExpectError("skipped game-data table");

            // An empty data_versions asks for every table the server has, so a reply with economy
            // alone means tweaks was dropped without taking its neighbour along.
            var reply = await server.PostAsync("getGameParams", TestServer.WithClientFields(new JsonObject { ["data_versions"] = new JsonObject() }));

            var data = reply.Record("setGameData")["data"]!.AsObject();
            Assert.Equal(["economy"], data.Select(p => p.Key));
            Assert.Equal(3, data["economy"]!["version"]!.GetValue<int>());
            var table = JsonNode.Parse(Unpack(data["economy"]!["data"]!.GetValue<string>()))!.AsObject();
            Assert.Equal(10, table["cash_per_gem"]!.GetValue<int>());
            Assert.Equal("b", table["cohort"]!.GetValue<string>());
            Assert.Contains(server.LogLines, line => line.Contains("tweaks.json", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("economy.json")]
    [InlineData("leveling.json")]
    [InlineData("localisation.json")]
    [InlineData("schedule.json")]
    [InlineData("tweaks.json")]
    [InlineData("decals.json")]
    public void Every_packaged_table_is_a_valid_table_file(string file)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ServerData", "Tables", file)))!.AsObject();

        Assert.True(root["version"]!.GetValue<int>() >= 1);
        Assert.All(root["segments"]!.AsArray(), segment => Assert.IsType<JsonObject>(segment));
        // Assert.All passes on an empty array, so a table without segments has to be caught
        // separately.
        Assert.NotEmpty(root["segments"]!.AsArray());
    }

    // The client's unpacking, written here from the format rather than taken from the server.
    [Fact]
    public void A_table_is_read_once_per_packed_form_yet_each_caller_gets_its_own_copy_and_a_rewritten_table_is_read_afresh()
    {
        // The log callback throws, so any line reported while loading the packaged tables fails
        // the test at once.
        var gameData = Kerbside.LocalServer.GameData.GameDataCatalogue.Load(Kerbside.LocalServer.GameData.GameDataCatalogue.DefaultFolder,
            line => throw new InvalidOperationException(line));

        // A caller that changes its copy changes nothing for the next one.
        var mine = Kerbside.LocalServer.Profile.ProfileTables.Read(gameData, "economy", 0)!;
        mine["cash_per_gem"] = -1;
        Assert.Equal(100, Kerbside.LocalServer.Profile.ProfileTables.CashPerGem(gameData, 0));

        // The season table is built once and shared, read-only.
        var season = Kerbside.LocalServer.Season.SeasonTable.For(gameData, 0);
        // The same object must come back, not merely an equal one; that is what shows the table
        // isn't built again on each call.
        Assert.Same(season, Kerbside.LocalServer.Season.SeasonTable.For(gameData, 0));
        Assert.NotEmpty(season.Path);

        // A rewritten table is packed anew and read again.
        gameData.Rewrite("economy", table => table["cash_per_gem"] = 12345);
        // Emptying the tutorial path is visible as an empty Path, so the shared season object from
        // before the rewrite must not be handed out again.
        gameData.Rewrite("season", table => table["paths"]!["tutorial"]!.AsArray().Clear());
        Assert.Equal(12345, Kerbside.LocalServer.Profile.ProfileTables.CashPerGem(gameData, 0));
        Assert.Empty(Kerbside.LocalServer.Season.SeasonTable.For(gameData, 0).Path);
    }

    /// <summary>
    /// A packed table is Base64 text over a four-byte little-endian length followed by a zlib
    /// stream of UTF-8 JSON. The length counts the unpacked bytes, not the packed ones.
    /// </summary>
    private static string Unpack(string packed)
    {
        var bytes = Convert.FromBase64String(packed);
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        using var zlib = new ZLibStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress);
        var text = new byte[length];
        // Throws if the stream ends before the stated length; the ReadByte check after it catches
        // a stream that goes on longer. Together they require the length to be exact.
        zlib.ReadExactly(text);
        Assert.Equal(-1, zlib.ReadByte());
        return Encoding.UTF8.GetString(text);
    }
}
