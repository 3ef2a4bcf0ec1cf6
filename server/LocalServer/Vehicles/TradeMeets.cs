using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Vehicles;

/// <summary>
/// The trade meets: the dealer's stock from "Data/World/trade_meets.json" (each car sold is put on offer again
/// under a new id) and cars players put up for sale, with the sales of the last minutes, pushed as
/// "setVehicleTradeMeets" {"meets": [{"id", "vehicles": [car record + "cost"]}], "sales": [{"sale_id", "vehicle_id", "owner_id"}]}.
/// </summary>
internal static class TradeMeets
{
    public const string Command = "setVehicleTradeMeets";

    /// <summary>How long a sale stays in the record clients check a peer's bought car against.</summary>
    public const double SaleRecordSeconds = 600;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "ServerData", "World", "trade_meets.json");

    private static readonly Lazy<JsonArray> DefaultStock = new(() => LoadStock(DefaultPath, Console.Error.WriteLine));

    /// <summary>An offer as stored: its car, its price and who sells it (none: the dealer).</summary>
    public sealed record Offer(int Id, string MeetId, int? SellerId, int? VehicleId, string DefId, string Customisation, JsonObject Cost);

    /// <summary>The stock list from its file; an absent or broken file is logged and gives an empty showroom.</summary>
    public static JsonArray LoadStock(string path, Action<string> log)
    {
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject { } file && file["meets"] is JsonArray meets)
            {
                return meets;
            }
            log($"LocalServer: no trade meet stock at {path}; the trade meets offer only players' cars");
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            log($"LocalServer: the trade meet stock {path} is unreadable ({e.Message})");
        }
        return [];
    }

    /// <summary>Puts every stock car that is not on offer (never offered, or just sold) on offer.</summary>
    public static void Restock(DbSession db)
    {
        foreach (var meet in DefaultStock.Value.OfType<JsonObject>())
        {
            if (meet["id"] is not JsonValue idValue || !idValue.TryGetValue<string>(out var meetId) || meet["vehicles"] is not JsonArray cars)
            {
                continue;
            }
            for (var i = 0; i < cars.Count; i++)
            {
                if (cars[i] is not JsonObject car || car["def_id"] is not JsonValue def || !def.TryGetValue<string>(out var defId) || car["cost"] is not JsonObject cost)
                {
                    continue;
                }
                var customisation = car["cust_data"] is JsonValue c && c.TryGetValue<string>(out var text) ? text : "";
                db.Execute(
                    "INSERT INTO trade_offers (meet_id, stock_index, def_id, cust_data, cost) VALUES ($m, $i, $d, $c, $p) "
                    + "ON CONFLICT (meet_id, stock_index) WHERE stock_index IS NOT NULL DO NOTHING;",
                    ("$m", meetId), ("$i", i), ("$d", defId), ("$c", customisation), ("$p", cost.ToJsonString()));
            }
        }
    }

    /// <summary>Puts a player's own car on offer at a meet for a price; false when the player does not own it or it is already on offer.</summary>
    public static bool List(DbSession db, int sellerId, int vehicleId, string meetId, JsonObject cost)
    {
        if (PlayerVehicles.Find(db, sellerId, vehicleId) is not { } car)
        {
            return false;
        }
        return db.Execute(
            "INSERT INTO trade_offers (meet_id, seller_id, vehicle_id, def_id, cust_data, cost) VALUES ($m, $s, $v, $d, $c, $p) "
            + "ON CONFLICT (vehicle_id) WHERE vehicle_id IS NOT NULL DO NOTHING;",
            ("$m", meetId), ("$s", sellerId), ("$v", vehicleId), ("$d", car["def_id"]!.GetValue<string>()),
            ("$c", car["cust_data"]!.GetValue<string>()), ("$p", cost.ToJsonString())) == 1;
    }

    public static Offer? Find(DbSession db, int offerId) =>
        Offers(db, "WHERE id = $id", ("$id", offerId)).FirstOrDefault();

    private static List<Offer> Offers(DbSession db, string where, params (string, object?)[] parameters) => db.Query(
        $"SELECT id, meet_id, seller_id, vehicle_id, def_id, cust_data, cost FROM trade_offers {where} "
        + "ORDER BY meet_id, stock_index IS NULL, stock_index, id;",
        r => new Offer(r.GetInt32(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt32(3),
            r.GetString(4), r.GetString(5), JsonNode.Parse(r.GetString(6))!.AsObject()),
        parameters);

    /// <summary>Sells the offer to the buyer in the caller's transaction: the new car's id. The price was checked and paid before.</summary>
    public static int Sell(DbSession db, Offer offer, int buyerId, IReadOnlyDictionary<string, long> price, double now)
    {
        int vehicleId;
        if (offer.SellerId is { } seller && offer.VehicleId is { } car)
        {
            // The seller's car changes hands as it is; the seller gets the price.
            db.Execute("UPDATE vehicles SET player_id = $b WHERE id = $v AND player_id = $s;", ("$b", buyerId), ("$v", car), ("$s", seller));
            foreach (var (type, amount) in price)
            {
                Profile.PlayerProfiles.AddResource(db, seller, type, amount);
            }
            vehicleId = car;
        }
        else
        {
            vehicleId = PlayerVehicles.Add(db, buyerId, offer.DefId, offer.Customisation);
        }
        db.Execute("DELETE FROM trade_offers WHERE id = $id;", ("$id", offer.Id));
        db.Execute("INSERT INTO trade_sales (offer_id, vehicle_id, buyer_id, seller_id, time) VALUES ($o, $v, $b, $s, $t);",
            ("$o", offer.Id), ("$v", vehicleId), ("$b", buyerId), ("$s", offer.SellerId), ("$t", now));
        Profile.PlayerProfiles.AddStat(db, buyerId, "vehicles_bought", 1);
        Restock(db);
        return vehicleId;
    }

    /// <summary>The command's data as one player sees it: every offer but the player's own, and the recent sales.</summary>
    public static JsonObject Meets(DbSession db, int playerId, double now)
    {
        var meets = new JsonArray();
        JsonObject? current = null;
        foreach (var offer in Offers(db, "WHERE seller_id IS NULL OR seller_id <> $p", ("$p", playerId)))
        {
            if (current is null || current["id"]!.GetValue<string>() != offer.MeetId)
            {
                current = new JsonObject { ["id"] = offer.MeetId, ["vehicles"] = new JsonArray() };
                meets.Add(current);
            }
            var upgrades = offer.VehicleId is { } car && PlayerVehicles.Find(db, offer.SellerId ?? -1, car) is { } record
                ? record["upgrades"]!.DeepClone()
                : new JsonObject(VehicleCatalogue.Parts.Select(p => KeyValuePair.Create(p, (JsonNode?)0)));
            current["vehicles"]!.AsArray().Add(new JsonObject
            {
                ["vehicle_id"] = offer.Id,
                ["def_id"] = offer.DefId,
                ["cust_data"] = offer.Customisation,
                ["upgrades"] = upgrades,
                ["cost"] = offer.Cost.DeepClone(),
            });
        }
        var sales = new JsonArray();
        foreach (var (sale, vehicle, owner) in db.Query(
            "SELECT offer_id, vehicle_id, buyer_id FROM trade_sales WHERE time >= $t ORDER BY time, offer_id;",
            r => (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)), ("$t", now - SaleRecordSeconds)))
        {
            sales.Add(new JsonObject { ["sale_id"] = sale, ["vehicle_id"] = vehicle, ["owner_id"] = owner });
        }
        return new JsonObject { ["meets"] = meets, ["sales"] = sales };
    }

    public static void PushLogin(ApiContext context, PlayerRecord player)
    {
        Restock(context.Db);
        context.Push(Command, Meets(context.Db, player.Id, context.Now));
    }

    /// <summary>Whether the client's stated price is the offer's own, type by type (a type at 0 counts as absent).</summary>
    public static bool SamePrice(IReadOnlyDictionary<string, long> stated, IReadOnlyDictionary<string, long> price) =>
        stated.Where(p => p.Value != 0).OrderBy(p => p.Key, StringComparer.Ordinal)
            .SequenceEqual(price.Where(p => p.Value != 0).OrderBy(p => p.Key, StringComparer.Ordinal));

    public static string Describe(IReadOnlyDictionary<string, long> price) =>
        string.Join(", ", price.Where(p => p.Value != 0).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Value} {p.Key}")));
}
