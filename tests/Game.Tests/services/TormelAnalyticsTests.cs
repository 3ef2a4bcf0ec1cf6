/*
 * Checks which analytics SDKs a logging call reaches and what they are given. PublisherScene sets
 * up the component with recorders for Amplitude and AppsFlyer, while Google hits show up as a
 * change of LastHitAddress. DirectAppsFlyer and Reached are shared helpers: the first makes
 * AppsFlyer events immediate, the second makes one call and counts its effect on the three
 * providers. The rest covers session start and end, sampling, rate limiting, user ids, store
 * loggers and the typed operations. Providers must be started before they receive events, so tests
 * that pass start: false call StartSession themselves.
 */
using System.Globalization;
using Kerbside.Engine;
using Assert = Xunit.Assert;
using P = TormelAnalytics.EAnalyticsProvider;

namespace Kerbside.Game.Tests.Services;

public sealed class TormelAnalyticsTests
{
    private static void DirectAppsFlyer(TormelAnalytics a)
    {
        // Without this, events wait in a queue for later frames and a count taken right after the
        // call would miss them.
        a.m_rateLimitLogs = false;
        a.m_nGASampleRate = 1;
    }

    /// <summary>What one call of an overload reached: Amplitude, AppsFlyer, a Measurement Protocol hit.</summary>
    private static (int Amplitude, int AppsFlyer, int Google) Reached(PublisherScene scene, string overload, int mask)
    {
        // The recorders already hold calls from the session start, so the result is the difference
        // between two counts. User updates arrive at Amplitude as SetUserProperties, hence the two
        // method names.
        int amplitudeBefore = PublisherScene.Amplitude.Calls.Count(c => c.Method is "LogEvent" or "SetUserProperties");
        int appsFlyerBefore = PublisherScene.AppsFlyer.CallsOf("sendEvent").Count;
        // A hit is noticed by a changed address, so the same hit sent twice in one scene would
        // count as none the second time.
        string hitBefore = scene.Analytics.LastHitAddress;
        switch (overload)
        {
            case "name":
                TormelAnalytics.Log("routed", (P)mask);
                break;
            case "text":
                TormelAnalytics.Log("routed", new Dictionary<string, string> { ["k"] = "v" }, (P)mask);
                break;
            case "object":
                // The overloads that take object values have an int mask, and those that take text
                // values have the enum, so the cast is left out here.
                TormelAnalytics.Log("routed", new Dictionary<string, object?> { ["k"] = 1 }, mask);
                break;
            case "user text":
                TormelAnalytics.LogUserUpdate(new Dictionary<string, string> { ["Level"] = "3" }, (P)mask);
                break;
            case "user object":
                TormelAnalytics.LogUserUpdate(new Dictionary<string, object?> { ["Level"] = 3 }, mask);
                break;
        }
        return (PublisherScene.Amplitude.Calls.Count(c => c.Method is "LogEvent" or "SetUserProperties") - amplitudeBefore,
            PublisherScene.AppsFlyer.CallsOf("sendEvent").Count - appsFlyerBefore,
            scene.Analytics.LastHitAddress != hitBefore ? 1 : 0);
    }

    /// <summary>
    /// The rows show 8 reaching Amplitude, 16 Google and 1024 AppsFlyer; 1032 is 8 + 1024, and 0
    /// stands for the default mask. The mask can narrow an overload but not widen it: the object
    /// overloads send no Google hit even with 268435455, which has the low 28 bits set, and the
    /// user updates do not reach AppsFlyer.
    /// </summary>
    [Theory]
    [InlineData("object", 0, 1, 1, 0)]
    [InlineData("object", 8, 1, 0, 0)]
    [InlineData("object", 1024, 0, 1, 0)]
    [InlineData("object", 1032, 1, 1, 0)]
    [InlineData("object", 16, 0, 0, 0)]
    [InlineData("object", 268435455, 1, 1, 0)]
    [InlineData("text", 0, 1, 1, 1)]
    [InlineData("text", 16, 0, 0, 1)]
    [InlineData("text", 2048, 0, 0, 0)]
    [InlineData("name", 0, 1, 1, 1)]
    [InlineData("name", 1024, 0, 1, 0)]
    [InlineData("user text", 0, 1, 0, 1)]
    [InlineData("user text", 1024, 0, 0, 0)]
    [InlineData("user object", 0, 1, 0, 0)]
    [InlineData("user object", 16, 0, 0, 0)]
    public void Each_overload_reaches_the_providers_its_mask_allows(string overload, int mask, int amplitude, int appsFlyer, int google)
    {
        using var scene = new PublisherScene(DirectAppsFlyer);
        Assert.Equal((amplitude, appsFlyer, google), Reached(scene, overload, mask));
    }

