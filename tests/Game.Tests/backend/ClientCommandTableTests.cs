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
