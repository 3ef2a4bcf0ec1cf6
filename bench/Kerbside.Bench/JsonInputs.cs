/*
 * Builds each benchmark document as a tree of dictionaries and lists, then turns it into text with
 * the game's own writer. Text picks the builder by name, and JsonBenchmarks calls it once in its
 * set-up. Each builder starts its own seeded Random, so a document comes out the same whichever
 * others were built before it. The benchmarks write the tree parsed back from this text, not the
 * one built here, so the int values below reach them only as JSON numbers.
 */
using System.Globalization;
using MiniJSON;

namespace Kerbside.Bench;

/// <summary>Deterministic JSON documents of the three sizes the client handles.</summary>
public static class JsonInputs
{
    /// <summary>
    /// The names must match the Params of JsonBenchmarks.Input; any other name throws during
    /// set-up, before anything is timed.
    /// </summary>
    public static string Text(string name) => name switch
    {
        "transaction_2KB" => Json.Serialize(Transaction()),
        "gamedata_60KB" => Json.Serialize(GameDataTable()),
        "mixed_500KB" => Json.Serialize(Mixed()),
        _ => throw new ArgumentException("unknown input " + name),
    };

    // A transaction body: identity fields, timestamps, a few nested records.
    private static Dictionary<string, object?> Transaction()
    {
        // Draws are taken in the order the initialisers are written, so adding, removing or moving
        // one changes the random values after it and makes timings incomparable with earlier runs.
        var random = new Random(1);
        var body = new Dictionary<string, object?>
        {
            ["nonce"] = 1234,
            ["submit_ts"] = 1766743200.125,
            ["sys_submit_ts"] = 1766743200.5,
            ["api_version"] = 7,
            ["player_id"] = 884422,
            ["auth_token"] = "f3a9a958022f284da5570b5f56c57988",
            ["d_gems"] = 140,
            ["d_cash"] = 25800,
        };
        var results = new List<object?>();
        for (int i = 0; i < 22; i++)
        {
            // Upper bounds of Next are exclusive: stars run from 0 to 3, and the first and last
            // pos values from -5000 to 4999.
            results.Add(new Dictionary<string, object?>
            {
                ["activity_id"] = "race_" + i.ToString(CultureInfo.InvariantCulture),
                ["time"] = Math.Round(random.NextDouble() * 90, 3),
                ["stars"] = random.Next(4),
                ["pos"] = new List<object?> { random.Next(-5000, 5000), random.Next(0, 200), random.Next(-5000, 5000) },
                ["ok"] = random.Next(2) == 0,
            });
        }
        body["results"] = results;
        return body;
    }

    // A game-data table: many records dominated by numbers.
    private static Dictionary<string, object?> GameDataTable()
    {
        var random = new Random(2);
        var vehicles = new Dictionary<string, object?>();
        for (int i = 0; i < 255; i++)
        {
            var upgrades = new List<object?>();
            for (int u = 0; u < 6; u++)
            {
                upgrades.Add(new List<object?> { random.Next(100, 90000), Math.Round(random.NextDouble() * 2, 4), random.Next(1, 10) });
            }
            // The key and def_id both come from i, so the 255 keys car_0 to car_254 cannot
            // collide.
            vehicles["car_" + i.ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object?>
            {
                ["def_id"] = i,
                ["mass"] = Math.Round(900 + random.NextDouble() * 1200, 2),
                ["torque"] = new List<object?> { 0.31, 0.52, 0.77, 0.94, 1.0, 0.88 },
                ["grip"] = Math.Round(random.NextDouble(), 6),
                ["price"] = new Dictionary<string, object?> { ["cash"] = random.Next(1000, 500000), ["gems"] = random.Next(0, 500) },
                ["upgrades"] = upgrades,
            };
        }
        return new Dictionary<string, object?> { ["id"] = "vehicles", ["version"] = 412, ["segment"] = 0, ["vehicles"] = vehicles };
    }

    // A mixed document: text, nested objects and lists, numbers, booleans and nulls.
    private static List<object?> Mixed()
    {
        var random = new Random(3);
        var list = new List<object?>();
        for (int i = 0; i < 1620; i++)
        {
            // The fields vary by record: week numbers wrap after 51 (record 52 is week 0 again)
            // and every third record is tagged premium. The body ends in two non-ASCII characters,
            // and xp is left unrounded, so it carries many more digits than the rounded fractions
            // of the other documents.
            list.Add(new Dictionary<string, object?>
            {
                ["id"] = "mail_" + i.ToString(CultureInfo.InvariantCulture),
                ["subject"] = "Season reward for week " + (i % 52).ToString(CultureInfo.InvariantCulture),
                ["body"] = "Thanks for racing with us. Your prize is waiting in the garage - claim it before it expires! \u00e9\u00e8",
                ["sent"] = 1766000000 + i * 37,
                ["read"] = random.Next(2) == 0,
                ["expires"] = null,
                ["reward"] = new Dictionary<string, object?> { ["gems"] = random.Next(50), ["cash"] = random.Next(5000), ["xp"] = random.NextDouble() * 100 },
                ["tags"] = new List<object?> { "season", "reward", i % 3 == 0 ? "premium" : "standard" },
            });
        }
        return list;
    }
}