    [Fact]
    public void Providers_that_are_active_but_not_started_receive_nothing_and_mask_0_means_the_default_mask()
    {
        // Being active is a matter of configuration and being started is a matter of the session;
        // an event needs both. Leaving the session closed lets the test see the two apart.
        using var scene = new PublisherScene(a =>
        {
            DirectAppsFlyer(a);
            a.m_eDefaultEventProviders = P.k_eAmplitude;
        }, start: false);
        // The flags are cut down to the three under test, so other active providers do not affect
        // the comparison.
        Assert.Equal(P.k_eAmplitude | P.k_eGoogle | P.k_eAppsFlyer, scene.Analytics.m_eProvidersActive & (P.k_eAmplitude | P.k_eGoogle | P.k_eAppsFlyer));
        Assert.False(TormelAnalytics.IsSessionStarted());
        Assert.Equal((0, 0, 0), Reached(scene, "text", 0));

        TormelAnalytics.StartSession();
        Assert.True(TormelAnalytics.IsSessionStarted(P.k_eAmplitude | P.k_eGoogle | P.k_eAppsFlyer));
        // Mask 0 now resolves to Amplitude alone, while the explicit mask in the next check
        // replaces the default instead of adding to it.
        Assert.Equal((1, 0, 0), Reached(scene, "text", 0));
        Assert.Equal((0, 1, 1), Reached(scene, "text", 1024 | 16));
    }

    [Fact]
    public void Start_and_session_start_make_the_sdk_calls_in_order()
    {
        var started = new List<P>();
        void OnStarted(P provider) => started.Add(provider);
        using var scene = new PublisherScene(a => a.m_sAmplitudeApiKey = "amp-key", start: false);
        TormelAnalytics.SessionStarted += OnStarted;
        TormelAnalytics.StartSession();
        // SessionStarted is static and outlives the scene, so the handler is removed to keep later
        // tests from adding to this list.
        TormelAnalytics.SessionStarted -= OnStarted;

        // Init has to come before the SDK's session is opened; the LogEvent at the end is the
        // event named "StartSession".
        Assert.Equal(new[] { "SetLogging", "Init", "StartSession", "LogEvent" }, PublisherScene.Amplitude.Calls.Select(c => c.Method));
        Assert.Equal("StartSession", PublisherScene.Amplitude.Calls[3][0]);
        Assert.Equal(new[] { P.k_eAmplitude, P.k_eGoogle, P.k_eAppsFlyer }, started);
        Assert.Equal(new[] { "initSDK", "startSDK" }, PublisherScene.AppsFlyer.Calls.Select(c => c.Method));
        SceneObject receiver = scene.Analytics.Transform.Find(TormelAnalytics.k_sAppsFlyerReceiverObject)!.SceneObject;
        // The SDK must call back into the bridge on the component's own child object, so identity
        // is compared, not just the type.
        Assert.Same(receiver.GetComponent<TormelAnalyticsAppsFlyerEventBridge>(), AppsFlyerSdk.Listener);
        // The account key never appears among the recorded arguments.
        Assert.DoesNotContain(PublisherScene.Amplitude.Calls.SelectMany(c => c.Arguments), a => a is string s && s.Contains("amp-key", StringComparison.Ordinal));
        Assert.Contains("TormelAnalytics: StartSession", scene.CoreLines);
        Assert.Contains("TormelAnalytics[Google] Starting session for property ID: UA-1-1", scene.CoreLines);

        // Resuming the application logs "ResumeSession" to a started Amplitude; ending clears every session.
        scene.Host.Pause(true);
        scene.Host.Pause(false);
        Assert.Single(PublisherScene.AmplitudeEvents("ResumeSession"));
        TormelAnalytics.EndSession();
        // Ending the session clears the started flags, so events logged after it have no provider
        // to go to until the next start.
        Assert.Equal(P.k_eNone, scene.Analytics.m_eProvidersStarted);
        Assert.Equal("EndSession", PublisherScene.Amplitude.Calls[^1].Method);
    }

    [Fact]
    public void Unsampled_events_skip_the_name_and_text_overloads_but_not_the_game_road()
    {
        using var scene = new PublisherScene(DirectAppsFlyer);
        // The flag is changed after the start, so the providers are running and the sampling
        // switch alone explains the zeros.
        scene.Analytics.m_bEventsSampled = false;
        Assert.Equal((0, 0, 0), Reached(scene, "text", 0));
        Assert.Equal((0, 0, 0), Reached(scene, "name", 0));
        // The object overload does not look at the sampling flag, and its Google count is 0
        // because it sends no hits in any case.
        Assert.Equal((1, 1, 0), Reached(scene, "object", 0));
    }

