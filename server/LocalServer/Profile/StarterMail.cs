/*
 * Puts three fixed mails into a player's mailbox: Send builds each through Record, which joins the
 * mail's own fields to the envelope they share, and hands the result to Mailboxes.Add. The three
 * have one common expiry, while their timestamps lie a second apart so that their order is
 * definite.
 */
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Profile;

/// <summary>
/// The mail every new player finds: a welcome letter with a picture and a gift in the phone's inbox, a short
/// survey, and a news card that opens on entering the city (a data-driven mail screen with its own picture).
/// </summary>
internal static class StarterMail
{
    /// <summary>
    /// 2,592,000 seconds, counted from the time given to Send.
    /// </summary>
    public const double LifetimeSeconds = 30 * 24 * 3600;

    public const string WelcomeTag = "starter_welcome";
    public const string SurveyTag = "starter_survey";
    public const string NewsTag = "starter_news";

    public static void Send(DbSession db, int playerId, double now)
    {
        double expire = now + LifetimeSeconds;
        Mailboxes.Add(db, playerId, Record(WelcomeTag, ["inbox"], now, expire, new JsonObject
        {
            ["title"] = "Welcome to Kerbside!",
            ["body"] = "The city is yours to explore. Race other drivers, beat the clock on time trials and tune your car in the garage. Here is a little something to get you started.",
            ["image"] = "mail/welcome",
            ["icon"] = "gift",
            ["rewards"] = new JsonObject { ["cash"] = 1000, ["gems"] = 10 },
        }));
        // One second after the welcome letter, and the news card two, so no two of the mails tie
        // when ordered by "ts".
        Mailboxes.Add(db, playerId, Record(SurveyTag, ["inbox"], now + 1, expire, new JsonObject
        {
            ["type"] = "SURVEY",
            ["title"] = "Quick question",
            ["body"] = "What do you enjoy most so far? Pick as many as you like.",
            ["icon"] = "survey",
            ["survey_id"] = "first_drive",
            ["options"] = new JsonArray("Racing other drivers", "Time trials", "Tuning and paint", "Just cruising"),
            ["multi_options"] = true,
        }));
        Mailboxes.Add(db, playerId, Record(NewsTag, ["popup"], now + 2, expire, new JsonObject
        {
            ["_screen"] = "NewsMailScreen",
            ["_images"] = new JsonArray("mail/season_start"),
            ["_mtb"] = "WAIT",
            ["title"] = "Season one has started",
            ["body"] = "Complete tasks to earn season tokens and climb the season path for rewards.",
            ["image"] = "mail/season_start",
        }));
    }

    private static JsonObject Record(string tag, string[] locations, double ts, double expire, JsonObject variables)
    {
        var record = new JsonObject
        {
            ["tag"] = tag,
            ["locations"] = new JsonArray(locations.Select(l => (JsonNode?)l).ToArray()),
            ["ts"] = ts,
            ["expire"] = expire,
            ["expire_ts"] = expire,
            ["read"] = false,
        };
        // ToList takes a copy to walk, because the loop removes entries from the object it reads.
        foreach (var (key, value) in variables.ToList())
        {
            // A JSON node can have only one parent: assigning it to the record while it still
            // belongs to variables would throw. The caller's object is empty afterwards.
            variables.Remove(key);
            // The indexer overwrites, so a variable named like an envelope field, such as "ts",
            // would replace it.
            record[key] = value;
        }
        return record;
    }
}
