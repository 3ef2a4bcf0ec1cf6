/*
 * Exercises the loading of game parameter tables from three sources: a packaged copy on disk, a
 * cached copy in the stored settings and a push from the server. Each test writes its packaged
 * files with `Package`, then calls `Start`, which fills the settings and builds the components so
 * that the manager reads the tables during its first frames. Two small table classes stand in for
 * real ones and expose what was read. The remaining tests cover cohort labels, the text codec and
 * the merging of server texts, the last of which changes static language state and has to restore
 * it.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Foundation;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// The smallest table with a visible value. It starts as "scene", so a test that still finds
    /// "scene" knows that neither the cache nor the package was read.
    /// </summary>
    private sealed class EconomyTable : ServerGameParamsEntry
    {
        public string? m_value = "scene";

        public override string GetGameDataId() => "economy";

        public override void ReadGameData(Dictionary<string, object?>? data) => new DictReader(data).Serialise("value", ref m_value);

        public override Dictionary<string, object?> WriteGameData() => new() { ["value"] = m_value };
    }

    /// <summary>
    /// A second registered table that has no packaged file and ignores its data. It makes the
    /// manager report versions for more than one table.
    /// </summary>
    private sealed class WorldTable : ServerGameParamsEntry
    {
        public override string GetGameDataId() => "world";

        public override void ReadGameData(Dictionary<string, object?>? data)
        {
        }

        public override Dictionary<string, object?> WriteGameData() => new();
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own folder, made
    /// in the constructor and deleted with its contents in `Dispose`.
    /// </summary>
    private readonly string m_resources = Path.Combine(Path.GetTempPath(), "kerbside-params-" + Guid.NewGuid().ToString("N"));

    public GameDataTests() => Directory.CreateDirectory(Path.Combine(m_resources, "Params"));

    public void Dispose() => Directory.Delete(m_resources, recursive: true);

    /// <summary>
    /// Builds one table in the form shared by cache, package and server push: a plain version
    /// beside the compressed JSON of the values. A null cohort is still written as a key, whereas
    /// `withSegment: false` leaves the segment key out altogether.
    /// </summary>
    private static Dictionary<string, object?> Entry(int version, string value, int segment = 0, bool withSegment = true, string? cohort = null)
    {
        var table = new Dictionary<string, object?> { ["value"] = value, ["cohort"] = cohort };
        if (withSegment) table["segment"] = segment;
        return new Dictionary<string, object?> { ["version"] = version, ["data"] = Encryption.Compress(Json.Serialize(table)) };
    }

    /// <summary>
    /// Writes the version list and the table file, which is an array with one entry per variant
    /// whose position is also its segment. With a null version the list is empty, but the file
    /// still holds entries of version 1, so only the list marks the table as unavailable.
    /// </summary>
    private void Package(int? version, params string[] variants)
    {
        File.WriteAllText(Path.Combine(m_resources, "Params", "versions.json"), version is { } v ? "{\"economy\":{\"v\":" + v + "}}" : "{}");
        File.WriteAllText(Path.Combine(m_resources, "Params", "economy.json"), Json.Serialize(variants.Select((s, i) => (object?)Entry(version ?? 1, s, i)).ToList()));
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. `cached` is the raw JSON of a cache
    /// entry, so a damaged one can be passed as well.
    /// </summary>
    private (HeadlessHost Host, ServerGameParams Manager, EconomyTable Economy) Start(int segment = 0, string? cached = null)
    {
        var host = new HeadlessHost();
        // The resource folder and the settings must be in place before the components get their
        // first frames, because that is when the manager chooses between cache and package.
        Resources.Root = m_resources;
        StoredSettings.SetInt(ServerGameParams.k_segmentSetting, segment);
        if (cached != null) StoredSettings.SetString("GameData:economy", cached);
        var root = new SceneObject("GameParams");
        root.AddComponent<ServerTransactionController>();
        root.AddComponent<ServerDataBucketController>();
        root.AddComponent<Encryption>();
        var economy = root.AddComponent<EconomyTable>();
        root.AddComponent<WorldTable>();
        var manager = root.AddComponent<ServerGameParams>();
        // Loading happens within these two frames. The check after them stops a test here if the
        // manager has not finished.
        host.Step(2);
        Assert.True(manager.IsInitialised);
        return (host, manager, economy);
    }

    /// <summary>
    /// The rows cover a tie, a newer package and a newer cache. At equal versions the cached copy
    /// wins; the package is read only when its version is higher, as with 4 against 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "cached")]
    [InlineData(4, 3, "packaged 0")]
    [InlineData(2, 3, "cached")]
    public void The_newer_of_the_cached_and_the_packaged_copy_is_read(int packaged, int cached, string expected)
    {
        Package(packaged, "packaged 0", "packaged 1");
        var (host, _, economy) = Start(cached: Json.Serialize(Entry(cached, "cached")));
        using var ownedHost = host;
        Assert.Equal(expected, economy.m_value);
        Assert.Equal(Math.Max(packaged, cached), economy.GetGameDataVersion());
        // The winner also ends up in the cache: a packaged version 4 replaces the cached 3, while
        // a winning cache stays as it was.
        Assert.Contains(expected == "cached" ? "\"version\":" + cached : "\"version\":" + packaged, StoredSettings.GetString("GameData:economy"));
    }

    /// <summary>
    /// One version is a word and the other, 99999999999, is beyond the `int` limit of 2147483647.
    /// Both must fail as a logged error and not stop the start-up.
    /// </summary>
    [ExpectsLog("Exception reading game data economy")]
    [Theory]
    [InlineData("{\"version\":\"three\",\"data\":\"\"}")]
    [InlineData("{\"version\":99999999999,\"data\":\"\"}")]
    public void A_cached_copy_whose_version_cannot_be_read_is_dropped_and_the_packaged_copy_read(string damaged)
    {
        Package(2, "packaged 0");
        using var log = new LogCapture();
        var (host, _, economy) = Start(cached: damaged);
        using var ownedHost = host;
        Assert.Equal("packaged 0", economy.m_value);
        Assert.Equal(2, economy.GetGameDataVersion());
        // The damaged entry has been replaced by the packaged copy, so the next start would find a
        // readable cache.
        Assert.Contains("\"version\":2", StoredSettings.GetString("GameData:economy"));
        Assert.Contains(log.Errors, e => e.StartsWith("Exception reading game data economy - ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_packaged_version_or_a_cache_nothing_is_read_and_the_version_reports_minus_one()
    {
        Package(null, "packaged 0");
        var (host, manager, economy) = Start();
        using var ownedHost = host;
        Assert.Equal("scene", economy.m_value);
        var writer = new DictWriter();
        manager.SerialiseDataVersions("data_versions", writer);
        // -1 stands for "no version held". Both tables are listed even though neither was read.
        Assert.Equal("{\"data_versions\":{\"economy\":-1,\"world\":-1}}", writer.ToJSON());
    }

    [Fact]
    public void The_segment_picks_the_packaged_variant_modulo_their_number()
    {
        Package(2, "v0", "v1", "v2");
        // Three variants and segment 5 give 5 % 3 = 2, hence "v2".
        var (host, _, economy) = Start(segment: 5);
        using var ownedHost = host;
        Assert.Equal("v2", economy.m_value);
        // The table reports the segment of the variant it read, 2, and not the 5 kept in the
        // settings.
        Assert.Equal(2, economy.GetSegment());
    }

    [Fact]
    public void Set_game_data_reads_caches_and_mirrors_the_named_tables_then_raises_its_events()
    {
        Package(1, "v0");
        var (host, manager, economy) = Start();
        using var ownedHost = host;
        var events = new List<string>();
        // The handlers are attached after `Start`, so the list holds only the events of the push
        // and none from the first load.
        manager.m_preReadEvent += () => events.Add("pre");
        manager.m_gameDataUpdatedEvents += () => events.Add("updated");
        manager.m_postReadEvent += () => events.Add("post");
        // `nosuchtable` matches no registered table. It is there to show that an unknown name does
        // not keep `economy` from being read.
        string command = Json.Serialize(new Dictionary<string, object?>
        {
            ["segment"] = 1,
            ["data"] = new Dictionary<string, object?> { ["economy"] = Entry(7, "pushed", 1), ["nosuchtable"] = Entry(1, "x") },
        });

        // Goes in through the transaction controller's command, so the test also proves that the
        // manager has registered its handler under this name.
        ServerTransactionController.Instance!.ProcessClientCommand("SETGAMEDATA", command, null);

        Assert.Equal(["pre", "updated", "post"], events);
        Assert.Equal("pushed", economy.m_value);
        Assert.Equal(7, economy.GetGameDataVersion());
        Assert.Equal(1, StoredSettings.GetInt(ServerGameParams.k_segmentSetting));
        Assert.Contains("\"version\":7", StoredSettings.GetString("GameData:economy"));
        // The values are also published as a data bucket named "gamedata." plus the table id, with
        // expiry -1 so that it never runs out.
        ServerDataBucket mirror = ServerDataBucketController.Instance!.GetBucket("gamedata.economy")!;
        Assert.Equal("pushed", mirror.GetString("value"));
        Assert.Equal(-1, mirror.GetExpireTime());
    }

    [ExpectsLog("game data lacks \"segment\"")]
    [Fact]
    public void A_table_without_segment_is_read_then_its_cache_is_dropped_with_an_error()
    {
        Package(1, "v0");
        var (host, manager, economy) = Start();
        using var ownedHost = host;
        using var log = new LogCapture();
        // Without a segment the failure comes after the values were read. The table therefore
        // keeps "half", but loses its version and its cache entry, so the incomplete copy is not
        // loaded again from the cache.
        manager.SetGameData(Json.Serialize(new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["economy"] = Entry(9, "half", withSegment: false) } }), null);
        Assert.Equal("half", economy.m_value);
        Assert.Equal(-1, economy.GetGameDataVersion());
        Assert.False(StoredSettings.Has("GameData:economy"));
        Assert.Contains(log.Errors, e => e.StartsWith("Exception reading game data economy - ", StringComparison.Ordinal));
    }

    [ExpectsLog("not a valid Base-64 string")]
    [Fact]
    public void Broken_packed_data_is_logged_and_the_table_keeps_its_values()
    {
        Package(1, "v0");
        var (host, manager, economy) = Start();
        using var ownedHost = host;
        using var log = new LogCapture();
        // Unpacking fails before the table sees any data, so "v0" stays. The version still drops
        // from 1 to -1, which means it no longer describes the values in use.
        manager.SetGameData("{\"data\":{\"economy\":{\"version\":4,\"data\":\"!!not base64!!\"}}}", null);
        Assert.Equal("v0", economy.m_value);
        Assert.Equal(-1, economy.GetGameDataVersion());
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void Cohort_labels_are_kept_per_table_and_joined_in_key_order()
    {
        Package(null);
        var (host, manager, _) = Start();
        using var ownedHost = host;
        // The labels are set in reverse order on purpose: the joined text has to follow key order,
        // not the order of the calls.
        manager.SetCohort("world", "b");
        manager.SetCohort("economy", "a");
        Assert.Equal("economy=a,world=b", manager.Cohorts["cohorts_all"]);
        manager.SetCohort("economy", null);
        Assert.Equal("world=b", manager.Cohorts["cohorts_all"]);
        var parameters = new Dictionary<string, object?>();
        // Each label is added to the request parameters under "cohort_" plus its table id.
        ServerGameParams.AddCohortParams(parameters);
        Assert.Equal("b", parameters["cohort_world"]);
        // An empty label removes the entry just as null does. With the last one gone, the joined
        // `cohorts_all` entry disappears too.
        manager.SetCohort("world", "");
        Assert.Empty(manager.Cohorts);
    }

    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("Grüße, 日本語 and \"quotes\"")]
    [InlineData("")]
    public void The_codec_round_trips_any_text(string text)
    {
        string packed = Encryption.Compress(text);
        byte[] raw = Convert.FromBase64String(packed);
        // The packed form starts with a four-byte length counted in UTF-8 bytes, not characters:
        // "日本語" is three characters but nine bytes. The compressed data follows from index 4, and
        // its first byte is checked only for text that is not empty.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), BitConverter.ToInt32(raw, 0));
        Assert.True(text.Length == 0 || raw[4] == 0x78);
        Assert.Equal(text, Encryption.Decompress(packed));
    }

    [Fact]
    public void Clearing_drops_the_caches_but_keeps_the_values()
    {
        Package(2, "v0");
        var (host, manager, economy) = Start();
        using var ownedHost = host;
        // Only the versions and cache entries go. The tables keep working with the values they
        // hold.
        manager.Clear();
        Assert.Equal(-1, economy.GetGameDataVersion());
        Assert.Equal("v0", economy.m_value);
        Assert.False(StoredSettings.Has("GameData:economy"));
    }

    [Fact]
    public void The_localisation_table_merges_the_server_texts_into_the_language_in_use()
    {
        var host = new HeadlessHost();
        using var ownedHost = host;
        // The texts are static and shared with other tests, so they are reset before use and again
        // in the `finally` block.
        Localization.ResetForTests();
        try
        {
            Localization.Set("en", new Dictionary<string, string> { ["TEXT_A"] = "a", ["TEXT_B"] = "b" }, false);
            var table = new SceneObject("l").AddComponent<LocalisationParams>();
            // The server sends only differences: TEXT_A is missing and stays, TEXT_B is replaced
            // and TEXT_C is added.
            table.ReadGameData((Dictionary<string, object?>)Json.Deserialize(
                "{\"supported_languages\":[\"en\",\"de\"],\"language_names\":[\"English\"],\"en\":{\"TEXT_B\":\"server b\",\"TEXT_C\":\"c\"}}")!);
            Assert.Equal("a", Localization.Get("TEXT_A"));
            Assert.Equal("server b", Localization.Get("TEXT_B"));
            Assert.Equal("c", Localization.Get("TEXT_C"));
            Assert.Equal(["en", "de"], Locale.SUPPORTED_LANGUAGES);

            // Server strings that are not text arrive as null texts: the packaged text is replaced and reads as null.
            table.ReadGameData((Dictionary<string, object?>)Json.Deserialize(
                "{\"en\":{\"TEXT_A\":12,\"TEXT_D\":[\"x\"],\"TEXT_E\":null,\"TEXT_C\":\"c2\"}}")!);
            Assert.Null(Localization.Get("TEXT_A"));
            Assert.Null(Localization.Get("TEXT_D"));
            Assert.Null(Localization.Get("TEXT_E"));
            Assert.Equal("c2", Localization.Get("TEXT_C"));
            // TEXT_B is absent from the second table, so the text from the first merge remains.
            // Merges build on each other.
            Assert.Equal("server b", Localization.Get("TEXT_B"));
        }
        finally
        {
            // The test cut the static list of supported languages to two. Reading the full list
            // again restores it even when an assertion failed, and the last reset drops the texts
            // loaded along the way.
            Localization.ResetForTests();
            new SceneObject("l2").AddComponent<LocalisationParams>().AddAllLanguages();
            LocalisationParams.Instance()!.ReadGameData(new Dictionary<string, object?>
            {
                ["supported_languages"] = new List<object?> { "en", "it", "de", "es", "fr", "ja", "ko", "zh", "ru", "pt", "zs" },
                ["language_names"] = new List<object?> { "English", "Italian", "German", "Spanish", "French", "Japanese", "Korean", "Chinese", "Russian", "Portuguese", "Simplified Chinese" },
            });
            Localization.ResetForTests();
        }
    }
}
