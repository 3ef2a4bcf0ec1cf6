/*
 * Tests how analytics events get extra parameters from a line-based configuration, whose values
 * are member paths looked up by reflection in scene objects. PayloadScene switches payloads on,
 * creates the source objects and reads a configuration from a string; GetPayload then returns the
 * resolved parameters. The small components at the top supply members of different kinds: text, a
 * number, null, a throwing getter and a readonly field. The remaining tests go the other way,
 * writing attributes into a component by reflection or message, and check the default answers of
 * the A/B test getters.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

/// <summary>A data source for payload parameters: a number field, text members and an attribute getter.</summary>
public sealed class PayloadSource : Component
{
    /// <summary>
    /// A public field, yet the path "m_level" yields no parameter, because it does not hold text.
    /// </summary>
    public int m_level = 4;
    public string m_name = "Ann";
    /// <summary>
    /// Private, so its text comes out through the Secret method.
    /// </summary>
    private readonly string m_secret = "hidden";
    public string? m_missing;

    public string Title => "Captain";

    public string Rank() => "gold";

    public string Broken => throw new InvalidOperationException("broken getter");

    /// <summary>
    /// Answers for any name, so on this source a single-part path that matches no member still gets
    /// a value, such as "attr:anything".
    /// </summary>
    public string GetAttribute(string name) => "attr:" + name;

    public string Secret() => m_secret;
}

/// <summary>A source without an attribute getter, so a name that finds nothing finds nothing.</summary>
public sealed class PlainSource : Component
{
    public string m_text = "plain";
}

/// <summary>Takes an attribute message the way a remotely tuned component would.</summary>
public sealed class AttributeTarget : Component
{
    public int m_speed = 10;
    /// <summary>
    /// Readonly, so setting it by reflection must leave the 1 in place.
    /// </summary>
    public readonly int m_fixed = 1;
    public readonly List<string> Messages = new();

    public void SetAttribute(string text) => Messages.Add(text);
}

public sealed class TormelAnalyticsPayloadTests
{
    private static PublisherScene PayloadScene(string config, Action<TormelAnalytics>? more = null)
    {
        var scene = new PublisherScene(a =>
        {
            a.m_bUsePayloads = true;
            // This script and object are the default source: a path of one part, such as "m_name",
            // is looked up there.
            a.m_sPayloadDataSourceScript = nameof(PayloadSource);
            a.m_sPayloadDataSourceObject = "Player";
            more?.Invoke(a);
        }, start: false);
        // The sources are created before the configuration is read, so their members can be found
        // straight away; the test with the "Later" object covers the opposite order.
        new SceneObject("Player").AddComponent<PayloadSource>();
        new SceneObject("Plain").AddComponent<PlainSource>();
        // An object carrying its component's type name is what lets the two-part path
        // "PlainSource.m_text" resolve.
        new SceneObject(nameof(PlainSource)).AddComponent<PlainSource>();
        new SceneObject("Label").AddComponent<ScreenText>().Text = "engine text";
        scene.Analytics.SetupPayloadConfig(new StringReader(config));
        return scene;
    }

    [Fact]
    public void The_configuration_is_read_line_by_line_into_payloads_and_parameters()
    {
        // The text is irregular on purpose. Commas after the last entry and brackets around a
        // value do no harm, since the quoted parts are what count. The line with an unclosed quote
        // and the one without quotes leave no entry.
        const string config = """
            {
              "Race.Finish": {
                "level": "m_level",
                "name" : [ "Player.m_name" ],
              },
              "Garage.Open": {
                "Race.Finish": "#",
                "Second.Event": {
                "spaced": "a value with spaces",
                "bare"
                "unclosed
                not quoted: ignored
              }
            }
            """;
        using var scene = PayloadScene(config);
        List<TormelAnalytics.PayloadConfig> payloads = scene.Analytics.m_config;
        Assert.Equal(new[] { "Race.Finish", "Garage.Open" }, payloads.Select(p => p.m_sName));
        Assert.Equal(new[] { ("level", "m_level"), ("name", "Player.m_name") }, payloads[0].m_params.Select(p => (p.m_sKey, p.m_sValue)));
        // A second event line before the brace is a parameter of the first payload; a line without ":" is its own value.
        Assert.Equal(new[] { ("Race.Finish", "#"), ("Second.Event", "{"), ("spaced", "a value with spaces"), ("bare", "bare") },
            payloads[1].m_params.Select(p => (p.m_sKey, p.m_sValue)));
    }

    /// <summary>
    /// One part names a member of the default source, two parts a type and member on an object
    /// named like the type, three parts object, type and member. "Player.m_name" therefore looks
    /// for a type called Player and finds none. A field, property or method without arguments will
    /// do if it gives text. Members inherited from the engine or the runtime, such as Name and
    /// ToString, and members of engine types, such as ScreenText, are refused.
    /// </summary>
    [Theory]
    [InlineData("m_name", "Ann")]
    [InlineData("Player.m_name", null)]
    [InlineData("PlainSource.m_text", "plain")]
    [InlineData("Player.PayloadSource.m_name", "Ann")]
    [InlineData("Title", "Captain")]
    [InlineData("Rank", "gold")]
    [InlineData("Secret", "hidden")]
    [InlineData("anything", "attr:anything")]
    [InlineData("Plain.PlainSource.m_text", "plain")]
    [InlineData("m_level", null)]
    [InlineData("m_missing", null)]
    [InlineData("Nobody.PayloadSource.m_name", null)]
    [InlineData("Player.Unknown.m_name", null)]
    [InlineData("Plain.PlainSource.ToString", null)]
    [InlineData("Plain.PlainSource.Name", null)]
    [InlineData("Plain.Component.Name", null)]
    [InlineData("Label.ScreenText.Text", null)]
    public void A_parameter_is_read_by_its_member_path_from_the_games_own_types_only(string path, string? expected)
    {
        // The line breaks matter, because the reader takes one entry per line.
        using var scene = PayloadScene("\"e\": {\n\"p\": \"" + path + "\"\n}\n");
        Dictionary<string, string> parameters = TormelAnalytics.GetPayload("e");
        // A path that resolves to nothing adds no key at all, rather than a key with an empty
        // value.
        if (expected == null) Assert.Empty(parameters);
        else Assert.Equal(expected, Assert.Single(parameters).Value);
    }

    [Fact]
    public void Values_given_first_win_and_an_include_before_a_key_makes_the_included_value_win()
    {
        // The value "#" includes the payload named by the key. A key that already has a value is
        // not overwritten, so "who" is set to Captain by the include and the later "m_name" is
        // ignored.
        using var scene = PayloadScene("""
            "base": {
              "who": "Title",
            }
            "e": {
              "base": "#",
              "who": "m_name",
              "rank": "Rank",
            }
            """);
        // The caller's own values go in first, which is why "given" beats the configured Rank.
        Dictionary<string, string> parameters = TormelAnalytics.GetPayload("e", new Dictionary<string, string> { ["rank"] = "given" });
        Assert.Equal(new Dictionary<string, string> { ["rank"] = "given", ["who"] = "Captain" }, parameters);
        // An unknown name gives an empty dictionary and not null, so callers can use the result
        // without a check.
        Assert.Empty(TormelAnalytics.GetPayload("no such payload"));
    }

    [Fact]
    [ExpectsLog(LogKind.Error, "payload \"a\" includes itself (a > b > a)")]
    [ExpectsLog(LogKind.Error, "payload \"self\" includes itself (self > self)")]
    public void An_include_cycle_is_reported_once_and_skipped_and_the_rest_is_still_added()
    {
        // Reading "a" enters "b" first, where the include of "a" closes the circle and is skipped.
        // "b" then adds from_b, and back in "a" from_a is added.
        using var scene = PayloadScene("""
            "a": {
              "b": "#",
              "from_a": "Title",
            }
            "b": {
              "a": "#",
              "from_b": "Rank",
            }
            "self": {
              "self": "#",
              "name": "m_name",
            }
            """);
        // Repeating the calls shows that the result stays the same while each of the two errors is
        // still logged a single time.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Dictionary<string, string> { ["from_b"] = "gold", ["from_a"] = "Captain" }, TormelAnalytics.GetPayload("a"));
            Assert.Equal(new Dictionary<string, string> { ["name"] = "Ann" }, TormelAnalytics.GetPayload("self"));
        }
    }

    [Fact]
    [ExpectsLog(LogKind.Error, "ERROR invoking reflected payload parameter Broken threw an exception: System.InvalidOperationException: broken getter")]
    public void A_member_that_throws_is_reported_and_the_next_parameter_still_read()
    {
        // The throwing member comes first, so finding "good" proves that the exception did not end
        // the loop.
        using var scene = PayloadScene("\"e\": {\n\"bad\": \"Broken\",\n\"good\": \"Title\"\n}\n");
        Assert.Equal(new Dictionary<string, string> { ["good"] = "Captain" }, TormelAnalytics.GetPayload("e"));
    }

    [Fact]
    public void A_parameter_whose_object_came_later_is_resolved_on_use_and_payload_events_reach_the_providers()
    {
        // With the rate limit off, an event reaches the AppsFlyer recorder during the logging
        // call, so no frames need to be stepped.
        using var scene = PayloadScene("\"e\": {\n\"late\": \"Later.PlainSource.m_text\"\n}\n", a => a.m_rateLimitLogs = false);
        // Providers receive nothing before the session has started, so this must come before the
        // event is logged.
        TormelAnalytics.StartSession();
        TormelAnalytics.PayloadParameter late = scene.Analytics.m_config[0].m_params[0];
        scene.Analytics.CachePayloadParameterReflection(late);
        // The failed lookup leaves the instance null, and the lookup is made again when the event
        // is logged, by which time the object exists.
        Assert.Null(late.m_scriptInstance);
        new SceneObject("Later").AddComponent<PlainSource>();
        TormelAnalytics.LogWithPayload("e", TormelAnalytics.EAnalyticsProvider.k_eAppsFlyer);
        Assert.Equal("plain", PublisherScene.AppsFlyerEvents("e").Single()["late"]);
    }

    [Fact]
    public void With_payloads_off_nothing_is_added_and_start_up_loads_the_configuration_given_or_packaged()
    {
        using (var off = new PublisherScene(start: false))
        {
            new SceneObject("Player").AddComponent<PayloadSource>();
            off.Analytics.SetupPayloadConfig(new StringReader("\"e\": {\n\"p\": \"Player.m_name\"\n}\n"));
            Assert.Empty(TormelAnalytics.GetPayload("e"));
        }
        using (var packagedMissing = new PublisherScene(a => a.m_bUsePayloads = true, start: false))
        {
            // With payloads on and no configuration handed in, the list is empty rather than null.
            Assert.Empty(packagedMissing.Analytics.m_config);
        }
    }

    /// <summary>
    /// The expected speed is 25 when the text parses and the object exists; otherwise it stays at
    /// its starting value of 10, with no exception for an unknown object.
    /// </summary>
    [Theory]
    [InlineData("Target.AttributeTarget.m_speed", "25", 25)]
    [InlineData("Target.AttributeTarget.m_speed", "fast", 10)]
    [InlineData("Target.AttributeTarget.m_fixed", "5", 10)]
    [InlineData("Nowhere.AttributeTarget.m_speed", "25", 10)]
    public void An_attribute_set_by_reflection_is_stored_only_when_it_parses(string key, string value, int speed)
    {
        using var scene = new PublisherScene(start: false);
        var target = new SceneObject("Target").AddComponent<AttributeTarget>();
        scene.Analytics.ApplyAttributeUsingReflection(key, value);
        Assert.Equal(speed, target.m_speed);
        Assert.Equal(1, target.m_fixed);
        // The message road joins the member name and the value as "m_speed.7" and hands that to
        // SetAttribute. Finding a single message also shows that the reflection call above sent
        // none.
        scene.Analytics.ApplyAttributeUsingMessage("Target.AttributeTarget.m_speed", 7);
        Assert.Equal("m_speed.7", Assert.Single(target.Messages));
    }

    [Fact]
    public void The_ab_test_getters_answer_with_the_default()
    {
        using var scene = new PublisherScene();
        Assert.Equal(7, TormelAnalytics.GetABTestAttributeInt("any", 7));
        Assert.True(TormelAnalytics.GetABTestAttributeBool("any", true));
        Assert.False(TormelAnalytics.GetABTestItemAttributeBool("item", "any", false));
        Assert.Equal(-1.5f, TormelAnalytics.GetABTestAttributeFloat("any", -1.5f));
        // Without a default from the caller, the integer getter falls back to -1 and the string
        // getter to null.
        Assert.Equal(-1, TormelAnalytics.GetABTestItemAttributeInt("item", "any"));
        Assert.Null(TormelAnalytics.GetABTestAttributeString("any"));
        Assert.Null(TormelAnalytics.GetABTestData());
        // This is true even though GetABTestData returns null, so it must not be taken as proof
        // that there is data.
        Assert.True(scene.Analytics.HasReceivedABTestData());

        var raised = new List<string>();
        scene.Analytics.ABTestDataReceived += () => raised.Add("received");
        scene.Analytics.ProcessABTestData();
        Assert.Equal(new[] { "received" }, raised);
        Assert.Contains("[TormelAnalytics] ProcessABTestData : ABTestDataReceived", scene.CoreLines);
        // Processing raises the received event without a prepare step before it.
        Assert.DoesNotContain("[TormelAnalytics] ProcessABTestData : ABTestDataPrepare", scene.CoreLines);
    }
}
