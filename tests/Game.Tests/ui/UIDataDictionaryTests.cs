/*
 * Checks that UIDataDictionary returns the fallback only for a name that was never stored, and
 * that a null name is refused.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class UIDataDictionaryTests
{
    [Fact]
    public void A_stored_value_is_replaced_a_stored_null_is_a_value_and_names_are_case_sensitive()
    {
        using var host = new HeadlessHost();
        var dictionary = new SceneObject("Screen").AddComponent<UIDataDictionary>();
        Assert.Equal("fallback", dictionary.GetVariable("title", "fallback"));

        dictionary.SetVariable("title", "Garage", true);
        // The new value may have another type than the old one: the string gives way to a long.
        dictionary.SetVariable("title", 5L, true);
        dictionary.SetVariable("badge", null, false);

        Assert.Equal(5L, dictionary.GetVariable("title", "fallback"));
        Assert.True(dictionary.ContainsVariableId("badge"));
        // The stored null comes back instead of the fallback, so a caller cannot take null to mean
        // absent.
        Assert.Null(dictionary.GetVariable("badge", "fallback"));
        Assert.False(dictionary.ContainsVariableId("Title"));
        Assert.Throws<ArgumentNullException>(() => dictionary.SetVariable(null!, 1, true));
    }
}
