using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;
using Kerbside.LocalServer.Vehicles;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "login": opens a session for the account whose secret key the client holds. The key is checked before the
/// write transaction (its hash is slow on purpose). Wrong keys are limited per account and address and per
/// address: past the limit a wrong key is answered 429, while the right key still logs in.
/// </summary>
internal sealed class LoginHandler : IApiHandler
{
    public string Id => "login";

    public IdentityRule Identity => IdentityRule.Ignored;

    public async Task PrepareAsync(ApiContext context)
    {
        var secretKey = context.RequiredString("secretkey");
        context.DataVersions();
        if (context.RequiredInt("api") < context.Settings.ApiVersion)
        {
            return;
        }
        var accountId = Accounts.KeyAccountId(secretKey);
        var throttle = context.Services.LoginThrottle;
        var address = context.Services.RemoteAddress;
        var check = await throttle.CheckAsync(accountId, address, async () =>
        {
            if (accountId is not { } id || await context.Services.Database.ReadAsync(db => Accounts.FindKey(db, id)) is not { } stored)
            {
                return SecretKeyCheck.AccountNotFound;
            }
            return Accounts.Verify(secretKey, stored) ? SecretKeyCheck.Valid : SecretKeyCheck.WrongKey;
        });
        if (check == SecretKeyCheck.Valid)
        {
            throttle.Succeeded(accountId!.Value, address);
        }
        else if (check is null || !throttle.Failed(accountId, address))
        {
            throw ApiRejection.TooManyRequests("too many failed logins: try again later");
        }
        context.Prepared = check;
    }

    public void Handle(ApiContext context)
    {
        var secretKey = context.RequiredString("secretkey");
        var versions = context.DataVersions();
        var clientApi = context.RequiredInt("api");

        if (clientApi < context.Settings.ApiVersion)
        {
            // The client reads the store link under this exact spelling, capital L included.
            context.Reply(new JsonObject { ["status"] = "INVALID_CLIENT_VERSION", ["store_urL"] = context.Settings.StoreUrl });
            return;
        }
        var check = context.Prepared as SecretKeyCheck? ?? SecretKeyCheck.AccountNotFound;
        // The account may have gone since its key was checked.
        var player = check == SecretKeyCheck.AccountNotFound ? null : Accounts.Find(context.Db, Accounts.KeyAccountId(secretKey)!.Value);
        if (player is null)
        {
            context.Reply(new JsonObject { ["status"] = "ACCOUNT_NOT_FOUND" });
            return;
        }
        if (check == SecretKeyCheck.WrongKey)
        {
            context.Reply(new JsonObject { ["status"] = "INVALID_SECRET_KEY" });
            return;
        }
        if (player.Banned)
        {
            context.Reply(new JsonObject { ["status"] = "BANNED", ["message"] = player.BanMessage });
            return;
        }

        context.Player = player;
        context.PushNewAuthToken(player);
        context.PushGameDataIfOlder(versions, player.Segment, player.Id);
        StarterVehicle.PushRoster(context, player);
        PlayerProfiles.AddStat(context.Db, player.Id, "sessions_lifetime", 1);
        ProfileCommands.PushLogin(context, player);
        context.Reply(new JsonObject
        {
            ["status"] = "SUCCESS",
            ["name"] = player.Name,
            ["segment"] = player.Segment,
            ["bi_stream"] = player.BiStream,
            ["create_time"] = player.CreateTime,
        });
    }
}
