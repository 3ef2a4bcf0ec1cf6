/*
 * Checks when adverts may play, which network gets a request and what the caller hears back.
 * AdsController keeps the named networks in an ordered waterfall and asks them in turn;
 * ScriptedNetwork stands at its far end, recording requests and answering as the test decides. The
 * flow step CheckForAdvert is run in a small state machine on top of that. AdvertManager is tested
 * apart, against a backend scene, for its wait on the first auth token.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;
using KVAdverts;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

/// <summary>A network under the test's control: whether it can play, and what it answers (none: it keeps the request).</summary>
internal sealed class ScriptedNetwork : AdsNetworkBase
{
    public bool CanPlay = true;
    public eResult? Answer = eResult.SUCCESS;
    public readonly List<(string? Uid, eType Type)> Shown = new();

    /// <summary>
    /// The request is recorded before it is answered, so Shown holds failed ones too. The answer
    /// comes inside the call, before ShowAdvert has returned to the controller.
    /// </summary>
    public override void ShowAdvert(string? uid, eType type, bool pauseGame, OnVideoShown callback)
    {
        Shown.Add((uid, type));
        if (Answer is { } answer) callback(answer);
    }

    public override bool CanPlayAdvert(eType type) => CanPlay;
}

public sealed class AdvertTests : IDisposable
{
    private readonly string m_dataFolder = Directory.CreateTempSubdirectory("kerbside-ads-").FullName;
    private readonly HeadlessHost m_host;

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and no stored
    /// waterfall leaks into the next. Frames last 0.5 s: 10.5 s is 21 frames.
    /// </summary>
    public AdvertTests() => m_host = new HeadlessHost(new HeadlessOptions { DataFolder = m_dataFolder, FrameTime = 0.5f });

    public void Dispose()
    {
        // The host must let go of the folder before it is deleted. If deletion still fails with an
        // IOException, the folder is left behind and the test result stands.
        m_host.Dispose();
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Init is left to the caller, who may first have to set the delays.
    /// </summary>
    private static AdsController Controller(params string[] networks)
    {
        var ads = new SceneObject("Ads").AddComponent<AdsController>();
        foreach (string name in networks) ads.RegisterNetwork(name, new ScriptedNetwork());
        return ads;
    }

    /// <summary>
    /// Init reads the stored list and writes the cleaned one back. In "c,c, ,a" the second c and
    /// the blank are dropped and the missing b goes last, giving "c,a,b". With nothing stored the
    /// order is left open, so only the sorted names are compared.
    /// </summary>
    [Theory]
    [InlineData("b, a, x", "b,a,c")]
    [InlineData("c,c, ,a", "c,a,b")]
    [InlineData(null, null)]
    public void The_stored_waterfall_keeps_its_order_drops_unknown_networks_and_appends_new_ones(string? stored, string? expected)
    {
        if (stored != null) StoredSettings.SetString(AdsController.k_waterfallKey, stored);
        AdsController ads = Controller("a", "b", "c");
        ads.Init();
        string result = StoredSettings.GetString(AdsController.k_waterfallKey);
        Assert.Equal(result, string.Join(",", ads.m_waterfall));
        if (expected != null) Assert.Equal(expected, result);
        else Assert.Equal(new[] { "a", "b", "c" }, ads.m_waterfall.Order());
    }

    [Fact]
    public void Interstitials_wait_for_the_login_pause_and_the_advert_delay_and_rewarded_adverts_push_them_back()
    {
        AdsController ads = Controller("a");
        (ads.m_minTimeAfterLoginForAds, ads.m_advertDelay, ads.m_advertDelayRewardBonus) = (10f, 30f, 5f);
        ads.Init();
        Assert.False(ads.CanPlayAdvert(AdsNetworkBase.eType.INTERSTITUAL));
        Assert.True(ads.CanPlayAdvert(AdsNetworkBase.eType.REWARDED));
        // The login pause is 10 s, and half a second more clears it. The interstitial shown next
        // starts the 30 s delay.
        m_host.StepSeconds(10.5f);
        Assert.True(ads.CanPlayAdvert(AdsNetworkBase.eType.INTERSTITUAL));

        ads.ShowAdvert("i1", AdsNetworkBase.eType.INTERSTITUAL, true, null);
        Assert.False(ads.CanPlayAdvert(AdsNetworkBase.eType.INTERSTITUAL));
        m_host.StepSeconds(30.5f);
        Assert.True(ads.CanPlayAdvert(AdsNetworkBase.eType.INTERSTITUAL));

        // The way is open again by now, so the rewarded advert alone closes it. The 5 s bonus is
        // the whole wait here, not 30 + 5: 5.5 s are enough.
        ads.ShowAdvert("r1", AdsNetworkBase.eType.REWARDED, false, null);
        Assert.False(ads.CanPlayAdvert(AdsNetworkBase.eType.INTERSTITUAL));
        m_host.StepSeconds(5.5f);
        Assert.True(ads.CanPlayAdvert(AdsNetworkBase.eType.INTERSTITUAL));
    }

    [Fact]
    public void A_failing_network_passes_the_request_on_and_the_caller_hears_one_answer()
    {
        AdsController ads = Controller();
        var failing = new ScriptedNetwork { Answer = AdsNetworkBase.eResult.FAILED };
        var skipping = new ScriptedNetwork { Answer = AdsNetworkBase.eResult.SKIPPED };
        var never = new ScriptedNetwork();
        ads.RegisterNetwork("failing", failing);
        ads.RegisterNetwork("skipping", skipping);
        ads.RegisterNetwork("never", never);
        // The waterfall is set directly to fix the order. FAILED moves the request on to the next
        // network, but SKIPPED counts as an answer and ends the search, so "never" is not asked.
        ads.SetupWaterfall("failing,skipping,never");
        var answers = new List<AdsNetworkBase.eResult>();
        ads.ShowAdvert("u", AdsNetworkBase.eType.REWARDED, true, answers.Add);
        m_host.Step(5);
        Assert.Equal(new[] { AdsNetworkBase.eResult.SKIPPED }, answers);
        Assert.Equal(("u", AdsNetworkBase.eType.REWARDED), Assert.Single(failing.Shown));
        Assert.Single(skipping.Shown);
        Assert.Empty(never.Shown);
        Assert.False(ads.IsShowingAdvert());
    }

    [Fact]
    public void When_every_network_fails_or_none_exists_the_caller_hears_FAILED_and_nothing_stays_showing()
    {
        AdsController ads = Controller();
        var answers = new List<AdsNetworkBase.eResult>();
        ads.ShowAdvert(null, AdsNetworkBase.eType.INTERSTITUAL, true, answers.Add);
        // With no network to ask, FAILED arrives inside the call, without a frame being stepped.
        // The list is kept for the second round, which therefore expects two entries.
        Assert.Equal(new[] { AdsNetworkBase.eResult.FAILED }, answers);
        Assert.False(ads.IsShowingAdvert());

        ads.RegisterNetwork("failing", new ScriptedNetwork { Answer = AdsNetworkBase.eResult.FAILED });
        ads.SetupWaterfall(null);
        ads.ShowAdvert(null, AdsNetworkBase.eType.INTERSTITUAL, true, answers.Add);
        m_host.Step(3);
        Assert.Equal(new[] { AdsNetworkBase.eResult.FAILED, AdsNetworkBase.eResult.FAILED }, answers);
        Assert.False(ads.IsShowingAdvert());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("unknown_trigger", false)]
    [InlineData("after_race", true)]
    public void The_flow_step_sends_ON_DONE_at_once_unless_an_advert_shows_first(string trigger, bool shows)
    {
        AdsController ads = Controller();
        // Without an answer the advert stays on show and holds the flow in ADVERT, where the test
        // can see it. Had the trigger not been in m_adTriggers, the network would not have been
        // asked.
        var network = new ScriptedNetwork { Answer = null };
        ads.RegisterNetwork("scripted", network);
        ads.m_adTriggers.Add("after_race");
        ads.Init();
        var flow = new StateMachineInstance(new StateMachineBuilder("Flow")
            .State("ADVERT", s => s.Action<CheckForAdvert>(a => a.Set("m_trigger", trigger)).Transition(CheckForAdvert.k_doneEvent, "DONE"))
            .State("DONE")
            .Build());
        flow.Start();
        flow.Update();
        Assert.Equal(shows ? "ADVERT" : "DONE", flow.ActiveStateName);
        Assert.Equal(shows ? 1 : 0, network.Shown.Count);
    }

    /// <summary>
    /// The trigger is the one that shows an advert above, so only the absent controller can explain
    /// the move to DONE.
    /// </summary>
    [Fact]
    public void With_no_advert_controller_or_no_network_the_flow_step_moves_on()
    {
        var flow = new StateMachineInstance(new StateMachineBuilder("Flow")
            .State("ADVERT", s => s.Action<CheckForAdvert>(a => a.Set("m_trigger", "after_race")).Transition(CheckForAdvert.k_doneEvent, "DONE"))
            .State("DONE")
            .Build());
        flow.Start();
        flow.Update();
        Assert.Equal("DONE", flow.ActiveStateName);
        Assert.False(new AdsNetworkBuiltin().CanPlayAdvert(AdsNetworkBase.eType.REWARDED));
    }
}

public sealed class AdvertManagerTests
{
    [Fact]
    public void On_the_desktop_the_consent_step_calls_back_once_the_first_auth_token_is_in_and_stores_and_logs_nothing()
    {
        using var backend = new BackendScene(BackendScene.Config(Ports.RefusingUrl()));
        backend.Server!.SetConnectionTestsEnabled(false);
        var logged = new List<string>();
        void OnLogged(string name, Dictionary<string, object?> parameters, int mask, bool toBi) => logged.Add(name);
        // The event is static: without the unsubscribing in the finally block this handler would
        // go on hearing events from later tests.
        Analytics.EventLogged += OnLogged;
        try
        {
            var manager = new SceneObject("Adverts").AddComponent<AdvertManager>();
            backend.Host.Step(2);
            int calls = 0;
            manager.AskForATT(() => calls++);
            backend.Host.Step(5);
            // The request is held, not refused: the same callback runs once the token has come in,
            // without AskForATT being called again.
            Assert.Equal(0, calls);
            Assert.False(manager.Initialised);

            backend.Controller.SetAuthToken("""{"player_id": 5, "authtoken": "token"}""", null);
            backend.Host.Step(2);
            Assert.True(manager.Initialised);
            Assert.Equal(1, calls);
            // Once initialised it answers at once, inside the call: the login road goes straight on.
            manager.AskForATT(() => calls++);
            Assert.Equal(2, calls);

            Assert.True(manager.m_askForATT);
            Assert.Null(manager.m_appTrackingAuthorization);
            Assert.False(PerPlayerPrefs.HasKey(AdvertManager.k_attAskedKey));
            Assert.Empty(logged);
        }
        finally
        {
            Analytics.EventLogged -= OnLogged;
        }
    }
}
