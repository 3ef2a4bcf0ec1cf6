/*
 * Checks how the game picks its language and culture and how its text table answers lookups. A
 * HeadlessHost is opened before the static Locale and Localization classes are used, and the
 * culture test also swaps the current culture for its own duration.
 */
using System.Globalization;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class LocaleTests
{
    /// <summary>
    /// With nothing stored, or with an unsupported code such as "xx", the result is "en"; "de" and
    /// "zs" come back as stored.
    /// </summary>
    [Theory]
    [InlineData(null, "en")]
    [InlineData("de", "de")]
    [InlineData("zs", "zs")]
    [InlineData("xx", "en")]
    public void The_language_is_the_stored_override_when_supported(string? stored, string expected)
    {
        using var host = new HeadlessHost();
        if (stored is not null) Locale.SetLanguage(stored);
        Assert.Equal(expected, Locale.GetLanguage());
    }

    [Fact]
    public void Off_the_phone_the_culture_falls_back_to_the_current_one()
    {
        using var host = new HeadlessHost();
        using var _ = new RuntimeCultureScope("de-DE");
        Assert.Equal("--", Locale.GetCountry());
        Assert.Same(CultureInfo.CurrentCulture, Locale.GetCultureInfo());
    }

    [Fact]
    public void Installing_a_table_records_its_language()
    {
        using var host = new HeadlessHost();
        Localization.Set("it", new Dictionary<string, string> { ["TEXT_A"] = "a" }, false);
        Assert.Equal("it", Localization.language);
        Assert.Equal("it", StoredSettings.GetString("Language"));
    }

    [Fact]
    public void Lookups_trim_the_id_and_fall_back_to_it()
    {
        using var host = new HeadlessHost();
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_Hi"] = "Hi {0}" }, false);
        Assert.Equal("Hi {0}", Localization.Get("  TEXT_Hi "));
        // Exists takes the id as given, while Get trims it first, so the same padded id resolves
        // in Get and is absent here.
        Assert.False(Localization.Exists("  TEXT_Hi "));
        Assert.True(Localization.Exists("TEXT_Hi"));
        Assert.Equal("TEXT_Missing", Localization.Get(" TEXT_Missing "));
        Assert.Equal(string.Empty, Localization.Get(""));
        Assert.Equal("Hi Sam", Localization.Format("TEXT_Hi", "Sam"));
        // Passing true merges the new table into the loaded one, so TEXT_Hi survives.
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_Bye"] = "Bye" }, true);
        Assert.Equal("Hi {0}", Localization.Get("TEXT_Hi"));
        // Passing false replaces the table, so TEXT_Hi is gone and Get hands back the id itself.
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_Bye"] = "Bye" }, false);
        Assert.Equal("TEXT_Hi", Localization.Get("TEXT_Hi"));
    }
}
