/*
 * Tests the typed variables of a state machine and the parameters that read and write them.
 * Variables are reached by name through a VariableSet, either built directly or taken from a
 * StateMachineInstance, which makes its own from the definition. Parameters are tested through
 * CopyAction, whose inputs are fixed or bound to variables and whose outputs are bound to
 * variables that can be inspected after Start.
 */
using System.Drawing;
using System.Numerics;
using Kerbside.Engine.Fsm;

namespace Kerbside.Engine.Tests.Fsm;

public class VariableTests
{
    /// <summary>
    /// Written and expected values differ in only two rows: a null string reads back as "" and a
    /// null string array as an empty array. Reference kinds keep null.
    /// </summary>
    public static TheoryData<VariableKind, object?, object?> EveryKind() => new()
    {
        // kind, value written, value read back
        { VariableKind.Bool, true, true },
        { VariableKind.Int, -7, -7 },
        { VariableKind.Float, 2.5f, 2.5f },
        { VariableKind.String, "hello", "hello" },
        { VariableKind.String, null, "" },
        { VariableKind.Colour, new Colour(0.1f, 0.2f, 0.3f, 0.4f), new Colour(0.1f, 0.2f, 0.3f, 0.4f) },
        { VariableKind.Vector2, new Vector2(1, 2), new Vector2(1, 2) },
        { VariableKind.Vector3, new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { VariableKind.Quaternion, new Quaternion(0, 0.7071068f, 0, 0.7071068f), new Quaternion(0, 0.7071068f, 0, 0.7071068f) },
        { VariableKind.Rect, new RectangleF(1, 2, 30, 40), new RectangleF(1, 2, 30, 40) },
        { VariableKind.Event, "ON_DONE", "ON_DONE" },
        { VariableKind.StringArray, new[] { "a", "b" }, new[] { "a", "b" } },
        { VariableKind.StringArray, null, Array.Empty<string>() },
        { VariableKind.SceneObject, null, null },
        { VariableKind.ObjectReference, null, null },
        { VariableKind.Material, null, null },
        { VariableKind.Texture, null, null },
    };

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void Every_kind_is_written_and_read_by_name(VariableKind kind, object? written, object? expected)
    {
        // The machine is never started; its variables are available as soon as it is constructed.
        var machine = new StateMachineInstance(new StateMachineBuilder("Vars").Variable("v", kind).State("A").Build());

        var variable = machine.Variables.Find("v")!;
        Assert.Equal(kind, variable.Kind);
        variable.BoxedValue = written;

        // Looks the variable up again, so the value must have been stored in the set. For arrays
        // Assert.Equal compares the elements, not the reference.
        Assert.Equal(expected, machine.Variables.Find("v")!.BoxedValue);
    }

    [Fact]
    public void Reference_kinds_hold_objects_and_typed_reads_tolerate_anything()
    {
        var owner = new SceneObject("Car");
        var material = new object();
        var variables = new VariableSet();
        variables.Add(new SceneObjectVariable("car"));
        variables.Add(new MaterialVariable("paint"));
        variables.Add(new TextureVariable("decal"));
        variables.Add(new ObjectVariable("any"));

        variables.SetSceneObject("car", owner);
        variables.SetMaterial("paint", material);
        // Texture variables accept any object, so a mismatch shows only when the value is read as
        // a certain type.
        variables.SetTexture("decal", "not a texture at all");
        variables.SetObject("any", owner);

        Assert.Same(owner, variables.GetSceneObject("car"));
        Assert.Same(material, variables.GetMaterial("paint"));
        // As gives null when the held object is not of the requested type; it does not throw. The
        // next line shows the matching case.
        Assert.Null(variables.Require<TextureVariable>("decal").As<SceneObject>());
        Assert.Same(owner, variables.Require<ObjectVariable>("any").As<SceneObject>());
    }

    [Fact]
    public void Typed_accessors_refuse_missing_names_and_other_kinds()
    {
        var variables = new VariableSet();
        variables.Add(new IntVariable("count", 3));

        Assert.Equal(3, variables.GetInt("count"));
        // Find answers null for an unknown name, whereas the typed getters throw:
        // KeyNotFoundException for a missing name and InvalidCastException for a variable of
        // another kind.
        Assert.Null(variables.Find("missing"));
        Assert.Throws<KeyNotFoundException>(() => variables.GetInt("missing"));
        Assert.Throws<InvalidCastException>(() => variables.GetFloat("count"));
        // The boxed route is as strict as the typed one: a float is neither rounded nor truncated
        // into an Int variable.
        Assert.Throws<InvalidCastException>(() => variables.Find("count")!.BoxedValue = 2.5f);
        // Names are unique across kinds, so a Float cannot be added beside an Int of the same
        // name.
        Assert.Throws<ArgumentException>(() => variables.Add(new FloatVariable("count")));
    }

    [Fact]
    public void Each_machine_gets_its_own_copy_of_the_definition_variables()
    {
        var definition = new StateMachineBuilder("Copies").StringArray("names", "a").Int("n", 1).State("A").Build();
        var first = new StateMachineInstance(definition);
        var second = new StateMachineInstance(definition);

        first.Variables.SetInt("n", 5);
        // Changes an element in place instead of assigning a new array. If the machines shared the
        // array, "changed" would appear in the second one too, even though their variables were
        // separate objects.
        first.Variables.GetStringArray("names")[0] = "changed";

        Assert.Equal(1, second.Variables.GetInt("n"));
        Assert.Equal(["a"], second.Variables.GetStringArray("names"));
    }

    [Fact]
    public void Parameters_read_fixed_values_or_the_current_value_of_their_variable()
    {
        // Each input is paired with an output variable of the same kind that has no initial value,
        // so what is read at the end must have come through the action. IntIn is the one input
        // bound to a variable; the others are fixed.
        var definition = new StateMachineBuilder("Params")
            .Bool("b").Int("i").Float("f").String("s").Colour("c").Vector2("v2").Vector3("v3")
            .Quaternion("q").Rect("r").StringArray("arr").Event("e")
            .Int("source", 41)
            .State("A", s => s.Action<CopyAction>(a => a
                .Set("Label", "copy")
                .Set("BoolIn", true).Bind("BoolOut", "b")
                .Bind("IntIn", "source").Bind("IntOut", "i")
                .Set("FloatIn", 1).Bind("FloatOut", "f")          // an int widens to the float parameter
                .Set("TextIn", "t").Bind("TextOut", "s")
                .Set("ColourIn", new Colour(1, 0, 0, 1)).Bind("ColourOut", "c")
                .Set("V2In", new Vector2(3, 4)).Bind("V2Out", "v2")
                .Set("V3In", new Vector3(5, 6, 7)).Bind("V3Out", "v3")
                .Set("QIn", Quaternion.Identity).Bind("QOut", "q")
                .Set("RectIn", new RectangleF(1, 1, 2, 2)).Bind("RectOut", "r")
                .Set("ArrayIn", new List<string> { "x", "y" }).Bind("ArrayOut", "arr")))
            .Build();
        Assert.Empty(definition.Problems);
        var machine = new StateMachineInstance(definition);
        // Set after the instance is built but before it starts. The copied result must be 42, not
        // the initial 41, which shows that a bound parameter reads its variable when the action
        // runs.
        machine.Variables.SetInt("source", 42);

        machine.Start();

        var v = machine.Variables;
        Assert.True(v.GetBool("b"));
        Assert.Equal(42, v.GetInt("i"));
        Assert.Equal(1f, v.GetFloat("f"));
        Assert.Equal("t", v.GetString("s"));
        Assert.Equal(new Colour(1, 0, 0, 1), v.GetColour("c"));
        Assert.Equal(new Vector2(3, 4), v.GetVector2("v2"));
        Assert.Equal(new Vector3(5, 6, 7), v.GetVector3("v3"));
        Assert.Equal(Quaternion.Identity, v.GetQuaternion("q"));
        Assert.Equal(new RectangleF(1, 1, 2, 2), v.GetRect("r"));
        // The input was given as a List<string> and is converted to the string array the parameter
        // holds.
        Assert.Equal(["x", "y"], v.GetStringArray("arr"));
    }

    [Fact]
    public void Unset_parameter_is_none_with_the_kinds_empty_value()
    {
        var empty = new Parameter<string>();
        // Uses the implicit conversion from a plain value, which also marks the parameter as set.
        Parameter<string> given = "wipe";

        Assert.True(empty.IsNone);
        // Unset strings read as "" and not null, so actions can use Value without a null check;
        // IsNone tells an unset parameter from one set to "".
        Assert.Equal("", empty.Value);
        Assert.False(given.IsNone);
        Assert.Equal("wipe", given.Value);
    }
}
