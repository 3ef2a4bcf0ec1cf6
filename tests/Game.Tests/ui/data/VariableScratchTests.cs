/*
 * Checks a scratch table of named values that the server can fill by sending a client command with
 * a JSON object. The table registers its command with the transaction controller once that exists,
 * merges the members of each command into its values and unregisters when destroyed. Tests either
 * send commands through the controller or call the table directly. Registration needs frames to
 * pass, so the host is stepped before a command is processed.
 */
using Kerbside.Engine;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class VariableScratchTests
{
    /// <summary>
    /// The backend starts without its controller, so a test that needs one has to add it before
    /// stepping.
    /// </summary>
    private static BackendScene Backend() => new(BackendScene.Config(Ports.RefusingUrl()), withController: false);

    [Fact]
    public void Pushed_commands_store_members_as_the_reader_yields_them_and_keep_names_they_leave_out()
    {
        using BackendScene backend = Backend();
        backend.AddController();
        VariableScratch scratch = new SceneObject("Scratch").AddComponent<VariableScratch>();
        backend.Host.Step(2);
        Assert.Same(scratch, VariableScratch.Instance);
        // The handler is found in lower case here and called in upper case below, so command names
        // match in any case.
        Assert.True(backend.Transactions.HasHandler("setscratchvariables"));
        scratch.SetVariable("kept", "yes");

        backend.Transactions.ProcessClientCommand("SETSCRATCHVARIABLES", """{"x": 5, "y": "on", "f": 1.5, "b": true, "n": null, "l": [1], "o": {"k": 2}}""", null);
        // Commands merge into the table: a becomes 1, then "z", and the empty object removes
        // nothing, so "kept" also survives.
        backend.Transactions.ProcessClientCommand("setScratchVariables", """{"a": 1}""", null);
        backend.Transactions.ProcessClientCommand("setScratchVariables", """{"a": "z"}""", null);
        backend.Transactions.ProcessClientCommand("setScratchVariables", "{}", null);

        // Whole JSON numbers are stored as long and fractions as double. Arrays become lists and
        // objects become dictionaries. A JSON null is stored as a present name with a null value.
        Assert.Equal(5L, scratch.GetObject("x"));
        Assert.Equal("on", scratch.GetString("y"));
        Assert.Equal(1.5, scratch.GetDouble("f"));
        Assert.Equal(true, scratch.GetObject("b"));
        Assert.True(scratch.ContainsKey("n"));
        Assert.Null(scratch.GetObject("n"));
        Assert.Equal([1L], (List<object?>)scratch.GetObject("l")!);
        Assert.Equal(2L, ((Dictionary<string, object?>)scratch.GetObject("o")!)["k"]);
        Assert.Equal("z", scratch.GetString("a"));
        Assert.Equal("yes", scratch.GetString("kept"));
        // The typed getters convert the stored long 5 on reading.
        Assert.Equal(5, scratch.GetInt("x"));
        Assert.Equal(5f, scratch.GetFloat("x"));
    }

    [Fact]
    public void The_command_is_registered_once_the_transaction_controller_exists_even_when_the_server_controller_came_first()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Backend");
        using LogExpectation refused = ExpectLog.Error("No ServerTransactionController");
        root.AddComponent<ServerSettings>();
        root.AddComponent<ServerController>();
        VariableScratch scratch = new SceneObject("Scratch").AddComponent<VariableScratch>();
        // These frames pass with no transaction controller, so the command cannot be registered
        // yet and must be picked up after the controller is added.
        host.Step(3);

        ServerTransactionController transactions = root.AddComponent<ServerTransactionController>();
        host.Step(2);
        transactions.ProcessClientCommand("setScratchVariables", """{"x": 1}""", null);

        Assert.Equal(1L, scratch.GetObject("x"));
    }

    [Fact]
    public void Destroying_the_table_clears_the_instance_and_unregisters_its_command()
    {
        using BackendScene backend = Backend();
        backend.AddController();
        VariableScratch scratch = new SceneObject("Scratch").AddComponent<VariableScratch>();
        backend.Host.Step(2);
        // Destruction takes effect with the next step, so the instance and the handler are checked
        // after it.
        SceneObject.Destroy(scratch.SceneObject);
        backend.Host.Step();
        Assert.Null(VariableScratch.Instance);
        Assert.False(backend.Transactions.HasHandler("setScratchVariables"));
    }

    /// <summary>
    /// The cases are valid JSON of the wrong kind, text that does not parse, and no data at all.
    /// Each one logs the same error.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData(null)]
    public void Data_that_is_not_a_json_object_stores_nothing(string? data)
    {
        using var host = new HeadlessHost();
        VariableScratch scratch = new SceneObject("Scratch").AddComponent<VariableScratch>();
        using LogExpectation _ = ExpectLog.Error("setScratchVariables: the data is not a JSON object");
        scratch.SetScratchVariables(data, null);
        // An array must not be stored under its indexes, so "0" stays unknown.
        Assert.False(scratch.ContainsKey("0"));
    }

    [Fact]
    public void Reads_of_missing_names_give_null_the_default_or_a_lookup_error()
    {
        using var host = new HeadlessHost();
        VariableScratch scratch = new SceneObject("Scratch").AddComponent<VariableScratch>();
        scratch.SetVariable("n", 3L);
        Assert.Null(scratch.GetVariable("missing", true));
        Assert.Equal("d", scratch.GetString("missing", "d"));
        // The name exists but holds a long, so the text read gives null: neither "3" nor the
        // default, which serves only missing names.
        Assert.Null(scratch.GetString("n"));
        Assert.Null(scratch.GetString("n", "d"));
        // Without a default, a typed read of a missing name throws instead of returning 0 or null.
        Assert.Throws<KeyNotFoundException>(() => scratch.GetInt("missing"));
        Assert.Throws<KeyNotFoundException>(() => scratch.GetString("missing"));
        scratch.RemoveVariable("n");
        Assert.False(scratch.ContainsKey("n"));
        scratch.SetVariable("a", 1);
        scratch.Clear();
        Assert.False(scratch.ContainsKey("a"));
    }
}
