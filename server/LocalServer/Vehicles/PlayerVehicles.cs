using System.Text.Json.Nodes;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Vehicles;

/// <summary>The cars each player owns: catalogue id, customisation string and one level per upgrade part.</summary>
internal static class PlayerVehicles
{
    public static int Add(DbSession db, int playerId, string defId, string customisation)
    {
        db.Execute("INSERT INTO vehicles (player_id, def_id, cust_data) VALUES ($player, $def, $cust);",
            ("$player", playerId), ("$def", defId), ("$cust", customisation));
        return checked((int)db.LastInsertId());
    }

    public static int Count(DbSession db, int playerId) =>
        Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM vehicles WHERE player_id = $player;", ("$player", playerId)),
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every car of the player, oldest first, in the form the client reads.</summary>
    public static JsonArray All(DbSession db, int playerId)
    {
        var list = new JsonArray();
        foreach (var record in Query(db, "WHERE player_id = $player ORDER BY id;", ("$player", playerId)))
        {
            list.Add(record);
        }
        return list;
    }

    /// <summary>The player's car with that id, or null when the player does not own it.</summary>
    public static JsonObject? Find(DbSession db, int playerId, int vehicleId) =>
        Query(db, "WHERE player_id = $player AND id = $id;", ("$player", playerId), ("$id", vehicleId)).FirstOrDefault();

    public static void SetLevel(DbSession db, int vehicleId, string part, int level)
    {
        // The column name comes from the fixed part list, never from the request.
        var column = VehicleCatalogue.Parts.Single(p => p == part);
        db.Execute($"UPDATE vehicles SET up_{column} = $level WHERE id = $id;", ("$level", level), ("$id", vehicleId));
    }

    public static void SetCustomisation(DbSession db, int vehicleId, string customisation)
    {
        db.Execute("UPDATE vehicles SET cust_data = $cust WHERE id = $id;", ("$cust", customisation), ("$id", vehicleId));
    }

    private static List<JsonObject> Query(DbSession db, string where, params (string, object?)[] parameters)
    {
        var columns = string.Join(", ", VehicleCatalogue.Parts.Select(p => "up_" + p));
        return db.Query($"SELECT id, def_id, cust_data, {columns} FROM vehicles {where}", r =>
        {
            var upgrades = new JsonObject();
            for (var i = 0; i < VehicleCatalogue.Parts.Length; i++)
            {
                upgrades[VehicleCatalogue.Parts[i]] = r.GetInt32(3 + i);
            }
            return new JsonObject
            {
                ["vehicle_id"] = r.GetInt32(0),
                ["def_id"] = r.GetString(1),
                ["cust_data"] = r.GetString(2),
                ["upgrades"] = upgrades,
            };
        }, parameters);
    }
}
