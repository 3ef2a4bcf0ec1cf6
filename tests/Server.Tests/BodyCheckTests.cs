/*
 * Sends bodies with duplicate members, lone surrogates or broken UTF-8 to many handlers and checks
 * that each is refused without effect. The main test creates a player, takes a text snapshot of
 * the server's state, fills the player's details into the body template, posts it as raw bytes and
 * compares a second snapshot with the first. A counterpart test sends valid escapes and non-ASCII
 * text, so that the check cannot pass by refusing everything unusual.
 */
using System.Net;
using System.Text;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>Bodies that are not plain, well-formed JSON are refused whole, on every handler, before anything runs.</summary>
public sealed class BodyCheckTests
{
    // {ID} is the logged-in player's identity and client fields, {V} the player's car. Characters \x80 to \xFF stand
    // for those raw bytes, so the body can be made invalid UTF-8.
    public static TheoryData<string, string, string> BadBodies => new()
    {
        { "a member named twice", "buyResource", """{"resource_type":"cash","gems":1,"gems":2,{ID}}""" },
        { "a member named twice, once escaped", "buyResource", """{"resource_type":"cash","gems":1,"g\u0065ms":2,{ID}}""" },
        { "twice inside cost", "buyVehicleUpgrade", """{"vehicle_id":{V},"part_type":"engine","stage":0,"cost":{"cash":100,"cash":0},{ID}}""" },
        { "twice inside progress", "bulkUpdatePassTaskProgress", """{"list_id":"daily","progress":{"daily_drive_1":1,"daily_drive_1":2},{ID}}""" },
        { "twice inside data_versions", "createAccount", """{"device_id":"d","data_versions":{"economy":-1,"economy":-1}}""" },
        { "twice inside data_versions of a mail update", "updateMail", """{"tags":["a"],"delete_mail":true,"data_versions":{"tweaks":1,"tweaks":1},{ID}}""" },
        { "twice in a list's object", "updateMail", """{"tags":["a"],"delete_mail":true,"data_versions":{},"x":[{"k":1,"k":1}],{ID}}""" },
        { "a lone high surrogate", "createAccount", """{"device_id":"\ud800","data_versions":{}}""" },
        { "a lone low surrogate", "setPlayerName", """{"player_name":"Ann\udc00",{ID}}""" },
        { "a reversed surrogate pair", "customiseVehicle", """{"id":{V},"customisations":"\udc00\ud800","cost":{},{ID}}""" },
        { "a lone surrogate in a member name", "buyResource", """{"resource_type":"cash","gems":1,"\ud800":1,{ID}}""" },
        { "a lone surrogate inside the customisation text", "customiseVehicle", """{"id":{V},"customisations":"{\"paint\":\"\\udc00\"}","cost":{},{ID}}""" },
        { "a broken UTF-8 sequence", "createAccount", "{\"device_id\":\"d\xC3(\",\"data_versions\":{}}" },
        { "an overlong UTF-8 form", "setPlayerName", "{\"player_name\":\"A\xC0\xAFnn\",{ID}}" },
        { "a byte that is never UTF-8", "login", "{\"secretkey\":\"1.\xFF\",\"data_versions\":{},\"api\":1}" },
        { "an encoded surrogate", "buyResource", "{\"resource_type\":\"cash\xED\xA0\x80\",\"gems\":1,{ID}}" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_gets_a_400_json_error_and_changes_nothing(string situation, string handler, string template)
    {
        await using var server = await TestServer.StartAsync();
        // The account comes first, so that the templates can carry a real identity and car, and
        // the snapshot has resources and a vehicle in which a change would show.
        var (playerId, token, _) = await server.CreateAccountAsync();
        var vehicleId = server.Host.Admin.Vehicles(playerId)[0]!["vehicle_id"]!.GetValue<int>();
        // Taken after the account is made and before the post, so the request is the only thing
        // between the two snapshots.
        var before = Snapshot(server, playerId);

        // A fresh nonce and a valid token rule out the identity as the cause of the refusal.
        // Templates without placeholders pass through unchanged.
        var text = template
            .Replace("{ID}", $"\"nonce\":{server.NextNonce()},\"session_ts\":1780000000.0,\"player_id\":{playerId},\"authtoken\":\"{token}\"", StringComparison.Ordinal)
            .Replace("{V}", vehicleId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Latin-1 turns each character up to \xFF into the one byte of the same value, so \xC3( is
        // sent as C3 28, where 28 cannot continue the sequence that C3 opens. Encoding as UTF-8
        // here would send \xC3 as C3 83 and make the body valid.
        var reply = await server.PostBytesAsync(handler, Encoding.Latin1.GetBytes(text));

        Assert.True(reply.Status == HttpStatusCode.BadRequest, $"{situation}: {reply.Status} {reply.Text}");
        Assert.NotNull(reply.Error);
        Assert.Equal(before, Snapshot(server, playerId));
        // The refusal must also leave no log line containing "failed"; the right status alone is
        // not enough.
        Assert.DoesNotContain(server.LogLines, line => line.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_body_with_escaped_pairs_and_non_ascii_utf8_is_taken()
    {
        await using var server = await TestServer.StartAsync();
        // A real pair as escapes, and UTF-8 text as a server's other clients might send it.
        var text = "{\"device_id\":\"d\\ud83d\\ude00\",\"platform\":\"Linux \u00e9\",\"data_versions\":{}}";
        // The surrogate pair travels as twelve ASCII characters of JSON escapes, while the
        // accented letter is a real character that becomes the two bytes C3 A9.
        var reply = await server.PostBytesAsync("createAccount", Encoding.UTF8.GetBytes(text));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(1, server.Host.Admin.PlayerCount());
    }

    /// <summary>
    /// Flattens the counts, resources and vehicles into one string, so that one equality check
    /// covers them all and a failure shows both states. The player count catches the createAccount
    /// cases, which would add a second player.
    /// </summary>
    private static string Snapshot(TestServer server, int playerId)
    {
        var admin = server.Host.Admin;
        return string.Join("|", admin.PlayerCount(), admin.AuthTokenCount(), admin.MailCount(playerId),
            string.Join(",", admin.Resources(playerId).Select(r => $"{r.Key}={r.Value}")), admin.Vehicles(playerId).ToJsonString());
    }
}
