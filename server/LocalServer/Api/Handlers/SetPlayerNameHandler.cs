using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "setPlayerName": takes a display name that is well formed and no other player's, names being
/// compared after compatibility normalisation and case folding. A refusal is an answer, not an error: its status, and for a taken name free
/// alternatives. With "reject_bad_words" names holding a blocked word, in folded form, are refused too.
/// </summary>
internal sealed class SetPlayerNameHandler : IApiHandler
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    public const int AlternativeCount = 3;

    private static readonly string[] BlockedWords = ["admin", "moderator", "kerbside"];

    public string Id => "setPlayerName";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var name = PlayerNames.Display(context.RequiredString("player_name"));
        var rejectBadWords = context.Body["reject_bad_words"] is not null && context.RequiredBool("reject_bad_words");

        if (!IsWellFormed(name) || (rejectBadWords && HasBlockedWord(name)))
        {
            context.Reply(new JsonObject { ["status"] = "NOT_PERMITTED", ["alternatives"] = new JsonArray() });
            return;
        }
        if (PlayerProfiles.IsNameTaken(context.Db, player.Id, name))
        {
            context.Reply(new JsonObject { ["status"] = "NOT_AVAILABLE", ["alternatives"] = Alternatives(context, player.Id, name) });
            return;
        }
        PlayerProfiles.SetName(context.Db, player.Id, name);
        context.Reply(new JsonObject { ["status"] = "SUCCESS", ["name"] = name });
    }

    /// <summary>Letters, digits, spaces and the marks - _ . between the length limits.</summary>
    public static bool IsWellFormed(string name)
    {
        if (name.Length is < MinLength or > MaxLength)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '-' or '_' or '.'))
            {
                return false;
            }
        }
        return true;
    }

    private static bool HasBlockedWord(string name) => PlayerNames.ContainsFolded(name, BlockedWords);

    private static JsonArray Alternatives(ApiContext context, int playerId, string name)
    {
        var alternatives = new JsonArray();
        var stem = name.Length > MaxLength - 4 ? name[..(MaxLength - 4)] : name;
        for (var number = 1; number < 10_000 && alternatives.Count < AlternativeCount; number++)
        {
            var candidate = stem + number.ToString(CultureInfo.InvariantCulture);
            if (!PlayerProfiles.IsNameTaken(context.Db, playerId, candidate))
            {
                alternatives.Add(candidate);
            }
        }
        return alternatives;
    }
}
