/*
 * Sends text fields at their length limit and beyond it, and checks both the status and what the
 * server stored. Each test starts its own server through TestServer and, except for account
 * creation itself, makes a player first to get the id and token the request needs. Where a refusal
 * could leave something behind, the test then asks Host.Admin for the player count, the referrer
 * or the mail count.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>Every stored or echoed text field has a length limit (the wire contract lists them); one character more is a 400.</summary>
public sealed class FieldLimitTests
{
    /// <summary>
    /// Each row is tested on both sides of its limit: for lang, 16 characters are taken and 17
    /// refused. Only the named field differs from an ordinary account body, so a refusal can be put
    /// down to it.
    /// </summary>
    [Theory]
    [InlineData("device_id", 128)]
    [InlineData("platform", 32)]
    [InlineData("lang", 16)]
    [InlineData("device_country", 8)]
    [InlineData("gv", 32)]
    public async Task Account_creation_takes_device_texts_up_to_their_limit(string field, int limit)
    {
        await using var server = await TestServer.StartAsync();

        var atLimit = TestServer.CreateAccountBody();
        atLimit[field] = new string('x', limit);
        var beyond = TestServer.CreateAccountBody();
        beyond[field] = new string('x', limit + 1);
        var huge = TestServer.CreateAccountBody();
        huge[field] = new string('x', 100_000);

        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("createAccount", atLimit)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("createAccount", beyond)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("createAccount", huge)).Status);
        // Three requests were sent but one was accepted; a higher count would mean a refused
        // account had been stored anyway.
        Assert.Equal(1, server.Host.Admin.PlayerCount());
    }

    [Fact]
    public async Task An_install_referrer_is_kept_up_to_its_limit()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        // The overlong text goes first, while nothing is stored, so the null below proves that it
        // wasn't saved, not even cut down to 1024.
        var beyond = await server.PostAsync("recordInstallReferrer",
            TestServer.WithClientFields(new JsonObject { ["install_referrer"] = new string('r', 1025) }, playerId, token));
        Assert.Equal(HttpStatusCode.BadRequest, beyond.Status);
        Assert.Null(server.Host.Admin.InstallReferrer(playerId));

        var atLimit = await server.PostAsync("recordInstallReferrer",
            TestServer.WithClientFields(new JsonObject { ["install_referrer"] = new string('r', 1024) }, playerId, token));
        Assert.Equal(HttpStatusCode.OK, atLimit.Status);
        Assert.Equal(1024, server.Host.Admin.InstallReferrer(playerId)!.Length);
    }

    /// <summary>
    /// The rows with one tag test its length, 64 against 65; the rows with 8-character tags test
    /// the number of tags, 256 against 257.
    /// </summary>
    [Theory]
    [InlineData(1, 64, HttpStatusCode.OK)]
    [InlineData(1, 65, HttpStatusCode.BadRequest)]
    [InlineData(1, 100_000, HttpStatusCode.BadRequest)]
    [InlineData(256, 8, HttpStatusCode.OK)]
    [InlineData(257, 8, HttpStatusCode.BadRequest)]
    public async Task Mail_tags_are_limited_in_length_and_number(int count, int length, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        server.Host.Admin.AddMail(playerId, new JsonObject { ["tag"] = "welcome", ["ts"] = 1.0, ["expire"] = 4e9 });
        // A single tag is the one under test; a long list also names the mail, which goes when the list is taken.
        var tags = new JsonArray(count == 1 ? new string('t', length) : "welcome");
        // Starts at 1 because the array already holds its first tag: a count of 256 means
        // "welcome" plus 255 fillers.
        for (var i = 1; i < count; i++)
        {
            tags.Add(new string('t', length));
        }

        var reply = await server.PostAsync("updateMail", TestServer.WithClientFields(new JsonObject
        {
            ["tags"] = tags, ["delete_mail"] = true, ["data_versions"] = new JsonObject(),
        }, playerId, token));

        Assert.Equal(expected, reply.Status);
        // Only the 256-tag request both passes and names the mail, so only there does the count
        // drop to 0. The single 64-character tag is accepted but matches no mail, and the 257-tag
        // list names "welcome" yet is refused whole, so the mail stays in both cases.
        Assert.Equal(expected == HttpStatusCode.OK && count > 1 ? 0 : 1, server.Host.Admin.MailCount(playerId));
    }

    [Fact]
    public async Task A_name_text_far_beyond_any_name_is_refused_before_it_is_looked_at()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // One plain letter repeated leaves the length, 65, as the only unusual thing about the
        // name.
        var reply = await server.PostAsync("setPlayerName", TestServer.WithClientFields(new JsonObject { ["player_name"] = new string('n', 65) }, playerId, token));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
    }
}
