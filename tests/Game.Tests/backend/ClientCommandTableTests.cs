using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class ClientCommandTableTests
{
    private sealed class Receiver
    {
        public readonly List<string?> Heard = new();

        public void Handle(string? json, TransactionLogic? logic) => Heard.Add(json);
    }

    [Fact]
    public void Commands_are_matched_in_lower_case_and_a_later_registration_replaces_the_first()
    {
        using var host = new HeadlessHost();
        var controller = new SceneObject("c").AddComponent<ServerTransactionController>();
        var first = new Receiver();
        var second = new Receiver();
        ServerTransactionController.RegisterResponse("setAuthToken", first.Handle);
        Assert.True(controller.HasHandler("SETAUTHTOKEN"));

        controller.ProcessClientCommand("SETAUTHTOKEN", "{\"a\":1}", null);
        ServerTransactionController.RegisterResponse("SetAuthToken", second.Handle);
        controller.ProcessClientCommand("setauthtoken", "{\"a\":2}", null);

        Assert.Equal(["{\"a\":1}"], first.Heard);
        Assert.Equal(["{\"a\":2}"], second.Heard);
    }

    [Fact]
    public void The_same_id_text_again_finds_the_handler_registered_now()
    {
        // A reply's records share one id string: each one runs the handler the table holds at that moment, also after
        // a handler (itself run by a record) replaced or removed the entry, or registered one for an id that had none.
        using var host = new HeadlessHost();
        var controller = new SceneObject("c").AddComponent<ServerTransactionController>();
        var first = new Receiver();
        var second = new Receiver();
        string id = "setDataBucket";
        controller.ProcessClientCommand(id, "0", null);
        ServerTransactionController.RegisterResponse("setdatabucket", first.Handle);
        controller.ProcessClientCommand(id, "1", null);
        controller.ProcessClientCommand(id, "2", null);
        ServerTransactionController.RegisterResponse("SETDATABUCKET", second.Handle);
        controller.ProcessClientCommand(id, "3", null);
        ServerTransactionController.UnregisterResponse("setDataBucket", second.Handle);
        controller.ProcessClientCommand(id, "4", null);

        Assert.Equal(["1", "2"], first.Heard);
        Assert.Equal(["3"], second.Heard);
    }

    [Fact]
    public void Unregistering_removes_only_the_very_handler_that_is_registered()
    {
        using var host = new HeadlessHost();
        var controller = new SceneObject("c").AddComponent<ServerTransactionController>();
        var owner = new Receiver();
        var other = new Receiver();
        ServerTransactionController.RegisterResponse("SetMail", owner.Handle);

        ServerTransactionController.UnregisterResponse("setmail", other.Handle);
        Assert.True(controller.HasHandler("setmail"));

        ServerTransactionController.UnregisterResponse("setmail", owner.Handle);
        Assert.False(controller.HasHandler("setmail"));
    }

    [ExpectsLog("No ServerTransactionController")]
    [Fact]
    public void Without_a_controller_registrations_are_lost_with_an_error()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var receiver = new Receiver();
        ServerTransactionController.RegisterResponse("setMail", receiver.Handle);
        ServerTransactionController.UnregisterResponse("setMail", receiver.Handle);
        Assert.Equal(2, log.Errors.Count(e => e == "No ServerTransactionController"));

        var controller = new SceneObject("c").AddComponent<ServerTransactionController>();
        Assert.False(controller.HasHandler("setmail"));
    }

    [Fact]
    public void An_unknown_command_runs_nothing_and_reports_nothing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var controller = new SceneObject("c").AddComponent<ServerTransactionController>();
        controller.ProcessClientCommand("noSuchCommand", "{}", null);
        Assert.Empty(log.Entries);
    }
}
