/*
 * Tests the smaller publisher-side services: click loggers, gift codes, leaderboards and sharing,
 * and cloud request addresses. Tests that need a running game make their own headless host or
 * scene, create the service with its static Create and read results back through return values,
 * events and TormelPlayerPrefs. Handlers on static events are removed in finally blocks, because
 * those events outlive the host. Only the gift code test runs two hosts, one after the other on
 * the same data folder, to show what survives a restart.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using Format = TormelSocial.EScoreFormatType;
using Order = TormelSocial.EScoreSortOrder;
using Scope = TormelSocial.ELeaderboardTimeScope;
using Users = TormelSocial.ELeaderboardUserScope;

namespace Kerbside.Game.Tests.Services;

public sealed class PublisherServicesTests
{
    // ---- click loggers ----

    [Theory]
    [InlineData("a=1,b,c=2=3,d=4", "action:act|a:1|d:4")]
    [InlineData("action=buy", "action:buy")]
    [InlineData("", "action:act")]
    public void Click_data_pairs_are_parsed_and_malformed_pieces_skipped(string data, string expected) =>
        Assert.Equal(expected, string.Join("|", LogGameEventOnClick.ParseData("act", data).Select(p => p.Key + ":" + p.Value)));

    [Fact]
    public void Game_events_go_out_only_for_enabled_streams_in_any_case_and_an_empty_event_name_logs_nothing()
    {
        using var scene = new BIScene(connect: false);
        var streams = scene.Tracker.SceneObject.AddComponent<GameEventTracker>();
        // Names are trimmed, lowered in case and kept once, and the empty piece between the commas
        // is dropped, leaving "shop" and "garage".
        GameEventTracker.SetEnabledStreams(" Shop , shop,,garage");
        Assert.Equal(["shop", "garage"], streams.m_streams);
        var click = scene.Tracker.SceneObject.AddComponent<LogGameEventOnClick>();
        click.m_stream = "Other";
        // "Other" is not an enabled stream, so this click must queue nothing; the Assert.Single
        // below would fail if it did.
        click.OnClick();
        click.m_stream = "SHOP";
        click.m_data = "item=car";
        click.OnClick();
        Dictionary<string, object?> record = Assert.Single(scene.Queued, r => (string?)r["type"] == "game_events");
        // Matching ignores case, but the record keeps the stream name as the click wrote it. The
        // data names no action, so the component's own default is sent, and "item=car" becomes a
        // field of its own.
        Assert.Equal(("SHOP", "action", "car"), (record["area"], record["action"], record["item"]));

        var logged = new List<string>();
        void OnLogged(string name, Dictionary<string, object?> p, int providers, bool bi) => logged.Add(name);
        Analytics.EventLogged += OnLogged;
        try
        {
            var send = scene.Tracker.SceneObject.AddComponent<SendLogEventOnClick>();
            // Sent before an event name is set. It must log nothing, which leaves "tapped" as the
            // only entry.
            send.Send();
            send.m_eventName = "tapped";
            send.m_includePlayerPos = false;
            send.m_params.Add(new SendLogEventOnClick.DictParam { key = "k", value = "v" });
            send.Send();
            Assert.Equal(["tapped"], logged);
        }
        finally
        {
            Analytics.EventLogged -= OnLogged;
        }
    }

    // ---- gift codes ----

    [Fact]
    public void A_gift_code_is_redeemed_once_per_install_and_an_inactive_one_not_at_all()
    {
        string folder = Directory.CreateTempSubdirectory("kerbside-gifts-").FullName;
        try
        {
            var redeemed = new List<string>();
            void OnRedeemed(string code, string gift) => redeemed.Add(code + "=" + gift);
            TormelGiftCodes.GiftCodeRedeemed += OnRedeemed;
            try
            {
                // Ending this host before the next one starts means the second run can learn about
                // the used code only from the saved preferences.
                using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = folder }))
                {
                    TormelGiftCodes gifts = TormelGiftCodes.Create()!;
                    Assert.False(gifts.RedeemGiftCode("NOPE"));
                    // Adding an inactive code succeeds, yet it cannot be redeemed. Adding the same
                    // code again as active, further down, is what makes it redeemable.
                    Assert.True(gifts.AddGiftCode("XMAS", "cash:500", false));
                    Assert.False(gifts.IsGiftCodeRedeemable("XMAS"));
                    // A code without a gift is refused.
                    Assert.False(gifts.AddGiftCode("BAD", null, true));
                    gifts.AddGiftCode("XMAS", "cash:500", true);
                    Assert.True(gifts.RedeemGiftCode("XMAS"));
                    Assert.False(gifts.RedeemGiftCode("XMAS"));
                    Assert.Equal(1, TormelPlayerPrefs.GetInt("GiftCodeUsed_XMAS"));
                    // The used mark has to be saved before the host goes away, or the next run
                    // would accept the code again.
                    TormelPlayerPrefs.LocalPrefs!.Save(true);
                }
                using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = folder }))
                {
                    TormelGiftCodes gifts = TormelGiftCodes.Create()!;
                    // The codes themselves are not kept between runs and must be added again; the
                    // used mark is then picked up from the preferences.
                    gifts.AddGiftCode("XMAS", "cash:500", true);
                    Assert.True(gifts.GetGiftCode("XMAS")!.m_bUsed);
                    Assert.False(gifts.RedeemGiftCode("XMAS"));
                }
                // One redemption across three valid-looking attempts in two runs: the refused ones
                // must not raise the event either.
                Assert.Equal(["XMAS=cash:500"], redeemed);
                // The well-known MD5 of "abc", which fixes both the text encoding and the
                // lower-case hex output.
                Assert.Equal("900150983cd24fb0d6963f7d28e17f72", TormelGiftCodes.CalculateMD5Hash("abc"));
            }
            finally
            {
                TormelGiftCodes.GiftCodeRedeemed -= OnRedeemed;
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // ---- social ----

    [Theory]
    [InlineData(1205, Format.k_eFixedPoint2DP, "12.05")]
    [InlineData(1200, Format.k_eMoney2DP, "12.00")]
    [InlineData(123, Format.k_eFixedPoint1DP, "12.3")]
    [InlineData(12005, Format.k_eFixedPoint3DP, "12.005")]
    [InlineData(125, Format.k_eElapsedTimeMin, "2.05")]
    [InlineData(3725, Format.k_eElapsedTimeSec, "1.02.05")]
    [InlineData(372507, Format.k_eElapsedTimeHun, "1.02.05.07")]
    [InlineData(1234567, Format.k_eMoneyWhole, "1234567")]
    public void Scores_read_with_their_leading_zeros(long value, Format format, string text) =>
        Assert.Equal(text, TormelSocial.FormatScore(value, format));

    [Fact]
    public void Reported_scores_keep_the_best_and_equal_scores_of_later_users_go_after()
    {
        using var host = new HeadlessHost();
        TormelSocial social = TormelSocial.Create()!;
        Assert.True(social.AddLeaderboard("laps", Users.k_eGlobal, Scope.k_eAllTime, 1, 10, Format.k_eInteger, Order.k_eHighToLow, TormelSocial.ESocialProvider.k_eShare));
        // A leaderboard without a name is refused.
        Assert.False(social.AddLeaderboard("", Users.k_eGlobal, Scope.k_eAllTime, 1, 10, Format.k_eInteger, Order.k_eHighToLow, 0));
        social.ReportScore("laps", 500, 0);
        // The board sorts high to low, so 400 is worse than the stored 500 and changes nothing.
        social.ReportScore("laps", 400, 0);
        Assert.Equal("500", TormelPlayerPrefs.GetString("laps"));
        social.ReportScore("laps", 600, 0);
        social.ReportScore("laps", 500, 0);
        // Four reports by one player leave one row: a better score replaces the row, it does not
        // add another.
        Assert.Equal(("600", 1, 600L), (TormelPlayerPrefs.GetString("laps"), social.GetNumScores("laps"), social.GetScore("laps", 0)));

        int other = social.AddUser(new TormelSocial.User { m_sName = "Rival" });
        // A tie with the player's 600. The earlier score keeps its place, so the player stays at
        // index 0 and the rival goes to index 1.
        social.InsertScore("laps", 600, other, true);
        Assert.Equal([social.PlayerUser!.m_nTormelUserID, other], Enumerable.Range(0, 2).Select(i => social.GetScoreUser("laps", i)!.m_nTormelUserID));
        // Asking for a missing rank gives -1 and asking an unknown board for text gives an empty
        // string; neither throws.
        Assert.Equal((-1L, ""), (social.GetScore("laps", 5), social.GetFormattedScore("nope", 0)));
    }

    [Fact]
    public void New_user_data_merges_scores_once_although_auto_init_sets_the_tables_up_twice()
    {
        using var host = new HeadlessHost();
        TormelSocial social = TormelSocial.Create()!;
        int merges = 0;
        // Counts how often the tables report new data. If the repeated setup hooked up the merge a
        // second time, the count would go beyond 2.
        social.NewLeaderboardData += _ => merges++;
        social.AddUser(new TormelSocial.User { m_sName = "Rival" });
        // Logging out of all providers removes the added rival and keeps the local player.
        social.LogOut(TormelSocial.ESocialProvider.k_eAll);
        Assert.Equal(["Player"], social.Users.Select(u => u.m_sName));
        // One from the logout's score removal, one from the merge of the new user data.
        Assert.Equal(2, merges);
    }

    [Fact]
    public void The_weekly_best_spans_seven_days_and_older_day_keys_go()
    {
        using var host = new HeadlessHost();
        TormelSocial social = TormelSocial.Create()!;
        social.AddLeaderboard("week", Users.k_eGlobal, Scope.k_eWeek, 1, 10, Format.k_eInteger, Order.k_eHighToLow, 0);
        int today = TormelSocial.DayNumber(Time.UtcNow);
        // Daily scores sit under the board name plus a day number. Eight days back is outside the
        // week and three days back is inside it.
        TormelPlayerPrefs.SetString("week_" + (today - 8), "10");
        TormelPlayerPrefs.SetString("week_" + (today - 3), "30");
        TormelPlayerPrefs.SetString("week_" + today, "20");
        // The best of the days inside the week is the larger of 30 and 20, and it is also written
        // back under the plain board name. The expired 10 could not win anyway, so only the
        // missing key shows that it was cleared.
        Assert.Equal(30L, social.RetrieveLocalTimeScopeScore("week"));
        Assert.Equal("30", TormelPlayerPrefs.GetString("week"));
        Assert.False(TormelPlayerPrefs.HasKey("week_" + (today - 8)));
    }

    [Fact]
    public void A_share_keeps_the_picture_in_the_pictures_folder_and_reports_success()
    {
        using var host = new HeadlessHost();
        TormelSocial social = TormelSocial.Create()!;
        // Null means neither event has come yet, which keeps a share that never finishes apart
        // from one that failed.
        bool? outcome = null;
        social.PostSuccess += _ => outcome = true;
        social.PostFail += _ => outcome = false;
        var picture = new Kerbside.Engine.Rendering.Texture2D(4, 4);
        // The return value is false even though the share works out: the result comes later
        // through PostSuccess or PostFail, hence the steps that follow.
        Assert.False(social.PostTexture("Look at my car", picture, TormelSocial.ESocialProvider.k_eShare));
        host.Step(2);
        Assert.True(outcome);
        // The caption is stored beside the picture, under the same file name with a .txt
        // extension.
        string kept = Assert.Single(Directory.GetFiles(NativeDialogs.GalleryFolder, "*.png"));
        Assert.Equal("Look at my car", File.ReadAllText(Path.ChangeExtension(kept, ".txt")));
    }

    // ---- cloud services ----

    private sealed class RatesService : TormelCloudServices<RatesService>
    {
        /// <summary>
        /// Can be changed so that one service instance tries a secure, an empty and a plain http
        /// base address in turn.
        /// </summary>
        public string m_base = "https://rates.example.invalid";

        public override string GetProductionServerBaseAddress() => m_base;
    }

    [Fact]
    public void Cloud_addresses_and_the_basic_header_and_plain_http_is_refused()
    {
        using var host = new HeadlessHost();
        RatesService service = RatesService.Create()!;
        service.m_authUser = "user:pass";
        Assert.Equal("https://rates.example.invalid/v1/rates", service.GetEndpointServerUrl("v1/rates"));
        // The value is the Base64 of "user:pass" after the word Basic, and it starts with a space
        // that the comparison includes.
        Assert.Equal(" Basic dXNlcjpwYXNz", service.FormatAuthHeader()["Authorization"]);
        service.m_base = "";
        // With no base address the slash is still put in front, giving a path from the root.
        Assert.Equal("/v1/rates", service.GetEndpointServerUrl("v1/rates"));
        service.m_base = "http://rates.example.invalid";
        // The refusal is thrown by the call itself: the host is never stepped, so it cannot come
        // from a later frame or through the callback.
        Assert.Throws<InvalidOperationException>(() => service.GetRequest<object>(null, "v1/rates", _ => { }));
    }
}
