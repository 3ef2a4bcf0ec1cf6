using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "setPlayerAvatar": keeps the player's avatar number (0 or more); the reply carries it (the client has set it
/// already and reads nothing back). The outfit itself stays with the client (its per-player setting "avatar_data").
/// </summary>
internal sealed class SetPlayerAvatarHandler : IApiHandler
{
    public string Id => "setPlayerAvatar";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var avatar = context.RequiredInt("avatar");
        if (avatar < 0)
        {
            throw ApiRejection.BadRequest("field \"avatar\" must be 0 or more");
        }
        PlayerProfiles.SetAvatar(context.Db, player.Id, avatar);
        context.Reply(ProfileCommands.Avatar(context.Db, player.Id));
    }
}
