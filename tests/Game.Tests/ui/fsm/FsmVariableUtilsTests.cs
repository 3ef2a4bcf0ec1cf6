/*
 * Checks the helpers that write loosely typed values, such as those from JSON or a data
 * dictionary, into typed machine variables and read them back. Most tests take a fresh instance
 * from Machine, call one helper on its variables and compare what is stored. The general setter
 * converts between simple kinds and ignores unknown names, whereas the typed setters demand a
 * variable of exactly their kind.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class FsmVariableUtilsTests
{
    /// <summary>
    /// Holds one variable of each kind under test, named by a single letter. The instance is never
    /// started, so only the helpers change its variables.
    /// </summary>
    private static StateMachineInstance Machine() => new(new StateMachineBuilder("vars")
        .Bool("b").Int("i").Float("f").String("s").Vector3("v").Object("o").Event("e")
        .State("IDLE").Build());

    /// <summary>
    /// Each row gives the variable name, the value passed in and the value it must then hold. The
    /// kind of the variable decides the conversion, so null becomes 0, false or the empty string.
    /// </summary>
    public static TheoryData<string, object?, object?> Conversions => new()
    {
        { "i", 2.5, 2 },            // halves to even
        { "i", 3.5, 4 },
        { "i", "12", 12 },
        { "i", 7L, 7 },
        { "i", true, 1 },
        { "i", null, 0 },
        { "f", 3L, 3f },
        { "f", "1.5", 1.5f },
        { "b", 0L, false },
        { "b", 2.0, true },
        { "b", "true", true },
        { "b", null, false },
        { "s", null, "" },
        { "s", 1.5, "1.5" },
        { "s", 42L, "42" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void SetVariableFromObject_converts_by_the_kind_of_the_variable(string name, object? value, object? expected)
    {
        StateMachineInstance machine = Machine();
        FsmVariableUtils.SetVariableFromObject(machine.Variables, name, value);
        Assert.Equal(expected, machine.Variables.Find(name)!.BoxedValue);
    }

    [Fact]
    public void Value_kinds_take_only_their_own_kind_references_anything_and_events_are_not_searched()
    {
        StateMachineInstance machine = Machine();
        FsmVariableUtils.SetVariableFromObject(machine.Variables, "v", new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), machine.Variables.GetVector3("v"));
        // A vector has no conversion from null or text, so a wrong value throws and is not turned
        // into a zero vector.
        Assert.Throws<InvalidCastException>(() => FsmVariableUtils.SetVariableFromObject(machine.Variables, "v", null));
        Assert.Throws<InvalidCastException>(() => FsmVariableUtils.SetVariableFromObject(machine.Variables, "v", "1,2,3"));

        var list = new List<object?> { 1L };
        FsmVariableUtils.SetVariableFromObject(machine.Variables, "o", list);
        // An object variable keeps the reference itself, so the machine and the caller share one
        // list.
        Assert.Same(list, machine.Variables.GetObject("o"));

        FsmVariableUtils.SetVariableFromObject(machine.Variables, "e", "ON_X");    // not a searched kind: ignored
        FsmVariableUtils.SetVariableFromObject(machine.Variables, "missing", 5);   // ignored without a word
        Assert.Equal("", machine.Variables.GetEvent("e"));
        // An event variable exists but still reads as null, just like a missing one, while an
        // unset float reads as 0.
        Assert.Null(FsmVariableUtils.GetVariableValue(machine.Variables.Find("e")));
        Assert.Null(FsmVariableUtils.GetVariableValue(null));
        Assert.Equal(0f, FsmVariableUtils.GetVariableValue(machine.Variables.Find("f")));
    }

    [Fact]
    public void A_data_dictionary_copies_its_accepted_names_and_skips_those_holding_null_or_nothing()
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = new SceneObject("d").AddComponent<UIDataDictionary>();
        dictionary.m_variableNames.AddRange(["i", "s", "f", "unlisted_in_machine"]);
        dictionary.SetVariable("i", 9L, false);
        dictionary.SetVariable("s", null, false);
        dictionary.SetVariable("b", true, false);           // not an accepted name
        StateMachineInstance machine = Machine();
        // Given a value beforehand, so that a null copied from the dictionary would show as a lost
        // "kept".
        machine.Variables.SetString("s", "kept");

        FsmVariableUtils.SetVaraiblesFromDataDictionary(machine.Variables, dictionary);
        Assert.Equal(9, machine.Variables.GetInt("i"));
        Assert.Equal("kept", machine.Variables.GetString("s"));
        // The dictionary was given true for "b", but the name is not in its list, so the copy
        // passes it over.
        Assert.False(machine.Variables.GetBool("b"));
    }

    [Fact]
    public void The_typed_setters_need_the_variable_and_its_kind()
    {
        StateMachineInstance machine = Machine();
        FsmVariableUtils.SetIntVariable(machine, "i", 3);
        FsmVariableUtils.SetStringVariable(machine, "s", "x");
        FsmVariableUtils.SetBoolVariable(machine, "b", true);
        Assert.Equal((3, "x", true), (machine.Variables.GetInt("i"), machine.Variables.GetString("s"), machine.Variables.GetBool("b")));
        // The typed setter does not convert. An int offered to a string variable throws, where
        // SetVariableFromObject would store its text.
        Assert.Throws<InvalidCastException>(() => FsmVariableUtils.SetIntVariable(machine, "s", 1));
        FsmVariableUtils.SetIntVariable(machine, "nothing", 1);     // reported as a failed check (no BI tracker here), nothing changes
    }
}
