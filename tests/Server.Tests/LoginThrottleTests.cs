/*
 * Checks how failed logins are limited per account and per address, and that a right key gets
 * through. Keys have the form id, dot, secret, so a test chooses which account a wrong guess
 * counts against. The limits come from LoginThrottle's constants, and time moves only through the
 * server's test clock. The last test covers stored keys instead: it edits the database between two
 * server runs.
 */
using System.Net;
using Kerbside.LocalServer.Security;
using Kerbside.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kerbside.Server.Tests;

public sealed class LoginThrottleTests
{
    [Fact]
    public async Task Wrong_keys_for_one_account_are_refused_past_the_limit_while_the_right_key_logs_in_and_resets_the_count()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, _, secretKey) = await server.CreateAccountAsync();
        // The id is real and only the secret is wrong, so each try counts against this account.
        var wrong = playerId + ".not-the-key";

        for (var i = 0; i < LoginThrottle.AccountAttempts; i++)
        {
            var reply = await server.PostAsync("login", TestServer.LoginBody(wrong));
            Assert.Equal("INVALID_SECRET_KEY", reply.Record("login")["status"]!.GetValue<string>());
        }
        // One try past the limit: the answer is now a 429 instead of a login record.
        var limited = await server.PostAsync("login", TestServer.LoginBody(wrong));
        // Someone else's wrong keys never keep the holder of the right one out, even from the same address.
        var right = await server.PostAsync("login", TestServer.LoginBody(secretKey));
        // This is the first wrong try after the successful login cleared the count. The loop below
        // therefore starts at 1, and together they use up exactly AccountAttempts.
        var wrongAgain = await server.PostAsync("login", TestServer.LoginBody(wrong));
        for (var i = 1; i < LoginThrottle.AccountAttempts; i++)
        {
            await server.PostAsync("login", TestServer.LoginBody(wrong));
        }
        var limitedAgain = await server.PostAsync("login", TestServer.LoginBody(wrong));
        // One refill period gives back enough for the next wrong key to be checked again instead
        // of refused.
        server.Clock.Advance(LoginThrottle.AccountRefill);
        var refilled = await server.PostAsync("login", TestServer.LoginBody(wrong));

        Assert.Equal((HttpStatusCode)429, limited.Status);
        Assert.NotNull(limited.Error);
        Assert.Equal("SUCCESS", right.Record("login")["status"]!.GetValue<string>());
        Assert.Equal("INVALID_SECRET_KEY", wrongAgain.Record("login")["status"]!.GetValue<string>());
        Assert.Equal((HttpStatusCode)429, limitedAgain.Status);
        Assert.Equal("INVALID_SECRET_KEY", refilled.Record("login")["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task One_wrong_key_every_few_seconds_never_locks_the_right_key_out()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, _, secretKey) = await server.CreateAccountAsync();

        for (var round = 0; round < 3; round++)
        {
            // Two tries more than the account allows, so each round ends with the account limited.
            // The five seconds that follow are there to show that the right key needs no long
            // wait.
            for (var i = 0; i < LoginThrottle.AccountAttempts + 2; i++)
            {
                await server.PostAsync("login", TestServer.LoginBody(playerId + ".guess" + i));
            }
            server.Clock.Advance(TimeSpan.FromSeconds(5));
            var right = await server.PostAsync("login", TestServer.LoginBody(secretKey));
            Assert.Equal("SUCCESS", right.Record("login")["status"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task An_address_trying_many_accounts_is_limited_while_right_keys_give_their_attempt_back()
    {
        await using var server = await TestServer.StartAsync();
        var (_, _, secretKey) = await server.CreateAccountAsync();

        // Twice the address limit: if a right key used up an attempt, the second half of this loop
        // would be refused.
        for (var i = 0; i < LoginThrottle.AddressAttempts * 2; i++)
        {
            var right = await server.PostAsync("login", TestServer.LoginBody(secretKey));
            Assert.Equal("SUCCESS", right.Record("login")["status"]!.GetValue<string>());
        }
        // Each id is different and unknown, so no single account nears its own limit; only the
        // count for the address grows.
        for (var i = 0; i < LoginThrottle.AddressAttempts; i++)
        {
            var unknown = await server.PostAsync("login", TestServer.LoginBody((1000 + i) + ".key"));
            Assert.Equal("ACCOUNT_NOT_FOUND", unknown.Record("login")["status"]!.GetValue<string>());
        }
        var limited = await server.PostAsync("login", TestServer.LoginBody("5000.key"));

        Assert.Equal((HttpStatusCode)429, limited.Status);
    }

    [Fact]
    public async Task A_key_made_when_its_hash_covered_the_id_still_logs_in()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-key-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "server.db");
        try
        {
            string secretKey;
            await using (var server = await TestServer.StartAsync(database: path))
            {
                (_, _, secretKey) = await server.CreateAccountAsync();
            }
            // Rewrite the stored hash the way older servers made it: over the whole key, id included.
            var (salt, hash) = SecretHasher.HashSecretKey(secretKey);
            // The first server is already closed here. Without pooling, this connection lets go of
            // the file when disposed, so the server can reopen it and the folder can be deleted.
            using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // No WHERE is needed because the database holds a single account; the count of 1
                // asserted below confirms it.
                command.CommandText = "UPDATE secret_keys SET salt = $salt, hash = $hash, covers_id = 1;";
                command.Parameters.AddWithValue("$salt", salt);
                command.Parameters.AddWithValue("$hash", hash);
                Assert.Equal(1, command.ExecuteNonQuery());
            }

            await using var restarted = await TestServer.StartAsync(database: path);
            var reply = await restarted.PostAsync("login", TestServer.LoginBody(secretKey));
            Assert.Equal("SUCCESS", reply.Record("login")["status"]!.GetValue<string>());
        }
        finally
        {
            // The restarted server is disposed when the try block is left, before this runs, so
            // its database is closed by then.
            Directory.Delete(folder, recursive: true);
        }
    }
}
