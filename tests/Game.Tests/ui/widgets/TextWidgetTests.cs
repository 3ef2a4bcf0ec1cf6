/*
 * Checks widgets that turn a data variable into text on a label, an input field or a mask target.
 * Each test opens a HeadlessHost, gives a WidgetRig the g_strings table, makes a widget with its
 * label through rig.Labelled, writes the variable and reads the text, which is up to date without
 * a frame except while a number is counting. Where an error is expected, the write has to happen
 * inside the ExpectLog scope. Text from a player is kept apart in PlayerText, so that it is
 * neither localised nor read as markup.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class TextWidgetTests
{
    /// <summary>
    /// The localisation table the rigs use. It has no TEXT_Cash6, and a Labels row relies on that
    /// to show that a missing key appears as itself.
    /// </summary>
    private static readonly Dictionary<string, string> g_strings = new()
    {
        ["TEXT_Cash5"] = "Five cash",
        ["TEXT_Won"] = "{0} won {1}",
        ["TEXT_Prize"] = "a {0} prize",
        ["TEXT_gold"] = "golden",
        ["TEXT_Rank"] = "Rank {0} of {1}, {2}",
        ["TEXT_Ready"] = "Ready",
        ["TEXT_Idle"] = "Idle",
        ["TEXT_EndsIn"] = "Ends in {0}",
        ["TEXT_Over"] = "Over",
        ["TEXT_NiceNumberSeperator"] = ",",
        ["TEXT_NiceNumberDecimalPlace"] = ".",
        ["TEXT_Time_Postfix_Days"] = "d",
        ["TEXT_Time_Postfix_Hours"] = "h",
        ["TEXT_Time_Postfix_Minutes"] = "m",
        ["TEXT_Time_Postfix_Seconds"] = "s",
    };

    /// <summary>
    /// The prefix and value are joined into a key, so 5 gives TEXT_Cash5. In a list the first item
    /// is the key and the rest are its arguments; a nested list is formatted first in the same way.
    /// A plain "gold" stays as it is, while "TEXT_gold" is looked up. Player text is not looked up,
    /// and a zero-width space after each "&lt;" keeps its tags from working.
    /// </summary>
    public static TheoryData<object?, string, string> Labels => new()
    {
        { 5, "TEXT_Cash", "Five cash" },
        { 6, "TEXT_Cash", "TEXT_Cash6" },
        { null, "TEXT_Cash", "" },
        { new List<object?> { "TEXT_Won", "Ann", new List<object?> { "TEXT_Prize", "gold" } }, "", "Ann won a gold prize" },
        { new List<object?> { "TEXT_Won", 3L, new List<object?> { "TEXT_Prize", "TEXT_gold" } }, "", "3 won a golden prize" },
        { new PlayerText("<b>TEXT_Cash5</b>"), "", "<\u200Bb>TEXT_Cash5<\u200B/b>" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_label_localises_its_value_or_a_key_with_nested_arguments(object? value, string prefix, string shown)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetLabel>("v", w => w.m_keyPrefix = prefix);
        rig.Set("v", value);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void A_player_name_with_tags_shows_as_typed_on_a_rich_text_label()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetLabel>("v");
        rig.Set("v", new List<object?> { "TEXT_Won", new PlayerText("<color=#FF0000>Admin</color>"), "x" });
        // StripMarkup would remove a working tag, so the name surviving it shows that its tags are
        // inert. The zero-width spaces are then taken out to compare with what was typed.
        Assert.Equal("<color=#FF0000>Admin</color> won x", TextGenerator.StripMarkup(label.Text).Replace("\u200B", "", StringComparison.Ordinal));
        Assert.Equal(new PlayerText("<b>"), new PlayerText("<b>"));
        // The plain text form has no zero-width spaces; they are added only for showing on a
        // label.
        Assert.Equal("<b>", UIDataValue.ToText(new PlayerText("<b>")));
    }

    [Fact]
    public void A_one_element_list_shows_nothing_and_a_null_argument_is_logged()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetLabel>("v");
        // Gives the label some text first, so that the empty result below is a real change.
        rig.Set("v", "before");
        rig.Set("v", new List<object?> { "TEXT_Won" });
        Assert.Equal("", label.Text);
        using (ExpectLog.Error("null value passed into DD"))
        {
            rig.Set("v", new List<object?> { "TEXT_Won", null, "y" });
        }
        // The null argument becomes an empty string and the rest of the sentence is still shown.
        Assert.Equal(" won y", label.Text);
    }

    [Fact]
    public void A_format_short_of_arguments_is_logged_and_shown_unfilled()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetLabel>("v");
        // The count leaves out the key: the list has two items but one argument, while the format
        // needs three.
        using (ExpectLog.Error("Format TEXT_Rank does not fit its 1 arguments"))
        {
            rig.Set("v", new List<object?> { "TEXT_Rank", 1 });
        }
        Assert.Equal("Rank {0} of {1}, {2}", label.Text);
    }

    [Fact]
    public void A_formatted_label_reads_its_further_variables_only_when_its_own_changes()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetFormattedLabel>("rank", w =>
        {
            w.m_key = "TEXT_Rank";
            w.m_additionalVariableNames = ["total", "tier"];
            // Entries match arguments by position, with the widget's own value first. 2 gets its
            // suffix and becomes "2nd"; 1233.7 with offset 1 becomes "1,234", its fraction dropped
            // and not rounded up; "gold" becomes TEXT_gold, which is looked up as "golden".
            w.m_convertParams = [new() { m_addNumberSuffix = true }, new() { m_useNiceNumber = true, m_offsetNumber = 1 }, new() { m_prefix = "TEXT_" }];
        });
        rig.Dictionary.SetVariable("total", 1233.7, false);
        rig.Dictionary.SetVariable("tier", "gold", false);
        rig.Set("rank", 2);
        Assert.Equal("Rank 2nd of 1,234, golden", label.Text);

        // A change to a further variable alone does not redraw the label. Its new value, 5 + 1 =
        // 6, appears only when "rank" is next written.
        rig.Set("total", 5);
        Assert.Equal("Rank 2nd of 1,234, golden", label.Text);
        rig.Set("rank", "12");
        Assert.Equal("Rank 12th of 6, golden", label.Text);
    }

    [Fact]
    public void A_null_further_variable_under_a_plain_convert_entry_is_logged_and_shows_empty_and_under_a_number_option_shows_empty()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetFormattedLabel>("rank", w =>
        {
            w.m_key = "TEXT_Rank";
            w.m_additionalVariableNames = ["total", "tier"];
            w.m_convertParams = [new(), new() { m_useNiceNumber = true }, new() { m_prefix = "TEXT_" }];
        });
        rig.Dictionary.SetVariable("total", null, false);
        rig.Dictionary.SetVariable("tier", null, false);
        using (ExpectLog.Error("null value passed into DD"))
        {
            rig.Set("rank", 2);
        }
        // Both nulls show as nothing: the number option does not turn null into 0, as the nice
        // number label does, and the prefix is not left standing as a bare TEXT_.
        Assert.Equal("Rank 2 of , ", label.Text);
    }

    [Fact]
    public void A_formatted_label_without_further_names_formats_its_value_alone()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetFormattedLabel>("v", w => w.m_key = "TEXT_EndsIn");
        rig.Set("v", "soon");
        Assert.Equal("Ends in soon", label.Text);
        // A list is not read as a key with arguments here: the key is fixed, its format has one
        // slot and the first item fills it.
        rig.Set("v", new List<object?> { "a", "b", "c" });
        Assert.Equal("Ends in a", label.Text);
    }

    /// <summary>
    /// The columns are value, metric, forced metric, suffix and expected text. Fractions are
    /// dropped, so 2.5 gives 2, and null gives 0. 113 takes "th" like the other numbers ending in
    /// 11 to 13. Values beyond the int range stop at its ends, for long and double alike.
    /// </summary>
    public static TheoryData<object?, bool, bool, bool, string> NiceNumbers => new()
    {
        { 1234567, false, false, false, "1,234,567" },
        { 12, false, false, true, "12th" },
        { 22L, false, false, true, "22nd" },
        { 113, false, false, true, "113th" },
        { 2.5, false, false, false, "2" },
        { null, false, false, false, "0" },
        { 1_500_000, true, false, false, "1.5M" },
        { 1_234_567, false, true, false, "1.2M" },
        { 5_000_000_000L, false, false, false, "2,147,483,647" },
        { -5_000_000_000L, false, false, false, "-2,147,483,648" },
        { 1e12, false, false, false, "2,147,483,647" },
        { "42", false, false, false, "42" },
    };

    [Theory]
    [MemberData(nameof(NiceNumbers))]
    public void A_nice_number_groups_shortens_suffixes_and_clamps(object? value, bool metric, bool forceMetric, bool suffix, string shown)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetNiceNumberLabel>("n", w =>
        {
            w.m_metricConversion = metric;
            w.m_forceMetricConversion = forceMetric;
            w.m_addSuffix = suffix;
        });
        rig.Set("n", value);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void An_unparsable_text_is_logged_and_shown_between_prefix_and_postfix()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetNiceNumberLabel>("n", w =>
        {
            w.m_prefix = "$";
            w.m_postfix = "!";
            w.m_offset = 1;
        });
        using (ExpectLog.Error("Unparsable string value lots passed to DD_SetNiceNumberLabel DD_SetNiceNumberLabel"))
        {
            rig.Set("n", "lots");
        }
        // The offset of 1 has no number to act on, so the text is shown as it came, still with its
        // prefix and postfix.
        Assert.Equal("$lots!", label.Text);
        // Adding the offset to the largest int must stay at the limit and not wrap round to a
        // negative number.
        rig.Set("n", int.MaxValue);
        Assert.Equal("$2,147,483,647!", label.Text);
    }

    [Fact]
    public void A_counting_label_shows_its_first_value_at_once_counts_to_the_next_and_shows_the_target_when_disabled()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var rig = new WidgetRig(g_strings);
        (DD_InterpNiceNumber widget, Label label) = rig.Labelled<DD_InterpNiceNumber>("n");
        rig.Set("n", 100);
        Assert.Equal("100", label.Text);

        rig.Set("n", 200);
        host.Step();
        var seen = new List<int> { int.Parse(label.Text.Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture) };
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add(int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture));
        }
        // After four frames, 0.4 s, the count has left 100 but not reached 200. The next check
        // compares the readings with their sorted order, so the number may pause but not go back.
        Assert.True(seen[0] > 100 && seen[^1] < 200, string.Join(" ", seen));
        Assert.Equal(seen.OrderBy(n => n), seen);
        // Four more frames make 0.8 s in all, by which time the target has to be reached.
        host.Step(4);
        Assert.Equal("200", label.Text);

        rig.Set("n", 1000);
        host.Step();
        // Disabling in mid-count puts the target on the label at once, so it is not left on a
        // number in between.
        widget.Enabled = false;
        Assert.Equal("1,000", label.Text);
        widget.Enabled = true;
        // After being enabled again the widget treats the next value as a first one and shows it
        // without counting down from 1,000.
        rig.Set("n", 7);
        Assert.Equal("7", label.Text);
    }

    /// <summary>
    /// 12.5 goes to 12 and 37.5 to 38, the even neighbour in each case. Both fractions are exact in
    /// binary, so the halves are true halves. Null counts as 0, and text is parsed as a number.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375, "38%")]
    [InlineData(null, "0%")]
    [InlineData("0.5", "50%")]
    public void A_percentage_rounds_halves_to_even(object? value, string shown)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetPercentageLabel>("p");
        rig.Set("p", value);
        Assert.Equal(shown, label.Text);
    }

    /// <summary>
    /// States are compared by case, so "Ready" misses the "ready" entries and takes the default
    /// key, as null does. Of the two "ready" entries, the first supplies the text.
    /// </summary>
    [Theory]
    [InlineData("ready", "Ready")]
    [InlineData("Ready", "Idle")]
    [InlineData(null, "Idle")]
    public void A_label_by_state_shows_the_first_matching_key_or_the_default(string? state, string shown)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetLabelByState>("s", w =>
        {
            w.m_states = [new() { m_state = "ready", m_key = "TEXT_Ready" }, new() { m_state = "ready", m_key = "TEXT_Over" }];
            w.m_defaultKey = "TEXT_Idle";
        });
        rig.Set("s", state);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void An_input_field_and_a_tutorial_mask_target_take_the_text_form()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        DD_SetInputField field = rig.Widget<DD_SetInputField>("name", before: o => o.AddComponent<InputField>());
        DD_SetTutorialMaskTargetName mask = rig.Widget<DD_SetTutorialMaskTargetName>("id", w => w.m_prefix = "car_", o => o.AddComponent<TutorialMaskTarget>());
        rig.Set("name", new PlayerText("<b>Ann"));
        rig.Set("id", 3);
        // The input field gets the name as typed, without the zero-width spaces a label would
        // have, so editing it does not pick up hidden characters.
        Assert.Equal("<b>Ann", field.GetComponent<InputField>()!.Text);
        Assert.Equal("car_3", mask.GetComponent<TutorialMaskTarget>()!.m_name);
        // Null clears the field and does not leave the old name in it.
        rig.Set("name", null);
        Assert.Equal("", field.GetComponent<InputField>()!.Text);
    }
}
