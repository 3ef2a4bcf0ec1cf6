using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Vehicles;

/// <summary>A new account's first car, and the roster every login carries.</summary>
internal static class StarterVehicle
{
    /// <summary>Gives the player the tutorial car when it owns none yet.</summary>
    public static void Grant(ApiContext context, PlayerRecord player)
    {
        if (PlayerVehicles.Count(context.Db, player.Id) > 0)
        {
            return;
        }
        // A server run on a table set without cars (a test's own tables) opens accounts without one.
        if (context.GameData.Find(VehicleCatalogue.TableId) is null)
        {
            return;
        }
        var starter = VehicleCatalogue.For(context.GameData, player.Segment).StarterCar()
            ?? throw new InvalidOperationException("LocalServer: the \"vehicles\" table names no tutorial car that its catalogue holds");
        PlayerVehicles.Add(context.Db, player.Id, starter.DefId, starter.Customisation);
    }

    /// <summary>Pushes "setPlayerVehicles" with the player's whole roster.</summary>
    public static void PushRoster(ApiContext context, PlayerRecord player)
    {
        context.Push("setPlayerVehicles", new JsonObject { ["vehicles"] = PlayerVehicles.All(context.Db, player.Id) });
    }
}
