using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Foundation;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class AccountTransactionTests
{
    private static BackendScene Scene(out PlayerData profile)
    {
        var scene = new BackendScene(BackendScene.Config("http://127.0.0.1:" + Ports.RefusingTcp + "/"), withController: false);
        profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        return scene;
    }

    private static List<string> Fields(TransactionLogic logic)
    {
        var writer = new DictWriter();
        logic.GetData(writer);
        return writer.GetHashtable().Keys.ToList();
    }

    [Fact]
    public void Each_account_transaction_writes_its_fields_in_its_own_order()
    {
        using var scene = Scene(out _);
        static List<string> WithoutOptional(List<string> keys) => keys.Where(k => k is not ("mac" or "geo_lon_lat" or "tex_comp" or "ip_address")).ToList();

        Assert.Equal(["secretkey", "device_id", "platform", "gv", "lang", "device_country", "emu", "data_versions", "screen_width", "screen_height", "total_ram", "device_model", "gles_ver", "os_version"],
            WithoutOptional(Fields(new LoginLogic())));
        Assert.Equal(["device_id", "platform", "gv", "lang", "device_country", "emu", "data_versions", "screen_width", "screen_height", "total_ram", "gles_ver", "os_version"],
            WithoutOptional(Fields(new CreateAccountLogic())));
        Assert.Equal(["secretkey", "device_id", "platform", "gv", "lang", "device_country", "screen_width", "screen_height", "total_ram", "device_model", "gles_ver", "os_version", "pause_time", "game_state", "data_versions"],
            WithoutOptional(Fields(new ResumeGameLogic(3.5f, "OPEN_WORLD"))));
        Assert.Equal(["device_id", "platform", "gv", "lang", "data_versions", "device_model"], WithoutOptional(Fields(new GetGameParamsLogic(true))));
        Assert.Equal(["install_referrer"], Fields(new RecordInstallReferrer(null)));
    }

    [Fact]
    public void Without_a_location_fix_or_a_public_ip_those_fields_are_left_out()
    {
        using var scene = Scene(out _);
        NetworkUtils.g_publicIP.Value = "";
        List<string> fields = Fields(new LoginLogic());
        Assert.DoesNotContain("geo_lon_lat", fields);
        Assert.DoesNotContain("ip_address", fields);
        NetworkUtils.g_publicIP.Value = "203.0.113.9";
        Assert.Contains("ip_address", Fields(new LoginLogic()));
    }

    public static TheoryData<string, LoginLogic.eResult> Statuses => new()
    {
        { "{\"status\":\"SUCCESS\"}", LoginLogic.eResult.SUCCESS },
        { "{\"status\":\"ACCOUNT_NOT_FOUND\"}", LoginLogic.eResult.ACCOUNT_NOT_FOUND },
        { "{\"status\":\"INVALID_SECRET_KEY\"}", LoginLogic.eResult.INVALID_SECRET_KEY },
        { "{\"status\":1}", LoginLogic.eResult.INVALID },
        { "{\"status\":\"1\"}", LoginLogic.eResult.INVALID },
        { "{\"status\":\"success\"}", LoginLogic.eResult.INVALID },
        { "[1,2]", LoginLogic.eResult.INVALID },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Only_a_status_name_sets_the_login_result(string reply, LoginLogic.eResult expected)
    {
        using var scene = Scene(out _);
        var login = new LoginLogic();
        Assert.True(login.HandleResponse(reply));
        Assert.Equal(expected, login.GetResult());
    }

    [Fact]
    public void A_banned_login_keeps_the_message_on_the_profile_and_logs_nobody_in()
    {
        using var scene = Scene(out PlayerData profile);
        var login = new LoginLogic();
        login.HandleResponse("{\"status\":\"BANNED\",\"message\":\"m\",\"name\":\"Ann\"}");
        Assert.Equal(LoginLogic.eResult.BANNED, login.GetResult());
        Assert.Equal("m", profile.BannedMessage);
        Assert.Equal("", profile.GetPlayerName());
    }

    [Fact]
    public void An_outdated_client_reads_the_store_link_under_its_odd_key_only()
    {
        using var scene = Scene(out _);
        var login = new LoginLogic();
        login.HandleResponse("{\"status\":\"INVALID_CLIENT_VERSION\",\"store_urL\":\"u\"}");
        Assert.Equal("u", login.GetStoreURL());
        var other = new LoginLogic();
        other.HandleResponse("{\"status\":\"INVALID_CLIENT_VERSION\",\"store_url\":\"u\"}");
        Assert.Null(other.GetStoreURL());
    }

    [Fact]
    public void A_successful_login_with_no_fields_logs_in_with_the_defaults()
    {
        using var scene = Scene(out PlayerData profile);
        using var bi = new TrackerScope();
        bi.Tracker.m_streamID = 9;
        new LoginLogic().HandleResponse("{\"status\":\"SUCCESS\"}");
        Assert.Equal(-1, profile.GetSegment());
        Assert.Equal(0, profile.GetCreateTS());
        Assert.False(profile.HasSetPlayerName());
        Assert.Equal(Localization.Get("TEXT_DefaultPlayerName"), profile.GetPlayerName());
        Assert.Equal(0, bi.Tracker.m_streamID);
    }

    [Fact]
    public void Account_creation_without_a_name_still_logs_in_and_reports_the_new_account()
    {
        using var scene = Scene(out PlayerData profile);
        using var bi = new TrackerScope();
        SessionTracker.Referrer = "";
        new CreateAccountLogic().HandleResponse("{\"segment\":2,\"bi_stream\":4,\"create_time\":1800000000.5}");
        Assert.Equal(2, profile.GetSegment());
        Assert.Equal(1800000000.5, profile.GetCreateTS());
        Assert.Equal(4, bi.Tracker.m_streamID);
        TrackerScope.StartAnalytics(scene.Host);
        var created = Assert.Single(bi.Events, e => e.Name == "account_created");
        Assert.Equal("null", created.Parameters["referrer"]);
    }

    [Fact]
    public void The_profile_adds_its_balances_to_every_request()
    {
        using var scene = Scene(out PlayerData profile);
        profile.m_resources._SetResource(eResourceType.gems, 12, false);
        profile.m_resources._SetResource(eResourceType.cash, 340, false);
        var body = new Dictionary<string, object?>();
        scene.Transactions.m_addGlobalTransactionData!(body);
        Assert.Equal(12, body["d_gems"]);
        Assert.Equal(340, body["d_cash"]);
    }

    [Fact]
    public void A_generic_transaction_sends_the_callers_dictionary_and_keeps_an_object_reply()
    {
        using var scene = Scene(out _);
        var data = new Dictionary<string, object?> { ["a"] = 1 };
        var logic = new GenericServerTransactionLogic("buyVehicle", data);
        logic.AddData("cost", new ScheduledTransaction { m_id = "x", m_ts = 5 });
        logic.AddData("id", 5);
        Assert.Equal("{\"a\":1,\"cost\":{\"id\":\"x\",\"action_ts\":5,\"action\":\"\"},\"id\":5}", Json.Serialize(data));
        Assert.True(logic.HandleResponse("[1]"));
        Assert.Null(logic.GetResult());
        logic.HandleResponse("{\"ok\":true}");
        Assert.Equal(true, logic.GetResult()!["ok"]);
    }
}
