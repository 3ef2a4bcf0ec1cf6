/*
 * Follows mail from being added to being fetched, read and deleted, through the same requests a
 * client sends. A fetch answers with a SetMail record holding the whole current list, and
 * updateMail then works on mails by tag. The first test adds its own mails through the admin
 * interface; the second uses the starter mails and compares balances to see what reading pays.
 */
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class MailTests
{
    [Fact]
    public async Task Fetching_mail_pushes_the_current_list_and_updates_mark_read_or_delete_by_tag()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // Mail times are set relative to the server's own clock, because expiry is judged by that
        // and not by the machine's.
        var now = server.Clock.UnixSeconds;
        server.Host.Admin.AddMail(playerId, Mail("welcome", now - 10, now + 3600));
        // It expired one second ago: the mail is stored, yet the fetch must leave it out.
        server.Host.Admin.AddMail(playerId, Mail("expired", now - 20, now - 1));
        server.Host.Admin.AddMail(playerId, Mail("prize", now - 5, now + 3600));

        var fetched = await server.PostAsync("fetchMail", TestServer.WithClientFields(new JsonObject(), playerId, token));
        await server.PostAsync("updateMail", TestServer.WithClientFields(new JsonObject
        {
            ["tags"] = new JsonArray("welcome"), ["delete_mail"] = false, ["data_versions"] = TestServer.NoTables(),
        }, playerId, token));
        // The same request with delete_mail true removes the mail; with false, as above, it is
        // only marked read.
        await server.PostAsync("updateMail", TestServer.WithClientFields(new JsonObject
        {
            ["tags"] = new JsonArray("prize"), ["delete_mail"] = true, ["data_versions"] = TestServer.NoTables(),
        }, playerId, token));
        var after = await server.PostAsync("fetchMail", TestServer.WithClientFields(new JsonObject(), playerId, token));

        // The list is pushed in a record of its own, ahead of the record that answers the request.
        Assert.Equal(["SetMail", "fetchMail"], fetched.Ids);
        var mail = fetched.Record("SetMail")["mail"]!.AsArray();
        Assert.Equal(["welcome", "prize"], mail.Select(m => m!["tag"]!.GetValue<string>()));
        Assert.All(mail, m => Assert.False(m!["read"]!.GetValue<bool>()));
        Assert.Equal("inbox", mail[0]!["locations"]![0]!.GetValue<string>());
        // Of three mails one remains: "prize" was deleted and "expired" is still left out.
        var left = Assert.Single(after.Record("SetMail")["mail"]!.AsArray());
        Assert.Equal("welcome", left!["tag"]!.GetValue<string>());
        Assert.True(left["read"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_new_player_gets_the_starter_mail_with_the_login_and_its_gift_is_paid_once_on_reading()
    {
        await using var server = await TestServer.StartAsync(starterMail: true);
        var (playerId, token, _) = await server.CreateAccountAsync();
        var fetched = await server.PostAsync("fetchMail", TestServer.WithClientFields(new JsonObject(), playerId, token));
        var mail = fetched.Record("SetMail")["mail"]!.AsArray();
        Assert.Equal(["starter_welcome", "starter_survey", "starter_news"], mail.Select(m => m!["tag"]!.GetValue<string>()));
        Assert.Equal("mail/welcome", mail[0]!["image"]!.GetValue<string>());
        Assert.Equal("SURVEY", mail[1]!["type"]!.GetValue<string>());
        Assert.Equal("popup", mail[2]!["locations"]![0]!.GetValue<string>());
        // ToDictionary takes a copy, so these figures stay as they were before the claim.
        var before = server.Host.Admin.Resources(playerId).ToDictionary();

        JsonObject Update(string tag, bool delete) => TestServer.WithClientFields(new JsonObject
        {
            ["tags"] = new JsonArray(tag), ["delete_mail"] = delete, ["data_versions"] = TestServer.NoTables(),
        }, playerId, token);
        var claim = await server.PostAsync("updateMail", Update("starter_welcome", false));
        // The mail is already read, so this must pay nothing and send no balances.
        var again = await server.PostAsync("updateMail", Update("starter_welcome", false));
        // Deletes a mail that was never read, which must not change the balances either.
        var survey = await server.PostAsync("updateMail", Update("starter_survey", true));

        // Read after all three updates: one gift of 1000 cash and 10 gems, not two.
        Assert.Equal(before["cash"] + 1000, server.Host.Admin.Resources(playerId)["cash"]);
        Assert.Equal(before["gems"] + 10, server.Host.Admin.Resources(playerId)["gems"]);
        Assert.Equal(before["cash"] + 1000, claim.Record("setPlayerResources")["cash"]!.GetValue<long>());
        Assert.DoesNotContain("setPlayerResources", again.Ids);
        Assert.DoesNotContain("setPlayerResources", survey.Ids);
        // Three starter mails less the deleted survey; reading the welcome mail does not remove
        // it.
        Assert.Equal(2, server.Host.Admin.MailCount(playerId));
    }

    /// <summary>
    /// Builds an unread inbox mail; both times are in Unix seconds.
    /// </summary>
    private static JsonObject Mail(string tag, double created, double expire) => new()
    {
        ["locations"] = new JsonArray("inbox"),
        ["tag"] = tag,
        ["read"] = false,
        ["ts"] = created,
        ["expire"] = expire,
        ["_screen"] = "MailScreen",
    };
}
