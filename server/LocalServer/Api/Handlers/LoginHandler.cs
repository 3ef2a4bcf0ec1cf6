using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;
using Kerbside.LocalServer.Vehicles;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"login": opens a session for the account whose secret key the client holds.</summary>
internal sealed class LoginHandler : IApiHandler
{
    public string Id => "login";

    public IdentityRule Identity => IdentityRule.Ignored;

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
        var (check, player) = Accounts.CheckSecretKey(context.Db, secretKey);
        if (check == SecretKeyCheck.AccountNotFound)
        {
            context.Reply(new JsonObject { ["status"] = "ACCOUNT_NOT_FOUND" });
            return;
        }
        if (check == SecretKeyCheck.WrongKey || player is null)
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
        context.PushGameDataIfOlder(versions, player.Segment);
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
