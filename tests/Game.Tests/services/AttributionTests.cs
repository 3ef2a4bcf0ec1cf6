/*
 * Covers the path from the attribution SDK's callbacks to logged events, and the start of the
 * social SDK. Receiver() returns the bridge registered as the AppsFlyer listener; tests call its
 * methods with raw strings, as the SDK would, and the bridge raises the static TormelAnalytics
 * events that LogDeepLink turns into "DeepLink.Received". Fake SDKs record the calls made to them,
 * and the assertions read those recordings. The FacebookBasic tests pass start: false and step
 * frames themselves, because that component does its work over several frames.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class AttributionTests
{
    /// <summary>
    /// The listener exists only once the AppsFlyer session has started, so a scene has to be
    /// created first; without one this throws with a clear message instead of a null reference.
    /// </summary>
    private static TormelAnalyticsAppsFlyerEventBridge Receiver() =>
        (TormelAnalyticsAppsFlyerEventBridge)(AppsFlyerSdk.Listener ?? throw new InvalidOperationException("the AppsFlyer session has not started"));

    [Fact]
    public void The_receivers_callbacks_reach_the_class_wide_events_and_failures_carry_only_the_error()
    {
        using var scene = new PublisherScene();
        var conversions = new List<(bool, Dictionary<string, object?>)>();
        var opens = new List<(bool, Dictionary<string, object?>)>();
        // The handlers are attached before any callback is made, because the lists hold only what
        // is raised from then on.
        TormelAnalytics.OnConversionDataReceived += (ok, data) => conversions.Add((ok, data));
        TormelAnalytics.OnAppOpenAttribution += (ok, data) => opens.Add((ok, data));

        Receiver().onConversionDataSuccess("""{"af_status": "Organic", "is_first_launch": true}""");
        Receiver().onConversionDataFail("timed out");
        Receiver().onAppOpenAttribution("""{"c": "spring"}""");
        Receiver().onAppOpenAttributionFailure("no link");

        Assert.Equal(2, conversions.Count);
        Assert.True(conversions[0].Item1);
        Assert.Equal(("Organic", true), (conversions[0].Item2["af_status"], conversions[0].Item2["is_first_launch"]));
        // A failure arrives as false plus a dictionary with the single key "error", whose value is
        // the SDK's text.
        Assert.Equal((false, "timed out"), (conversions[1].Item1, Assert.Single(conversions[1].Item2).Value));
        Assert.Equal("error", conversions[1].Item2.Keys.Single());
        Assert.Equal(new[] { true, false }, opens.Select(o => o.Item1));
        Assert.Equal("no link", opens[1].Item2["error"]);
        // Each callback also makes one AFLog call, whose first argument is a name for the
        // callback. The conversion names differ from the bridge's method names:
        // onConversionDataFail logs didReceiveConversionDataWithError.
        Assert.Equal(new[] { "didReceiveConversionData", "didReceiveConversionDataWithError", "onAppOpenAttribution", "onAppOpenAttributionFailure" },
            PublisherScene.AppsFlyer.CallsOf("AFLog").Select(c => (string)c[0]!));
    }

    /// <summary>
    /// Known keys are renamed and the rest are dropped: "c" becomes Campaign and af_sub1 becomes
    /// "SubscriberParameter 1", while af_sub5 and "other" do not appear. An attribution with no
    /// known key still logs one event, with no properties.
    /// </summary>
    [Theory]
    [InlineData("""{"c": "spring", "media_source": "ads", "af_sub1": "s1", "deep_link_value": "garage"}""",
        """{"Campaign": "spring", "MediaSource": "ads", "SubscriberParameter 1": "s1", "DeepLinkValue": "garage"}""")]
    [InlineData("""{"af_sub0": "zero", "af_sub5": "five", "deep_link_sub1": "d1", "other": 1}""",
        """{"SubscriberParameter 0": "zero", "DeepLinkSubscriberParam": "d1"}""")]
    [InlineData("""{}""", """{}""")]
    public void An_app_open_attribution_logs_one_event_with_the_campaign_and_deep_link_fields(string attribution, string expected)
    {
        using var scene = new PublisherScene();
        // The component has to be in the scene before the callback, since it is what turns the
        // attribution into an event.
        new SceneObject("DeepLinks").AddComponent<LogDeepLink>();
        Receiver().onAppOpenAttribution(attribution);
        Dictionary<string, object?> sent = Assert.Single(PublisherScene.AmplitudeEvents("DeepLink.Received"))!;
        Assert.Equal((Dictionary<string, object?>)MiniJSON.Json.Deserialize(expected)!, sent);
    }

    [Fact]
    public void Additional_properties_win_failures_still_log_and_a_disabled_logger_logs_nothing()
    {
        using var scene = new PublisherScene();
        var logger = new SceneObject("DeepLinks").AddComponent<LogDeepLink>();
        // "Campaign" clashes on purpose with the value taken from the attribution, and "Build" is
        // a key that only the game supplies.
        logger.GetAdditionalEventProperties = () => new Dictionary<string, object?> { ["Campaign"] = "ours", ["Build"] = "dev" };
        Receiver().onAppOpenAttribution("""{"c": "theirs", "media_source": "ads"}""");
        Receiver().onAppOpenAttributionFailure("no link");
        List<Dictionary<string, object?>?> sent = PublisherScene.AmplitudeEvents("DeepLink.Received");
        // The key order shows how the two sets are merged: Campaign keeps its place from the
        // attribution and only its value is replaced, while Build is added at the end.
        Assert.Equal(new[] { "Campaign", "MediaSource", "Build" }, sent[0]!.Keys);
        Assert.Equal("ours", sent[0]!["Campaign"]);
        // A failed attribution still logs an event, but it holds only the additional properties;
        // the error text is not among them.
        Assert.Equal(new Dictionary<string, object?> { ["Campaign"] = "ours", ["Build"] = "dev" }, sent[1]);

        logger.Enabled = false;
        Receiver().onAppOpenAttribution("""{"c": "later"}""");
        // The count stays at the two events from before, so a disabled logger ignores the callback
        // even though the object still exists.
        Assert.Equal(2, PublisherScene.AmplitudeEvents("DeepLink.Received").Count);
    }

    [Fact]
    public void The_social_sdk_activates_the_app_every_start_and_logs_the_install_once()
    {
        using var scene = new PublisherScene(start: false);
        new SceneObject("Facebook").AddComponent<FacebookBasic>();
        scene.Host.Step(3);
        // The order matters: the app is activated only after Init, and both events follow the
        // activation.
        Assert.Equal(new[] { "Init", "ActivateApp", "LogAppEvent", "LogAppEvent" }, FacebookSdk.Recorder.Calls.Select(c => c.Method));
        Assert.Equal(new[] { "fb_mobile_activate_app", "install_lumo" }, FacebookSdk.Recorder.CallsOf("LogAppEvent").Select(c => (string)c[0]!));
        // This stored flag is what keeps a later start from logging the install again.
        Assert.Equal(1, StoredSettings.GetInt(FacebookBasic.k_sInstallLoggedKey));

        new SceneObject("Facebook again").AddComponent<FacebookBasic>();
        scene.Host.Step(3);
        // The recorder keeps the calls of both components, so the list holds the first start's two
        // events plus one activation. The second component found the flag and skipped the install.
        Assert.Equal(new[] { "fb_mobile_activate_app", "install_lumo", "fb_mobile_activate_app" }, FacebookSdk.Recorder.CallsOf("LogAppEvent").Select(c => (string)c[0]!));
    }

    [Fact]
    public void Until_the_social_sdk_is_initialised_nothing_is_logged()
    {
        using var scene = new PublisherScene(start: false);
        // Set before the component is added, so that its Init call is recorded but never
        // completes.
        FacebookSdk.CompletesInit = false;
        new SceneObject("Facebook").AddComponent<FacebookBasic>();
        // Twenty frames are far more than the three that suffice when Init completes, so a late
        // call would show up.
        scene.Host.Step(20);
        Assert.Equal(new[] { "Init" }, FacebookSdk.Recorder.Calls.Select(c => c.Method));
        // The flag must stay unset, otherwise the install would count as logged although no event
        // was sent.
        Assert.False(StoredSettings.Has(FacebookBasic.k_sInstallLoggedKey));
    }
}
