/*
 * Opens an account in two stages: PrepareAsync leaves the prepared key in context.Prepared, and
 * Handle, which needs it there, creates the player with it. Handle then sends the key and a
 * session token, grants the starter car and balances, and ends with the login pushes and the
 * reply.
 */
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;
using Kerbside.LocalServer.Vehicles;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"createAccount": a new player, its secret key (pushed once, stored hashed) and a session.</summary>
internal sealed class CreateAccountHandler : IApiHandler
{
    public string Id => "createAccount";

    public IdentityRule Identity => IdentityRule.Ignored;

    /// <summary>The key's hash is slow on purpose: it is made before the write transaction, not inside it.</summary>
    public Task PrepareAsync(ApiContext context)
    {
        context.Prepared = Accounts.PrepareSecretKey();
        return Task.CompletedTask;
    }

    public void Handle(ApiContext context)
    {
        var device = new NewDevice(
            context.RequiredString("device_id"),
            context.OptionalString("platform"),
            context.OptionalString("lang"),
            context.OptionalString("device_country"),
            context.OptionalString("gv"));
        var versions = context.DataVersions();

        // The cast relies on PrepareAsync having run on this same context.
        var (player, secretKey) = Accounts.Create(context.Db, device, context.Now, (PreparedKey)context.Prepared!);
        // The caller's identity is ignored, so the new player is put on the context here, ahead of
        // the pushes and grants.
        context.Player = player;
        context.Push("setSecretKey", new JsonObject { ["secretkey"] = secretKey });
        context.PushNewAuthToken(player);
        StarterVehicle.Grant(context, player);
        context.PushGameDataIfOlder(versions, player.Segment, player.Id);
        StarterVehicle.PushRoster(context, player);
        // Balances configured on the services replace the built-in ones; null falls back to the
        // defaults.
        PlayerProfiles.GrantStartingBalances(context.Db, player.Id, context.Services.StartingBalances ?? PlayerProfiles.StartingBalances);
        // Creating the account counts as the first session.
        PlayerProfiles.AddStat(context.Db, player.Id, "sessions_lifetime", 1);
        if (context.Services.StarterMail)
        {
            StarterMail.Send(context.Db, player.Id, context.Now);
        }
        // Comes after the balances, the stat and any starter mail are written, so the login state
        // can include them.
        ProfileCommands.PushLogin(context, player);
        context.Reply(new JsonObject
        {
            ["name"] = player.Name,
            ["segment"] = player.Segment,
            ["bi_stream"] = player.BiStream,
            ["create_time"] = player.CreateTime,
        });
    }
}
