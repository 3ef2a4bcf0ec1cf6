/*
 * Checks how a generic mail screen gets its variables and how screen definitions are exported. The
 * first two tests build a template with default values, parse a mail's JSON into
 * GenericScreenData, pass it to Init and read the outcome from the data dictionary on the same
 * object. The others check the parsing alone and the table that writes definitions out as JSON.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public class GenericScreenTests
{
    /// <summary>
    /// Puts the dictionary and the template on one object, which is how Init's results can be read
    /// from the returned dictionary. The object's name matters: the missing-bucket test expects
    /// OfferMail in its log although its mail names no screen.
    /// </summary>
    private static (GenericScreenTemplate Template, UIDataDictionary Dd) Template(params (string Name, string Value)[] defaults)
    {
        var o = new SceneObject("OfferMail");
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        GenericScreenTemplate template = o.AddComponent<GenericScreenTemplate>();
        foreach ((string name, string value) in defaults) template.m_defaultValues.Add(new GenericScreenDefaultParam { m_variable = name, m_defaultValue = value });
        return (template, dd);
    }

    /// <summary>
    /// Each key is supplied by a different number of sources. The title is in all three and the
    /// mail's text wins, price is in the bucket and the defaults so 40 beats 10, and footer has
    /// just its default to fall back on.
    /// </summary>
    [Fact]
    public void Mail_values_win_over_bucket_values_which_win_over_defaults()
    {
        using var scene = new ProfileScene();
        ServerDataBucketController buckets = scene.Backend.Root.AddComponent<ServerDataBucketController>();
        buckets.SetDataBucket("{\"id\": \"offer\", \"tout\": 0, \"data\": {\"title\": \"From the bucket\", \"price\": 40}}", null);
        (GenericScreenTemplate template, UIDataDictionary dd) = Template(("title", "Default"), ("price", "10"), ("footer", "Thanks"));
        GenericScreenData data = GenericScreenData.Read(Json.Deserialize("{\"_screen\": \"OfferMail\", \"_buckets\": [\"offer\"], \"title\": \"From the mail\"}"));

        Assert.True(template.Init(data));
        Assert.Equal("From the mail", dd.GetString("title", null));
        Assert.Equal(40, dd.GetInt("price", -1));
        Assert.Equal("Thanks", dd.GetString("footer", null));
        Assert.Equal("OfferMail", dd.GetString("_screen", null));
    }

    /// <summary>
    /// Init returns false and the title still reads Default although the mail carries its own, so
    /// the mail's values must not be applied once a bucket is missing.
    /// </summary>
    [Fact]
    [ExpectsLog("Failed to find bucket needed for mail screen OfferMail - missing")]
    public void A_missing_bucket_stops_the_set_up()
    {
        using var scene = new ProfileScene();
        scene.Backend.Root.AddComponent<ServerDataBucketController>();
        (GenericScreenTemplate template, UIDataDictionary dd) = Template(("title", "Default"));
        Assert.False(template.Init(GenericScreenData.Read(Json.Deserialize("{\"_buckets\": [\"missing\"], \"title\": \"Mail\"}"))));
        Assert.Equal("Default", dd.GetString("title", null));
    }

    /// <summary>
    /// Without an _mtb key the rule is WAIT. The last row is a JSON list, which must give an empty
    /// screen name and no variables instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"_screen\": \"A\"}", "A", GenericScreenData.eMissingTextureBehaviour.WAIT)]
    [InlineData("{\"_screen\": \"A\", \"_mtb\": \"SKIP\", \"_images\": [\"x\"]}", "A", GenericScreenData.eMissingTextureBehaviour.SKIP)]
    [InlineData("[1, 2]", "", GenericScreenData.eMissingTextureBehaviour.WAIT)]
    public void Screen_data_reads_its_keys_and_keeps_every_variable(string json, string screen, GenericScreenData.eMissingTextureBehaviour rule)
    {
        GenericScreenData data = GenericScreenData.Read(Json.Deserialize(json));
        Assert.Equal(screen, data.m_screenName);
        Assert.Equal(rule, data.m_missingTextureBehaviour);
        // The underscore keys stay among the variables too, so the whole parsed object is
        // compared.
        Assert.Equal(json.StartsWith('{') ? Json.Deserialize(json) as Dictionary<string, object?> : new(), data.m_variables);
    }

    [Fact]
    [ExpectsLog("GenericScreenParams: reading generic_screens is not supported")]
    public void The_authoring_table_exports_definitions_and_ignores_a_read()
    {
        using var scene = new ProfileScene(withProfile: false);
        GenericScreenParams table = new SceneObject("Params").AddComponent<GenericScreenParams>();
        table.m_colors.Add(new KV.ColorItem { ID = "gold", m_color = new Colour(1f, 0.5f, 0f, 1f) });
        table.m_screens.Add(new GenericScreenDefinition
        {
            ID = "welcome",
            m_screenName = "WelcomeMail",
            m_strings = [new StringItem { ID = "title", m_val = "Hi" }],
            m_colorRefs = [new StringItem { ID = "accent", m_val = "gold" }],
            m_requiredImages = ["welcome_banner"],
        });
        Dictionary<string, object?> export = table.WriteGameData();
        // A definition is exported as JSON text under its ID, so it has to be parsed a second time
        // before its keys can be checked.
        var welcome = (Dictionary<string, object?>)Json.Deserialize((string)((Dictionary<string, object?>)export["screens"]!)["welcome"]!)!;
        Assert.Equal("WelcomeMail", welcome["_screen"]);
        Assert.Equal("WAIT", welcome["_mtb"]);
        Assert.Equal("Hi", welcome["title"]);
        // The definition refers to its colour by the ID gold; the export replaces that reference
        // with the colour's four components.
        Assert.Equal("[1,0.5,0,1]", Json.Serialize(welcome["accent"]));
        Assert.Equal("[\"welcome_banner\"]", Json.Serialize(welcome["_images"]));
        // Reading does not throw; it logs the error that the attribute above expects.
        table.ReadGameData(new Dictionary<string, object?>());
        Assert.Equal("generic_screens", table.GetGameDataId());
    }
}
