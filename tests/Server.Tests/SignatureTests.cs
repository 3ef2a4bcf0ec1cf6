/*
 * Checks which signed HTTP requests the server accepts and that a bad one gets 401 before anything
 * else happens. A request carries a developer token, a nonce and a signature made from the app
 * secret, the body and that nonce. Each test starts its own server, so player counts start from
 * nothing. The refusal cases begin with a valid request and spoil one part of it, so that a 401
 * can be put down to that part.
 */
using System.Net;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class SignatureTests
{
    [Fact]
    public async Task A_request_signed_with_the_app_secret_is_served()
    {
        await using var server = await TestServer.StartAsync();

        var reply = await server.PostAsync("test", TestServer.WithClientFields(new() { ["somedata"] = "Some data for you" }));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(["test"], reply.Ids);
        Assert.True(double.TryParse(reply.Headers["KV-SetServerTime"], System.Globalization.CultureInfo.InvariantCulture, out var sts));
        // Compared to three decimals, since the header carries the time as text.
        Assert.Equal(server.Clock.UnixSeconds, sts, 3);
    }

    /// <summary>
    /// Sent as a fixed string because the signature depends on the exact bytes. Its own nonce field
    /// is 1, while the header's nonce, the one signed, is 101.
    /// </summary>
    private const string Body = """{"somedata":"Some data for you","nonce":1,"api":1}""";

    [Theory]
    [InlineData("wrong developer token")]
    [InlineData("empty developer token")]
    [InlineData("no developer token")]
    [InlineData("signed with another secret")]
    [InlineData("signature in upper case")]
    [InlineData("signature of the body alone")]
    [InlineData("signature of the nonce first")]
    [InlineData("nonce that is not digits")]
    [InlineData("no signature")]
    public async Task A_request_that_fails_the_check_is_refused_with_401(string forgery)
    {
        await using var server = await TestServer.StartAsync();
        var secret = server.Settings.AppSecret;
        const string nonce = "101";
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/test")
        {
            Content = new StringContent(Body, System.Text.Encoding.ASCII, "application/json"),
        };
        // Both start out valid and are nullable: null leaves the header out altogether, which is a
        // different case from sending it empty.
        string? devToken = server.Settings.DevToken;
        string? signature = TestServer.Sign(secret, Body, nonce);
        var sentNonce = nonce;
        switch (forgery)
        {
            case "wrong developer token": devToken = "not-the-token"; break;
            case "empty developer token": devToken = ""; break;
            case "no developer token": devToken = null; break;
            case "signed with another secret": signature = TestServer.Sign("another-secret", Body, nonce); break;
            case "signature in upper case": signature = signature.ToUpperInvariant(); break;
            case "signature of the body alone": signature = TestServer.Sign(secret, Body, ""); break;
            // Signs "101" followed by the body, with an empty nonce argument: the same ingredients
            // in the wrong order.
            case "signature of the nonce first": signature = TestServer.Sign(secret, nonce + Body, ""); break;
            // The signature is made for "1e2" itself, so it matches what is sent and only the form
            // of the nonce is left as a ground for refusal.
            case "nonce that is not digits": sentNonce = "1e2"; signature = TestServer.Sign(secret, Body, sentNonce); break;
            case "no signature": signature = null; break;
        }
        if (devToken is not null)
        {
            request.Headers.TryAddWithoutValidation("x-kv-developer", devToken);
        }
        request.Headers.TryAddWithoutValidation("x-kv-nonce", sentNonce);
        if (signature is not null)
        {
            request.Headers.TryAddWithoutValidation("x-kv-sig", signature);
        }

        var reply = await server.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.NotNull(reply.Error);
    }

    [Fact]
    public async Task A_replayed_body_under_a_new_nonce_with_its_old_signature_is_refused_and_writes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var body = TestServer.CreateAccountBody().ToJsonString();
        var nonce = server.NextNonce();
        var signature = TestServer.Sign(server.Settings.AppSecret, body, nonce);
        // This must succeed first, or the two refusals below would prove nothing about reuse.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("createAccount", body, nonce: nonce, signature: signature)).Status);

        var replay = await server.PostAsync("createAccount", body, nonce: server.NextNonce(), signature: signature);
        // Here the nonce and signature belong together, but the body names another device.
        var tampered = await server.PostAsync("createAccount", body.Replace("device-1", "device-2", StringComparison.Ordinal), nonce: nonce, signature: signature);

        Assert.Equal(HttpStatusCode.Unauthorized, replay.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, tampered.Status);
        // Only the first request's account exists; neither refused one left a row behind.
        Assert.Equal(1, server.Host.Admin.PlayerCount());
    }

    [Fact]
    public async Task Signatures_are_checked_before_the_handler_is_looked_up()
    {
        await using var server = await TestServer.StartAsync();

        // Both the token and the handler name are wrong, so the status tells which was looked at
        // first.
        var reply = await server.PostAsync("noSuchHandler", "{}", devToken: "nope");

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
    }
}
