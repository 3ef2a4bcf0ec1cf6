/*
 * Sends requests that the server must refuse and checks that they leave no trace in its data. The
 * HTTP tests post a bad body to a running server, expect a 400, and then read counts through the
 * host's admin interface. The last test goes below HTTP and drives the database class directly, to
 * show that a transaction which throws part-way keeps none of its writes.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Storage;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// The first value of a row only labels the case in a failure message; the handler and the body
    /// are what is sent. Bodies are raw text rather than built objects, because some of them are
    /// not JSON at all.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests => new()
    {
        // case, handler, body
        { "not JSON", "createAccount", "{\"device_id\": " },
        { "a list, not an object", "createAccount", "[1, 2]" },
        { "empty body", "createAccount", "" },
        { "missing device id", "createAccount", """{"platform":"Linux","data_versions":{}}""" },
        { "device id not text", "createAccount", """{"device_id":5,"data_versions":{}}""" },
        { "missing data versions", "createAccount", """{"device_id":"d"}""" },
        { "data versions not an object", "createAccount", """{"device_id":"d","data_versions":[1]}""" },
        { "a version that is not an integer", "createAccount", """{"device_id":"d","data_versions":{"economy":"one"}}""" },
        { "a version with a fraction", "createAccount", """{"device_id":"d","data_versions":{"economy":1.5}}""" },
        { "login without a key", "login", """{"data_versions":{},"api":1}""" },
        { "login without the api version", "login", """{"secretkey":"1.x","data_versions":{}}""" },
        { "unknown handler", "deleteEverything", "{}" },
        { "handler ids are case-sensitive", "CreateAccount", """{"device_id":"d","data_versions":{}}""" },
        { "player id that is not a number", "test", """{"player_id":"one","authtoken":"t"}""" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_gets_a_400_json_error_and_writes_nothing(string situation, string handler, string body)
    {
        await using var server = await TestServer.StartAsync();

        var reply = await server.PostAsync(handler, body);

        // Written as a true/false check so that the failure message can name the situation.
        Assert.True(HttpStatusCode.BadRequest == reply.Status, situation);
        Assert.NotNull(reply.Error);
        // The server starts with no accounts and this test creates none, so a count above zero
        // could only come from the refused request.
        Assert.Equal(0, server.Host.Admin.PlayerCount());
        Assert.Equal(0, server.Host.Admin.AuthTokenCount());
    }

    [Theory]
    [InlineData("""{"tags":"welcome","delete_mail":true}""")]
    [InlineData("""{"tags":["welcome",3],"delete_mail":true}""")]
    [InlineData("""{"tags":["welcome"],"delete_mail":"yes"}""")]
    [InlineData("""{"tags":["welcome"],"delete_mail":true}""")]
    public async Task A_bad_mail_update_leaves_the_mailbox_as_it_was(string fields)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // The mail carries the tag that the bodies name, so a deletion carried out before the
        // refusal would show as a count of 0 below.
        server.Host.Admin.AddMail(playerId, new JsonObject { ["tag"] = "welcome", ["ts"] = 1.0, ["expire"] = 4e9 });
        // The last case lacks only "data_versions", which is read after the tags: the mail must survive it too.
        var body = TestServer.WithClientFields(JsonNode.Parse(fields)!.AsObject(), playerId, token);

        var reply = await server.PostAsync("updateMail", body);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(1, server.Host.Admin.MailCount(playerId));
    }

    [Fact]
    public void A_failure_inside_a_transaction_rolls_back_what_it_had_written()
    {
        // The in-memory database keeps this test off the disk, and the same instance must serve
        // the counts below, since the data lives only as long as it does.
        using var database = new ServerDatabase(":memory:");

        // The exception has to come out of Run with its own type: Assert.Throws accepts neither a
        // wrapper nor a derived type.
        Assert.Throws<InvalidOperationException>(() => database.Run(db =>
        {
            // The write comes before the throw on purpose; thrown first, there would be nothing to
            // roll back and the test would prove nothing.
            Accounts.Create(db, new NewDevice("d", null, null, null, null), 1.0);
            throw new InvalidOperationException("fails after the write");
        }));

        // A second Run on the same instance also shows that the database is still usable after the
        // failed one. The count comes back as a boxed long, hence the cast and 0L.
        Assert.Equal(0L, database.Run(db => (long)db.Scalar("SELECT COUNT(*) FROM players;")!));
        Assert.Equal(0L, database.Run(db => (long)db.Scalar("SELECT COUNT(*) FROM resources;")!));
    }
}
