/*
 * Tests the profile as a whole: the player id and its fallback, the login, the server commands it
 * handles, progression events and support details. The tests act as the server by sending commands
 * through ProfileScene and read the result from PlayerData or from the Analytics event. Handlers
 * exist only as long as the profile does, so a test that destroys the profile must create a new
 * one before sending it commands.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class ProfileRootTests
{
    /// <summary>
    /// An id from the server wins. Otherwise the text before the first colon of the secret key is
    /// used, so "17:ab:cd" gives 17 and "guest" gives 0. A key without a colon, such as
    /// "17.abcdef", gives -1.
    /// </summary>
    [Theory]
    // player id from the server (or none), stored secret key, safe id
    [InlineData(42, "", 42)]
    [InlineData(-1, "17:abcdef", 17)]
    [InlineData(-1, "17:ab:cd", 17)]
    [InlineData(-1, "17.abcdef", -1)]
    [InlineData(-1, "guest:abcdef", 0)]
    [InlineData(-1, "", -1)]
    public void The_safe_player_id_falls_back_to_the_secret_key(int playerId, string secretKey, int expected)
    {
        using var scene = new ProfileScene();
        // A row's -1 means that the server sent no id, so no auth token is set at all.
        if (playerId >= 0)
        {
            scene.SetPlayerId(playerId);
        }
        scene.Backend.Controller.SetSecretKey(secretKey);
        Assert.Equal(expected, PlayerData.GetPlayerIdSafe());
    }

    [Fact]
    public void A_login_without_a_name_shows_the_default_name_and_the_level_waits_for_the_server()
    {
        using var scene = new ProfileScene();
        Localization.Set("English", new Dictionary<string, string> { ["TEXT_DefaultPlayerName"] = "Driver" }, false);
        scene.Profile._Login("", 3, 1_700_000_000);
        Assert.Equal("Driver", scene.Profile.GetPlayerName());
        Assert.False(scene.Profile.HasSetPlayerName());
        Assert.Equal(3, scene.Profile.GetSegment());
        // The login brings the segment but no level, so the level reads -1 until setPlayerLevel
        // arrives.
        Assert.Equal(-1, PlayerData.GetLevel());

        scene.Command("setPlayerLevel", "{\"level\": 4}");
        // An empty body is accepted and leaves the content version at 1.
        scene.Command("setContentVersion", "{}");
        scene.Command("setActiveTime", "{\"play_time\": 12.5, \"days_active\": 3}");
        Assert.Equal(4, PlayerData.GetLevel());
        Assert.Equal(1, scene.Profile.GetContentVersion());
        Assert.Equal((12.5, 3), (scene.Profile.GetPlayTime(), scene.Profile.GetDaysActive()));
    }

    [Fact]
    public void The_profile_answers_its_commands_only_while_it_lives()
    {
        using var scene = new ProfileScene();
        // A command the profile newly handles is covered by this test only once its id is added
        // here.
        string[] commands = ["setContentVersion", "setPlayerAvatar", "setPlayerLevel", "setActiveTime", "sendProgressionStats", "setSupportMetadata", "setIapStatData",
            "setPlayerResources", "updatePlayerResources", "logResourcesChanged", "setPlayerPermissions", "onPermissionChanged", "SetWorldActivities",
            "setVehicleTradeMeets", "setPlayerVehicles", "setPlayerVehicle", "setPlayerStats", "setSeason", "setPlayerTutorial"];
        Assert.All(commands, id => Assert.True(scene.Transactions.HasHandler(id), id));

        scene.DestroyProfile();
        Assert.Null(PlayerData.Instance);
        Assert.All(commands, id => Assert.False(scene.Transactions.HasHandler(id), id));
        var body = new Dictionary<string, object?>();
        // Requests carry the profile's balances as d_gems and the like; with no profile the
        // request is still built, without that key.
        scene.Transactions.BuildRequest(new CompleteTutorialLessonLogic(PlayerTutorial.eLesson.GetInCar), body);
        Assert.False(body.ContainsKey("d_gems"));

        scene.CreateProfile();
        Assert.True(scene.Transactions.HasHandler("setPlayerResources"));
    }

    /// <summary>
    /// A missing "amplitude" counts as true and selects all providers. An explicit false gives mask
    /// 0, while the studio still gets the event.
    /// </summary>
    [Theory]
    [InlineData("", true, Analytics.k_allProviders)]
    [InlineData(", \"amplitude\": true", true, Analytics.k_allProviders)]
    [InlineData(", \"amplitude\": false", true, 0)]
    public void Progression_tables_go_to_the_studio_and_to_the_providers_when_asked(string amplitude, bool toStudio, int mask)
    {
        using var scene = new ProfileScene();
        var events = new List<(string Name, Dictionary<string, object?> Parameters, int Mask, bool Studio)>();
        // The parameters are copied, so a later change to the logger's dictionary cannot alter the
        // recorded event.
        void Heard(string name, Dictionary<string, object?> p, int m, bool bi) => events.Add((name, new Dictionary<string, object?>(p), m, bi));
        // EventLogged is static, so the handler is removed in the finally block; left in place, it
        // would go on hearing events from later tests.
        Analytics.EventLogged += Heard;
        try
        {
            scene.Command("sendProgressionStats", "{\"table_name\": \"race_done\", \"doc_id\": \"d1\", \"global_index\": \"\", \"table_data\": {\"place\": 2}, \"track\": \"docks\"" + amplitude + "}");
        }
        finally
        {
            Analytics.EventLogged -= Heard;
        }
        (string name, Dictionary<string, object?> parameters, int loggedMask, bool studio) = Assert.Single(events);
        Assert.Equal("race_done", name);
        Assert.Equal((mask, toStudio), (loggedMask, studio));
        // The entries of table_data and the remaining outer keys end up in one flat dictionary.
        // Whole JSON numbers are read as long, hence 2L. The document id gains an underscore, the
        // empty global index is dropped, and the table name serves only as the event name.
        Assert.Equal(2L, parameters["place"]);
        Assert.Equal("docks", parameters["track"]);
        Assert.Equal("d1", parameters["_doc_id"]);
        Assert.False(parameters.ContainsKey("_global_index"));
        Assert.False(parameters.ContainsKey("table_name"));
    }

    [Fact]
    public void Support_details_carry_the_server_metadata_and_the_player()
    {
        using var scene = new ProfileScene();
        scene.SetPlayerId(12);
        scene.Profile._Login("Ann", 0, 0);
        scene.Command("setSupportMetadata", "{\"tags\": [\"vip\"], \"tier\": \"gold\"}");
        var metadata = new Dictionary<string, object?>();
        var tags = new List<string> { "client" };
        // Server tags are appended to the caller's list after "client", and the other server keys
        // join the metadata.
        scene.Profile.AddSupportMetadata(metadata, tags);
        Assert.Equal(["client", "vip"], tags);
        Assert.Equal("gold", metadata["tier"]);
        Assert.Equal(12, metadata["PlayerID"]);
        Assert.Equal("Ann", metadata["PlayerName"]);
        // No level has arrived from the server, so the key is left out instead of carrying -1.
        Assert.False(metadata.ContainsKey("PlayerLevel"));
    }
}