    [Fact]
    public void AppsFlyer_gets_a_text_copy_in_the_current_culture_and_Amplitude_the_map_itself()
    {
        // German formatting uses a decimal comma, which makes the culture visible: 1.5 becomes
        // "1,5" for AppsFlyer, and null becomes an empty string. Amplitude keeps the number as a
        // double.
        using var culture = new CultureScope("de-DE");
        using var scene = new PublisherScene(DirectAppsFlyer);
        TormelAnalytics.Log("shaped", new Dictionary<string, object?> { ["f"] = 1.5, ["b"] = true, ["n"] = null, ["s"] = "x" }, 1032);
        Dictionary<string, string> sent = Assert.Single(PublisherScene.AppsFlyerEvents("shaped"));
        Assert.Equal(new Dictionary<string, string> { ["f"] = "1,5", ["b"] = "True", ["n"] = "", ["s"] = "x" }, sent);
        Dictionary<string, object?> amplitude = Assert.Single(PublisherScene.AmplitudeEvents("shaped"))!;
        Assert.Equal(1.5, amplitude["f"]);
    }

    [Fact]
    public void Rate_limited_AppsFlyer_events_go_one_every_second_frame_in_logging_order()
    {
        // The rate limit keeps its default here, unlike in tests that use DirectAppsFlyer, so
        // logging just fills the queue.
        using var scene = new PublisherScene();
        for (int i = 0; i < 10; i++) TormelAnalytics.Log("queued" + i, new Dictionary<string, object?>(), 1024);
        Assert.Empty(PublisherScene.AppsFlyer.CallsOf("sendEvent"));
        // Ten events at one every second frame need about 20 frames, so 30 leaves room for the
        // queue to empty.
        scene.Host.Step(30);
        List<SdkCall> sent = PublisherScene.AppsFlyer.CallsOf("sendEvent");
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "queued" + i), sent.Select(c => (string)c[0]!));
        // Pairing the list with itself shifted by one compares neighbouring sends; a burst or a
        // longer gap would both fail.
        Assert.All(sent.Zip(sent.Skip(1)), pair => Assert.Equal(2, pair.Second.Frame - pair.First.Frame));
    }

    [Fact]
    public void With_AppsFlyer_logging_off_only_the_tutorial_and_purchase_events_reach_it()
    {
        using var scene = new PublisherScene(a =>
        {
            DirectAppsFlyer(a);
            // Turning this off holds back ordinary events even when the mask names AppsFlyer; the
            // tutorial event still goes through, and purchases have the switch on the next line.
            a.m_logAllToAppsflyer = false;
            a.m_bLogPurchasesToAppsFlyer = true;
        });
        TormelAnalytics.Log("skipped", new Dictionary<string, object?>(), 1024);
        TormelAnalytics.LogTutorialComplete();
        TormelAnalytics.LogPurchase_AppsFlyer("car_pack", "4.99", "EUR");

        Assert.Contains("TormelAnalytics[AppsFlyer]: Skipping logged event skipped", scene.CoreLines);
        Assert.Equal(new[] { "af_tutorial_completion", "af_purchase" }, PublisherScene.AppsFlyer.CallsOf("sendEvent").Select(c => (string)c[0]!));
        Assert.Equal(new Dictionary<string, string> { ["af_success"] = "true", ["af_content_id"] = "tutorial" }, PublisherScene.AppsFlyerEvents("af_tutorial_completion")[0]);
        // The price is sent twice, as af_price and as af_revenue, with a quantity of 1; the text
        // "4.99" goes through unchanged.
        Assert.Equal(new Dictionary<string, string>
        {
            ["af_currency"] = "EUR", ["af_price"] = "4.99", ["af_revenue"] = "4.99", ["af_quantity"] = "1", ["af_content_id"] = "car_pack",
        }, PublisherScene.AppsFlyerEvents("af_purchase")[0]);
    }

    [Fact]
    public void The_user_id_goes_to_both_sdks_and_an_empty_one_to_neither()
    {
        using var scene = new PublisherScene();
        scene.Analytics.SetUserID("");
        scene.Analytics.SetUserID(null);
        Assert.Empty(PublisherScene.Amplitude.CallsOf("SetUserId"));
        Assert.Empty(PublisherScene.AppsFlyer.CallsOf("setCustomerUserId"));

        // The user details the manager carries pass their id on, now and on every update.
        TormelPlatform.UserDetails.SetId("42");
        // Single also checks that the id was passed on once and not repeated.
        Assert.Equal("42", PublisherScene.Amplitude.CallsOf("SetUserId").Single()[0]);
        Assert.Equal("42", PublisherScene.AppsFlyer.CallsOf("setCustomerUserId").Single()[0]);
    }

    [Fact]
    [ExpectsLog(LogKind.Error, "can't set the user ID, as amplitude has not been created.")]
    public void Without_the_Amplitude_sdk_start_says_so_and_the_user_id_still_reaches_AppsFlyer()
    {
        // The SDK is made unavailable inside the setup action, so the component already finds it
        // missing when it starts.
        using var scene = new PublisherScene(a => AmplitudeSdk.Available = false);
        Assert.Contains("TormelAnalytics[Amplitude]: ERROR no Amplitude instance exists!", scene.CoreLines);
        scene.Analytics.SetUserID("7");
        // The Amplitude error must not end SetUserID early, or AppsFlyer would miss the id.
        Assert.Equal("7", PublisherScene.AppsFlyer.CallsOf("setCustomerUserId").Single()[0]);
        Assert.Null(scene.Analytics.m_amplitude);
    }

    [Fact]
    public void Store_loggers_are_added_as_switched_and_do_nothing()
    {
        using (var scene = new PublisherScene(a => a.LogStorePurchaseAttemptsToAllProvider = false))
        {
            var attempts = scene.Analytics.GetComponent<LogStorePurchaseAttempt>()!;
            var products = scene.Analytics.GetComponent<LogStoreProductList>()!;
            Assert.False(attempts.LogToAllAnalyticsProviders);
            // The count is taken after start-up, so the comparison below sees just the lines that
            // switching the loggers or StoreSetup would write.
            int lines = scene.CoreLines.Count;
            using var capture = new LogCapture();
            attempts.Enabled = false;
            attempts.Enabled = true;
            products.Enabled = false;
            products.StoreSetup();
            scene.Host.Step();
            Assert.Equal(lines, scene.CoreLines.Count);
            Assert.Empty(capture.Entries);
        }
        using (var scene = new PublisherScene(a => (a.LogStorePurchaseAttempts, a.LogStoreProductList) = (false, false)))
        {
            // With the two switches off the components are not added, so code that looks them up
            // must be ready for null.
            Assert.Null(scene.Analytics.GetComponent<LogStorePurchaseAttempt>());
            Assert.Null(scene.Analytics.GetComponent<LogStoreProductList>());
        }
    }

    [Fact]
    public void Typed_operations_send_their_events_and_a_purchase_attempt_only_keeps_the_first_receipt()
    {
        using var scene = new PublisherScene(DirectAppsFlyer);
        // The numbers 40 and 2 arrive as text in the event map. In the Google hit the first text,
        // spoiler, becomes the label and the first number, 40, the value; gems and 2 find both
        // places taken and are left out.
        TormelAnalytics.LogPurchaseItem("spoiler", "gems", 40, 2);
        TormelAnalytics.LogLevelComplete(9);
        // The AppsFlyer mask keeps this event from Amplitude, which the empty list further down
        // confirms.
        TormelAnalytics.LogCurrencySpent("cash", 500, "paint", "red", 0.5f, P.k_eAppsFlyer);
        TormelAnalytics.LogRevenue(2.5, "EUR");
        TormelAnalytics.LogPurchaseAttempt("pack", "t1", "first", null, "", true, true);
        // Same transaction id as the call before with another receipt: the dictionary is keyed by
        // that id and must keep "first".
        TormelAnalytics.LogPurchaseAttempt("pack", "t1", "second", null, "", true, true);

        Assert.Equal(new Dictionary<string, object?> { ["Item"] = "spoiler", ["Currency"] = "gems", ["Cost"] = "40", ["Quantity"] = "2" },
            PublisherScene.AmplitudeEvents("PurchaseItem").Single());
        // Of these only the item purchase sends a Measurement Protocol hit.
        Assert.EndsWith("&t=event&ec=Game&ea=PurchaseItem&el=spoiler&ev=40", scene.Analytics.LastHitAddress, StringComparison.Ordinal);
        Assert.Equal(new Dictionary<string, object?> { ["Level"] = "9" }, PublisherScene.AmplitudeEvents("LevelComplete").Single());
        Assert.Equal("paint", PublisherScene.AppsFlyerEvents("CurrencySpent").Single()["ItemType"]);
        Assert.Empty(PublisherScene.AmplitudeEvents("CurrencySpent"));
        // Revenue goes through the SDK's own LogRevenue call, with the amount still a number and
        // not text.
        Assert.Equal(2.5, PublisherScene.Amplitude.CallsOf("LogRevenue").Single()[0]);
        Assert.Equal("first", scene.Analytics.m_transactionReceiptDict!["t1"]);
    }
}
